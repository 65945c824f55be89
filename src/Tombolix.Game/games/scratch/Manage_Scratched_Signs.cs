using Tombolix.Engine.Core;
using Tombolix.Engine.Diagnostics;
using Tombolix.Game.Session;

namespace Tombolix.Game.Games.Scratch;

/// <summary>Places the three symbols the host decided under the scratch surface when the scene opens.</summary>
public sealed class Manage_Scratched_Signs : Behaviour
{
    public GameObject? Star1, Star2, Star3;
    public GameObject? Cadeau1, Cadeau2, Cadeau3;
    public GameObject? Boule1, Boule2, Boule3;
    public GameObject? Santa1, Santa2, Santa3;
    public GameObject? Snow1, Snow2, Snow3;
    /// <summary>The group result board; persistent, so found by name when the scene does not set it.</summary>
    public GameObject? Affichage_MJ_Grattage;
    public int Scratch_Value_1, Scratch_Value_2, Scratch_Value_3;

    protected override void OnSceneOpen()
    {
        if (Dont_Destroy.multigame)
        {
            Affichage_MJ_Grattage ??= Find("Affichage_MJ_Grattage");
            Affichage_MJ_Grattage?.Show();
        }
        var code = Dont_Destroy.combinaison_Grattage;
        DebugLog.Write("Nous sommes dans Manage_Scratched_Signs, combinaison : " + code);
        if (!ScratchOutcome.TryReadDigits(code, out Scratch_Value_1, out Scratch_Value_2, out Scratch_Value_3))
        {
            DebugLog.Write("Combinaison de grattage illisible, aucun symbole");
            return;
        }
        SymbolAt(Scratch_Value_1, Star1, Cadeau1, Boule1, Santa1, Snow1)?.Show();
        SymbolAt(Scratch_Value_2, Star2, Cadeau2, Boule2, Santa2, Snow2)?.Show();
        SymbolAt(Scratch_Value_3, Star3, Cadeau3, Boule3, Santa3, Snow3)?.Show();
    }

    /// <summary>1 star, 2 gift, 3 bauble, 4 Santa, 5 snowflake; any other digit places nothing.</summary>
    private static GameObject? SymbolAt(int digit, GameObject? star, GameObject? cadeau, GameObject? boule, GameObject? santa, GameObject? snow) =>
        digit switch
        {
            1 => star,
            2 => cadeau,
            3 => boule,
            4 => santa,
            5 => snow,
            _ => null,
        };
}
