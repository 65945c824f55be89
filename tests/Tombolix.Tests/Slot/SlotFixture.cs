/*
 * Sets up slot-machine games for the tests and gives them short ways to look at and drive one.
 * Open builds a TestGame, fills the static session fields through Prepare and then opens the slot
 * scene, which reads those fields as it starts. The extension methods find objects by name, wait
 * on the virtual clock and log launches, so the tests can work with taps and visible results.
 */
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Slot;
using Tombolix.Tests.Support;

namespace Tombolix.Tests.Slot;

/// <summary>A slot-machine game on the virtual clock, with a stand-in scratch card to reach.</summary>
public static class SlotFixture
{
    /// <summary>
    /// A spin is three two-digit reel stops, and its code is made of their second digits: 11, 12,
    /// 13 gives 123.
    /// </summary>
    public const string Loss = "111213";          // code 123: no combination
    public const string Win50 = "111114";         // 114
    public const string Win100 = "121315";        // 235
    public const string Win5 = "141311";          // 431
    public const string Storm = "141211";         // 421
    public const string Doubling = "141111";        // 411
    public const string Jackpot = "151513";       // 553

    public static string Spins(params string[] spins) => string.Concat(spins);

    /// <summary>
    /// The added scene holds a single object, just enough for a test to see that the game moved on.
    /// </summary>
    public static SceneRegistry Registry() => GameScenes.Registry().Add("Jeu_Scratched_Noel", w => w.Create("CarteAGratter"));

    public static TestGame Open(string mas, string bonus = "0", string? cagnotte = "12000", string langue = "fr")
    {
        var g = new TestGame(Registry());
        Prepare(mas, bonus, cagnotte, langue);
        g.Open(SlotScene.Name);
        return g;
    }

    /// <summary>
    /// Call this before the scene opens. It sets only the inputs of a game, not the gains or
    /// counters; a bonus of "0" gives no free outcomes, and a null cagnotte means no jackpot is
    /// known.
    /// </summary>
    public static void Prepare(string mas, string bonus = "0", string? cagnotte = "12000", string langue = "fr")
    {
        Dont_Destroy.theme = "NOEL";
        Dont_Destroy.combinaison_MAS = mas;
        Dont_Destroy.combinaison_MAS_BONUS = bonus;
        Dont_Destroy.cagnotte = cagnotte;
        DS_Langue.langue = langue;
    }

    public static Animator Reel3(this TestGame g, bool free = false) => g.Obj(free ? "Column3_Gratuit" : "Column3").Get<Animator>()!;
    public static Script_Buttons_Manager Canvas(this TestGame g) => g.Obj("Canvas").Get<Script_Buttons_Manager>()!;
    /// <summary>
    /// An object that does not exist counts as not shown, just like an inactive one.
    /// </summary>
    public static bool Shown(this TestGame g, string name) => g.World.Find(name)?.ActiveInHierarchy == true;
    public static string Text(this TestGame g, string name) => g.Obj(name).Get<TextElement>()!.Value;

    /// <summary>Runs until the next-game button shows; fails when the game hangs.</summary>
    public static void PlayToNextGameButton(this TestGame g, double maxSeconds = 400) =>
        g.Until("next-game button", () => g.Shown("JeuSuivant"), maxSeconds);

    /// <summary>Records every launch, normal ("N1") and free ("F1"), in order, while the game runs.</summary>
    public static List<string> RecordLaunches(this TestGame g)
    {
        var launches = new List<string>();
        // The starting values are taken here, so call this after the scene has opened: a later
        // reset of a counter would be logged as a launch. The returned list keeps growing as
        // frames run.
        var (n, f) = (Script_Buttons_Manager.Level_Click, Script_Buttons_Manager.Level_Click_Gratuit);
        g.Runner.BeforeFrame += () =>
        {
            if (Script_Buttons_Manager.Level_Click != n) launches.Add("N" + (n = Script_Buttons_Manager.Level_Click));
            if (Script_Buttons_Manager.Level_Click_Gratuit != f) launches.Add("F" + (f = Script_Buttons_Manager.Level_Click_Gratuit));
        };
        return launches;
    }

    /// <summary>Taps the launch button whenever the previous manual spin is over, <paramref name="count"/> times.</summary>
    public static void TapManualSpins(this TestGame g, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Both signs must clear, the pressed image and the turn flag, before a new tap is
            // made.
            g.Until("launch button free", () => !g.Shown("LancerLeTourPressed") && !Script_Particles_Manager.TEC, 200);
            g.Tap("lancer_le_tour");
            // Waiting for the start keeps the next round from taking the flag's earlier false
            // value for a finished spin. The method thus returns with the last spin still turning.
            g.Until("spin " + (i + 1) + " started", () => Script_Particles_Manager.TEC, 10);
        }
    }
}
