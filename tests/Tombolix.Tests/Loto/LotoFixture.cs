using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Games.Loto;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Loto;

/// <summary>A Halloween loto opened on a ticket, on the virtual clock, with the real menu to go back to.</summary>
internal static class LotoFixture
{
    public const string Uuid = "04DEADBEEF";
    public static readonly string[] MenuCalls = ["Controle_Lecture_AD", "Controle_Lecture_NewMes", "Flash_Suivi_Cagnotte"];

    /// <summary>The card of every case, row by row: 03 11 22 34 41 / 07 15 26 30 44 / 01 18 29 36 45.</summary>
    public const string Card = "0311223441" + "0715263044" + "0118293645";
    public const string Row1 = "0311223441", Row2 = "0715263044", Row3 = "0118293645";
    /// <summary>Numbers on no row of the card.</summary>
    public const string Off5 = "0204050608", Off10 = "0204050608" + "0910121314";

    public static TestGame Halloween(string? code, int balance = 0, string langue = "fr", TestGame? into = null, string uuid = Uuid)
    {
        var g = into ?? new TestGame();
        g.Host.Accept(MenuCalls);
        DS_Langue.langue = langue;
        Dont_Destroy.theme = "HALLO";
        Dont_Destroy.uuid = uuid;
        Dont_Destroy.AD = balance;
        Dont_Destroy.cagnotte = "50000";
        Dont_Destroy.code_Loto_HALLO = code;
        g.Open(LotoScene.Name);
        return g;
    }

    public static Gestion_Loto Loto(this TestGame g) => g.Obj("Gestion_Loto").Require<Gestion_Loto>();
    public static bool Shown(this TestGame g, string name) => g.World.Find(name)?.ActiveInHierarchy == true;
    public static string Text(this TestGame g, string name) => g.Obj(name).Require<TextElement>().Value;

    /// <summary>The card as shown: a number, "web" or "" in each cell, and '*' after a cell with its pumpkin.</summary>
    public static string[] CardShown(this TestGame g) => [.. g.Loto().Cells.Select(c =>
        (c.Web.ActiveSelf ? "web" : c.Number.Value) + (c.Pumpkin.ActiveSelf ? "*" : ""))];

    /// <summary>Taps the cauldron once it invites and waits until the ball has settled.</summary>
    public static void DrawOne(this TestGame g)
    {
        g.Until("the cauldron invites", () => g.Shown("Invite_Tirage"), 10);
        var drawn = LotoRound.Drawn;
        g.Tap("Chaudron");
        g.Until("ball " + (drawn + 1) + " settled", () => LotoRound.Drawn == drawn + 1 && (g.Loto().CanDraw || g.Loto().Now == Gestion_Loto.Phase.Done), 10);
    }

    /// <summary>Draws the fifteen balls by tapping the cauldron and waits for the end button.</summary>
    public static void DrawAll(this TestGame g)
    {
        while (LotoRound.Drawn < LotoCard.Draws) g.DrawOne();
        g.Until("end button", () => g.Shown("Bouton_Terminer"), 5);
    }

    /// <summary>Taps the end button and waits for the Halloween menu.</summary>
    public static void Finish(this TestGame g)
    {
        g.Tap("Bouton_Terminer");
        g.Until("main menu", () => g.World.SceneName == "MainMenu_HALLO", 10);
    }
}
