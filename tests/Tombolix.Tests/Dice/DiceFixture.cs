using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Dice;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Dice;

/// <summary>A Valentine's dice game opened on a ticket, on the virtual clock, with the real menu to go back to.</summary>
internal static class DiceFixture
{
    public const string Uuid = "04C0FFEE42";
    public const string Stamp = "(17/12/2024 15:51:03, Utc)";
    public static readonly string[] MenuCalls = ["Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte"];

    public static TestGame Valentine(string? word, string? multiplier, int balance = 0, string langue = "fr", bool open = true)
    {
        var g = new TestGame();
        g.Host.Accept(MenuCalls);
        DS_Langue.langue = langue;
        Dont_Destroy.theme = "STVAL";
        Dont_Destroy.uuid = Uuid;
        Dont_Destroy.AD = balance;
        Dont_Destroy.cagnotte = "50000";
        Dont_Destroy.Mot_StVal1 = word;
        Dont_Destroy.Mot_StVal2 = multiplier;
        if (open) g.Open(DiceScene.Name);
        return g;
    }

    public static bool Shown(this TestGame g, string name) => g.World.Find(name)?.ActiveInHierarchy == true;
    public static string Text(this TestGame g, string name) => g.Obj(name).Require<TextElement>().Value;
    public static Animator Anim(this TestGame g, string name) => g.Obj(name).Require<Animator>();

    /// <summary>The dice button is offered (its "on" parameter set).</summary>
    public static bool Offered(this TestGame g) => g.Anim("Button_Des").GetBool("Des_Button_On");
    public static bool EndPanelShown(this TestGame g) => g.Anim("Partie_Terminee").GetBool("Partie_Terminee_Intro");
    public static bool MultiplyShown(this TestGame g) => g.Anim("Multipliez").GetBool("Multipliez_Intro");

    /// <summary>The letters placed in the word, place by place ('.' where none is).</summary>
    public static string Placed(this TestGame g) => string.Concat(Enumerable.Range(1, 7).Select(k =>
        DiceWord.Faces.FirstOrDefault(l => g.Anim(Gestion_Lettres.NameOf(l, k)).GetBool(l + "_On"), '.')));

    /// <summary>Taps the dice button once it is offered and waits for the throw to end.</summary>
    public static void Throw(this TestGame g)
    {
        g.Until("dice button offered", () => g.Offered() && g.Shown("Bouton_Lancer"), 20);
        var t = Dont_Destroy.TourSTVAL;
        g.Tap("Bouton_Lancer");
        g.Until("throw " + (t + 1) + " ended", () => Dont_Destroy.TourSTVAL == t + 1, 20);
    }

    /// <summary>Throws the die as long as it is offered, the eighth throw included.</summary>
    public static void ThrowAll(this TestGame g)
    {
        while (Dont_Destroy.TourSTVAL <= 7)
        {
            g.Frame(30);
            if (!g.Offered()) return;
            g.Throw();
        }
    }

    /// <summary>Taps the end panel's button and waits for the main menu.</summary>
    public static void Leave(this TestGame g)
    {
        g.Until("end button", () => g.Shown("Bouton_Partie_Terminee"), 5);
        g.Tap("Bouton_Partie_Terminee");
        g.Until("main menu", () => g.World.SceneName == "MainMenu_STVAL", 10);
    }
}
