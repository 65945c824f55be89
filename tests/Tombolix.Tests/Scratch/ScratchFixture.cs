using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Scenes;
using Tombolix.Game.Games.Scratch;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Scratch;

/// <summary>A Christmas scratch card opened on a ticket, with stand-in main menus when the program has none yet.</summary>
internal static class ScratchFixture
{
    public const string Uuid = "04A1B2C3D4";
    public const string Stamp = "(17/12/2024 15:51:03, Utc)";
    public static readonly string[] Menus = ["MainMenu_Noel", "MainMenu_ANNI", "MainMenu_VACA"];

    public static SceneRegistry Registry(Action<World>? extra = null)
    {
        var r = GameScenes.Registry();
        foreach (var menu in Menus)
            r.Add(menu, w => w.Obj("Menu"));   // the card only has to reach the menu
        if (extra is not null)
            r.Add(ScratchScene.Name, w => { ScratchScene.Build(w); extra(w); });
        return r;
    }

    /// <summary>The card for <paramref name="code"/> after a first game that left <paramref name="carriedTotal"/> (last gain <paramref name="carriedLast"/>).</summary>
    public static TestGame Card(string? code, int carriedTotal = 0, int carriedLast = 0, int balance = 0, string theme = "NOEL",
        Action<World>? extra = null, bool open = true)
    {
        var g = new TestGame(Registry(extra));
        DS_Langue.langue = "fr";
        Dont_Destroy.theme = theme;
        Dont_Destroy.uuid = Uuid;
        Dont_Destroy.AD = balance;
        Dont_Destroy.cagnotte = "5000";
        Dont_Destroy.combinaison_Grattage = code;
        DontDestroy.local_gain_total = carriedTotal;
        DontDestroy.local_dernier_gain = carriedLast;
        if (open) g.Open(ScratchScene.Name);
        return g;
    }

    public static ScratchSurface Surface(this TestGame g) => g.Obj("Surface_Scratch").Require<ScratchSurface>();

    public static bool Shown(this TestGame g, string name) => g.Obj(name).ActiveInHierarchy;

    public static string Text(this TestGame g, string name) => g.Obj(name).Require<TextElement>().Value;

    /// <summary>Drags over the three windows as a player does.</summary>
    public static void ScratchByDrag(this TestGame g) => g.Runner.Drag(ScratchCardDriver.DragPath(g.Surface()));

    /// <summary>Scratches, then lets the reveal play to its end.</summary>
    public static void ScratchAndReveal(this TestGame g)
    {
        g.ScratchByDrag();
        g.Until("reveal started", () => g.Shown("StartAnimScratched"), 5);
        g.Run(6);
    }
}
