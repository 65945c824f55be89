using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Games.Roulette;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Roulette;

/// <summary>A holidays roulette on the virtual clock, with a stand-in scratch card (or the real one) and a stand-in menu.</summary>
internal static class RouletteFixture
{
    public const string Uuid = "04C0FFEE01";
    public const string Card = "Jeu_Scratched_Vacances";

    public static SceneRegistry Registry(bool realCard = false)
    {
        var r = GameScenes.Registry().Add("MainMenu_VACA", w => w.Obj("Menu"));
        if (!realCard) r.Add(Card, w => w.Obj("Carte"));
        return r;
    }

    /// <summary>Sets the session of a holidays ticket with these outcome texts.</summary>
    public static void Prepare(string? symbols, string? wheel, string? multipliers, string? scratch = "123", int balance = 0)
    {
        Dont_Destroy.theme = "VACA";
        Dont_Destroy.uuid = Uuid;
        Dont_Destroy.AD = balance;
        Dont_Destroy.cagnotte = "50000";
        Dont_Destroy.symbole_gagnant = symbols;
        Dont_Destroy.symbole_roulette = wheel;
        Dont_Destroy.symbole_multiplie = multipliers;
        Dont_Destroy.combinaison_Grattage = scratch;
        DS_Langue.langue = "fr";
    }

    /// <param name="leftBefore">What an earlier game of the process left, set just before the roulette opens.</param>
    public static TestGame Open(string? symbols, string? wheel, string? multipliers, bool realCard = false, string? scratch = "123", int balance = 0, Action? leftBefore = null)
    {
        var g = new TestGame(Registry(realCard));
        Prepare(symbols, wheel, multipliers, scratch, balance);
        leftBefore?.Invoke();
        g.Open(RouletteScene.Name);
        return g;
    }

    public static bool Shown(this TestGame g, string name) => g.World.Find(name)?.ActiveInHierarchy == true;
    public static string Text(this TestGame g, string name) => g.Obj(name).Get<TextElement>()!.Value;
    public static Animator Anim(this TestGame g, string name) => g.Obj(name).Get<Animator>()!;

    /// <summary>The launch button is shown and pulses its invitation.</summary>
    public static bool Invites(this TestGame g, string button) =>
        g.Shown(button) && g.Anim(button).GetBool("Lancer_Anim") && !g.Anim(button).GetBool("Stop_Anim");

    public static void DismissBoard(this TestGame g)
    {
        g.Until("board shown", () => g.Shown("Explic_Planche_Roulette"), 2);
        g.Tap("Explic_Planche_Roulette");
        g.Until("board gone", () => !g.Shown("Explic_Planche_Roulette"), 2);
    }

    /// <summary>Plays the current turn, tapping each button once it invites; returns once the next turn or the ending is up.</summary>
    public static void PlayTurn(this TestGame g)
    {
        var turn = Bouton_Lancer_1.Level_Click;
        g.Until("button 1 invites", () => g.Invites("Bouton_Lancer_1"), 30);
        g.Tap("Bouton_Lancer_1");
        g.Until("button 2 invites", () => g.Invites("Bouton_Lancer_2"), 30);
        g.Tap("Bouton_Lancer_2");
        g.Until("result", () => g.Invites("Bouton_Lancer_3") || Bouton_Lancer_1.Level_Click != turn, 30);
        if (g.Invites("Bouton_Lancer_3"))
        {
            g.Tap("Bouton_Lancer_3");
            g.Until("turn over", () => Bouton_Lancer_1.Level_Click != turn, 30);
        }
    }

    /// <summary>Dismisses the board and plays the five turns.</summary>
    public static void PlayGame(this TestGame g)
    {
        g.DismissBoard();
        for (var t = 0; t < RouletteRules.Turns; t++) g.PlayTurn();
        Assert.Equal(TurnStage.GameOver, RouletteTurn.Stage);
        g.Frame();
    }

    /// <summary>The end panel that came up: "BravoRoulette", "PerduRoulette" or null.</summary>
    public static string? Ending(this TestGame g) =>
        g.Anim("Bravo_Roulette").GetBool("BravoRoulette") ? "BravoRoulette" : g.Anim("Perdu_Roulette").GetBool("PerduRoulette") ? "PerduRoulette" : null;

    /// <summary>Records each credit (last gain) as the turns make it.</summary>
    public static List<string> RecordGains(this TestGame g)
    {
        var events = new List<string>();
        var total = Script_Buttons_Manager_Roulette.gain_total;
        g.Runner.BeforeFrame += () =>
        {
            if (Script_Buttons_Manager_Roulette.gain_total == total) return;
            total = Script_Buttons_Manager_Roulette.gain_total;
            events.Add(((long)total).ToString(System.Globalization.CultureInfo.InvariantCulture));
        };
        return events;
    }
}
