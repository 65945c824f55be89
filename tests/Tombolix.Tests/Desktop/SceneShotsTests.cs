using Tombolix.Desktop.Window;
using Tombolix.Engine.Core;
using Tombolix.Engine.Rendering;
using Tombolix.Engine.Animation;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Screens;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Desktop;

public class SceneShotsTests
{
    /// <summary>A fake window: every drawn frame is a number; a picture is the frame it shows.</summary>
    private sealed class Frames
    {
        public int Drawn, Kept = -1;
        public readonly List<(string File, int Frame)> Written = [];
        public SceneShots Shots(string lang = "en") => new("out", lang, f => Add(f, Drawn), () => Kept = Drawn, f => Add(f, Kept));
        private bool Add(string f, int frame) { Written.Add((Path.GetFileName(f), frame)); return true; }
    }

    [Fact]
    public void A_scene_is_pictured_at_rest_once_settled_or_at_its_last_frame_at_rest()
    {
        var f = new Frames();
        var shots = f.Shots();
        var time = 0.0;
        long inputs = 0;
        // Ten frames a second; each frame: before its steps, then the steps (what they do), then the drawing.
        void Run(string scene, double seconds, bool settled = true, int touchAt = -1)
        {
            for (var i = 0; i < (int)Math.Round(seconds * 10); i++, time += 0.1)
            {
                shots.BeforeSteps(scene, time, settled, inputs);
                if (i == touchAt) inputs++;
                f.Drawn++;
            }
        }
        void Load(string scene) { shots.Loaded(scene, time, inputs); f.Drawn++; }

        Load("Accueil");
        Run("Accueil", 0.4, settled: false);  // its curtain opening
        Assert.True(shots.Waiting);
        Run("Accueil", 2);                    // stays: pictured 1.5 s after it opened
        Assert.False(shots.Waiting);
        Load("Menu");
        Run("Menu", 1, touchAt: 6);           // touched after 0.6 s, then its button fades out
        var touchedFrame = f.Drawn - 4;
        Run("Menu", 1, settled: false);
        Load("Chargement");
        Run("Chargement", 0.8);               // leaves by itself before 1.5 s: its last frame
        var lastOfLoading = f.Drawn;
        Load("Jeu");
        Run("Jeu", 0.1, touchAt: 0);          // touched at once (a move carried over): never at rest
        Load("Accueil");
        Run("Accueil", 3);                    // already pictured

        Assert.Equal(["Accueil.en.png", "Menu.en.png", "Chargement.en.png", "Jeu.en.png"], f.Written.Select(w => w.File));
        // The frame drawn 1.5 s after it opened (one frame of load, four of curtain, eleven at rest).
        Assert.InRange(f.Written[0].Frame, 15, 17);
        // The menu's picture is the frame drawn before the steps that touched it.
        Assert.Equal(touchedFrame, f.Written[1].Frame);
        Assert.Equal(lastOfLoading - 1, f.Written[2].Frame);
        Assert.Equal(["Jeu"], shots.Restless);
    }

    /// <summary>What the screen looked like in the frame a picture shows.</summary>
    private sealed record Look(string Scene, bool Settled, bool Touched, string? Pressed, double Curtain);

    /// <summary>
    /// The tour's pictures of whole journeys, played headless with the window's watch (the player holds back until
    /// the screen is pictured): every picture shows its screen with no transition under way, no button pressed and
    /// its curtain open, before any input on it; the journeys end as they do without the watch.
    /// </summary>
    [Theory]
    [InlineData("game", "VACA-DEMO-1")]
    [InlineData("game", "NOEL-DEMO-1")]
    [InlineData("credit", "NOEL-DEMO-2")]
    [InlineData("message", "ANNI-DEMO-2")]
    [InlineData("switch", null)]
    public void Tour_pictures_show_each_screen_at_rest_before_it_is_touched(string journey, string? uid)
    {
        var plain = Play(journey, uid, watched: false, out _, out _, out _);
        var watched = Play(journey, uid, watched: true, out var pictures, out var restless, out var seen);

        Assert.True(watched.End == plain.End, $"{watched.End}: {watched.Reason}");
        Assert.Equal(plain.Balance, watched.Balance);
        Assert.Equal(plain.Scenes, watched.Scenes);
        // Every scene drawn for a frame at least has its picture.
        Assert.Equal(seen.Order(), pictures.Keys.Order());
        // The ticket-reading screen reads the ticket held to it as it opens and leaves at once: the tour takes its
        // picture from a journey without a ticket (the switch journey here).
        Assert.Equal(uid is null ? [] : ["Accueil_NFC"], restless);
        foreach (var (scene, look) in pictures.Where(p => !restless.Contains(p.Key)))
        {
            Assert.Equal(scene, look.Scene);
            Assert.True(look.Settled && !look.Touched, $"{scene}: pictured {(look.Touched ? "after an input" : "during a transition")}");
            Assert.True(look.Pressed is null, $"{scene}: pictured with {look.Pressed} pressed");
            Assert.True(look.Curtain < 0.01, $"{scene}: pictured behind its curtain ({look.Curtain:0.00})");
        }
    }

    private static PlayResult Play(string journey, string? uid, bool watched, out Dictionary<string, Look> pictures, out IReadOnlyList<string> restless, out HashSet<string> seen)
    {
        var drawnScenes = seen = new HashSet<string>(StringComparer.Ordinal);
        using var dir = new TempDir();
        var shown = pictures = new Dictionary<string, Look>(StringComparer.Ordinal);
        SceneShots? shots = null;
        var r = HeadlessPlay.Run(new PlayOptions
        {
            DbPath = dir.Db, Uid = uid, Journey = Journeys.Named(journey)!, LimitSeconds = 600,
            EachFrame = !watched ? null : session =>
            {
                var world = session.World;
                var player = session.AutoPlayer!;
                Look? drawn = null, kept = null;
                bool Write(string file, Look? look)
                {
                    var scene = Path.GetFileName(file).Split('.')[0];
                    shown[scene] = look ?? throw new InvalidOperationException("a picture of no frame");
                    return true;
                }
                shots = new SceneShots("out", "fr", f => Write(f, drawn), () => kept = drawn, f => Write(f, kept));
                var loadedInputs = player.Inputs;
                world.SceneLoaded += scene => { shots.Loaded(scene, world.Time, player.Inputs); loadedInputs = player.Inputs; };
                player.HoldBack = () => shots.Waiting;
                return () =>
                {
                    // The frame drawn after the last steps, as the window would have drawn it.
                    drawn = new Look(world.SceneName, ScreenRest.Settled(world), player.Inputs != loadedInputs,
                        world.AllObjects().Where(o => o.ActiveInHierarchy && o.Components.OfType<FadeInSc>().Any() && o.GetAll<Renderable>().Any(x => x.Alpha > 0.01f)).Select(o => o.Name).FirstOrDefault(),
                        world.Find("Transition") is { ActiveInHierarchy: true } c ? c.Get<Renderable>()?.Alpha ?? 0 : 0);
                    drawnScenes.Add(world.SceneName);
                    shots.BeforeSteps(world.SceneName, world.Time, ScreenRest.Settled(world), player.Inputs);
                };
            },
        });
        shots?.Left();
        restless = shots?.Restless ?? [];
        return r;
    }
}
