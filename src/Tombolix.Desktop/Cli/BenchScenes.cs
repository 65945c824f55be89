using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Scenes;
using Tombolix.Game.Session;
using Tombolix.Game.Games.Slot;
using Tombolix.Host.App;

namespace Tombolix.Desktop.Cli;

/// <summary>
/// A screen the draw benchmark measures: the scene it opens, what is set before and after it opens, and which
/// frames count (the slot machine counts only the frames in which a reel turns).
/// </summary>
public sealed record BenchScene(string Name, string Scene)
{
    public Action? BeforeOpen { get; init; }
    /// <summary>A ticket presented on the ticket-reading screen.</summary>
    public string? Ticket { get; init; }
    public AutoPlayOptions? AutoPlay { get; init; }
    public Action<GameSession>? Opened { get; init; }
    /// <summary>Builds, once the session is open, the test of a frame: true when it is one to measure.</summary>
    public Func<World, Func<bool>> Counts { get; init; } = _ => () => true;
    /// <summary>Frames the run may take at most to find the measured ones.</summary>
    public int MaxFramesFactor { get; init; } = 1;

    public const string Slot = "slot";

    public static IReadOnlyList<string> Names => ["Demo", Slot, "roulette", "stickers", "dice", "loto", "crowd"];

    /// <summary>The cases measured when none is named.</summary>
    public static IReadOnlyList<string> Default => ["Demo", Slot, "roulette", "stickers", "dice", "loto"];

    public static BenchScene? Named(string name, int sprites) => name switch
    {
        "Demo" => new BenchScene("Demo", "Demo"),
        Slot => new BenchScene("slot mid-spin", SlotScene.Name)
        {
            BeforeOpen = () =>
            {
                // Five spins, two of them winning: the win presentation's leftovers run into the next spin.
                Dont_Destroy.theme = "NOEL";
                Dont_Destroy.combinaison_MAS = "111213" + "111114" + "111213" + "141311" + "121315";
                Dont_Destroy.combinaison_MAS_BONUS = "0";
                Dont_Destroy.cagnotte = "12000";
                DS_Langue.langue = "fr";
            },
            AutoPlay = new AutoPlayOptions { Language = "fr" },
            Counts = ReelsTurning,
            MaxFramesFactor = 8,
        },
        "roulette" => Played("holidays roulette", "VACA-DEMO-1", RouletteScene.Name),
        "stickers" => Played("birthday stickers", "ANNI-DEMO-1", StickersScene.Name),
        "dice" => Played("Valentine's dice", "STVAL-DEMO-1", DiceScene.Name),
        "loto" => Played("Halloween loto", "HALLO-DEMO-3", LotoScene.Name),
        "crowd" => new BenchScene($"Demo + {sprites} animated sprites", "Demo") { Opened = s => DrawBenchmark.AddSprites(s.World, sprites) },
        _ => null,
    };

    /// <summary>A game played from a demo ticket by the auto-player: the road to it is played headless, then every
    /// frame of the game scene counts.</summary>
    private static BenchScene Played(string name, string ticket, string scene) => new(name, GameScenes.FirstScene)
    {
        Ticket = ticket,
        AutoPlay = new AutoPlayOptions { Language = "fr" },
        Opened = s =>
        {
            for (var guard = 0; guard < 60 * 600 && s.World.SceneName != scene && !s.World.QuitRequested; guard++)
            {
                s.BeforeFrame();
                s.World.Step(1f / 60);
            }
        },
        Counts = w => () => w.SceneName == scene,
        MaxFramesFactor = 2,
    };

    /// <summary>True for a frame in which one of the reels moved since the previous frame.</summary>
    private static Func<bool> ReelsTurning(World world)
    {
        var strips = world.AllObjects().SelectMany(go => go.Components.OfType<ReelStrip>()).ToArray();
        var last = strips.Select(s => s.Position).ToArray();
        return () =>
        {
            var moved = false;
            for (var i = 0; i < strips.Length; i++)
            {
                if (strips[i].Position != last[i]) moved = true;
                last[i] = strips[i].Position;
            }
            return moved;
        };
    }
}
