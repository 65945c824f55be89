using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Presentation;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Dice;

/// <summary>The die ("Des"): copies the word when the scene opens, clears the faces before a throw and shows the face of the throw.</summary>
public sealed class Gestion_Des : Behaviour
{
    public Animator? Des_P, Des_A, Des_S, Des_I, Des_O, Des_N, Des_X1, Des_X50;
    public Renderable? Des_PR, Des_AR, Des_SR, Des_IR, Des_OR, Des_NR, Des_X1R, Des_X50R;
    public Animator? Perdu, Gagne;
    /// <summary>The die's own animation: it tumbles from the tap, lands as the face shows, and then has the throw judged.</summary>
    public Animator? Roulement;

    public Gestion_Des()
    {
        Operation("Launch_Des", Launch_Des);
        Operation("Launch_Des_RAZ", Launch_Des_RAZ);
    }

    private (Animator? Face, Renderable? Renderer, string On, string Off)[] AllFaces =>
    [
        (Des_P, Des_PR, "OnDP", "OffDP"), (Des_A, Des_AR, "OnDA", "OffDA"), (Des_S, Des_SR, "OnDS", "OffDS"),
        (Des_I, Des_IR, "OnDI", "OffDI"), (Des_O, Des_OR, "OnDO", "OffDO"), (Des_N, Des_NR, "OnDN", "OffDN"),
        (Des_X1, Des_X1R, "On_Dx1", "Off_Dx1"), (Des_X50, Des_X50R, "On_Dx50", "Off_Dx50"),
    ];

    protected override void OnSceneOpen()
    {
        Dont_Destroy.Array_Mot_Des = DiceWord.Letters(Dont_Destroy.Mot_StVal1);
        Dont_Destroy.New_Array_Mot_Des = (char[])Dont_Destroy.Array_Mot_Des.Clone();
        Dont_Destroy.New_Array_Mot_Des[DiceWord.MultiplierThrow] = DiceWord.Blank;
    }

    public void Launch_Des_RAZ()
    {
        var faces = AllFaces;
        foreach (var f in faces) if (f.Renderer is not null) f.Renderer.Order = 5;
        // The six letter faces; the multiplier faces only come at the last throw.
        foreach (var f in faces.Take(DiceWord.Faces.Length)) DiceWord.Pair(f.Face, f.Off, f.On);
        DiceWord.Pair(Perdu, "vousavezperduoff", "vousavezperdu");
        DiceWord.Pair(Gagne, "vousavezgagneoff", "vousavezgagne");
        Dont_Destroy.des_gagne = false;
        Roulement?.SetTrigger("Lancer");
    }

    public void Launch_Des()
    {
        var letters = Dont_Destroy.New_Array_Mot_Des;
        letters[DiceWord.MultiplierThrow] = DiceWord.Blank;
        var t = Dont_Destroy.TourSTVAL;
        var c = t >= 0 && t < letters.Length ? letters[t] : DiceWord.Blank;
        var faces = AllFaces;
        var index = DiceWord.Faces.IndexOf(c);
        if (index < 0 && t == DiceWord.MultiplierThrow)
            // An unknown multiplier code is played as x1, as it is judged.
            index = DiceWord.IsTimesFifty(Dont_Destroy.Mot_StVal2) ? 7 : 6;
        if (index >= 0)
        {
            var f = faces[index];
            if (f.Renderer is not null) f.Renderer.Order = 6;
            DiceWord.Pair(f.Face, f.On, f.Off);
        }
        Sounds_Management.PlayOn(World, "Sounds_Management_Dice");
    }
}
