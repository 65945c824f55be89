using Tombolix.Desktop.Cli;
using Tombolix.Desktop.Window;
using Tombolix.Game.Autoplay;
using Tombolix.Host.App;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Spine;

/// <summary>The tour's named moments of play: each is reached by the games the tour plays (a moment whose objects were renamed
/// or whose condition never holds would silently lose its picture), and the contact sheet lays them out.</summary>
public sealed class MomentTests
{
    /// <summary>The tour's runs of one instance alone, played headless in one language as the tour's windows play them
    /// (a ticket played before, the phone's permissions, what is typed); each gives the moments it reached.</summary>
    /// <param name="atMoment">Called on the frame of each moment reached, with its name ("Scene.moment").</param>
    internal static IEnumerable<(TourCommand.Run Run, PlayResult Result, IReadOnlyList<string> Reached)> TourPlays(string lang, TempDir dir, Action<GameSession, string>? atMoment = null)
    {
        var i = 0;
        foreach (var run in TourCommand.Runs().Where(r => r.Language == lang && r.Scene is null && r.Group.Count == 0))
        {
            var db = dir.File($"run{i++}.db");
            if (run.PlayedBefore) Assert.Equal(PlayEnd.Completed, HeadlessPlay.Run(new PlayOptions { DbPath = db, Uid = run.Ticket }).End);
            var watch = new MomentWatch();
            var reached = new List<string>();
            var r = HeadlessPlay.Run(run.Headless(db) with
            {
                // As the tour's window: it stays on the screen a journey ended on for its picture, and waits for the moments that hold it.
                Linger = SceneShots.Settle + 0.1,
                EachFrame = s =>
                {
                    s.AutoPlayer!.HoldBack = () => watch.Holds(s.World);
                    return () =>
                    {
                        foreach (var moment in watch.Due(s.World))
                        {
                            reached.Add(moment);
                            atMoment?.Invoke(s, moment);
                        }
                    };
                },
            });
            yield return (run, r, reached);
        }
    }

    [Fact]
    public void The_tour_s_runs_reach_every_named_moment_of_one_instance()
    {
        using var dir = new TempDir();
        var reached = new List<string>();
        foreach (var (run, r, moments) in TourPlays("fr", dir))
        {
            Assert.True(r.End.ToString() == "Completed" || run.Ends.Contains(r.End.ToString()), $"{run}: {r.End} ({r.Reason})");
            reached.AddRange(moments);
        }
        var missing = Moments.Names(group: false).Except(reached).ToList();
        Assert.True(missing.Count == 0, "not reached: " + string.Join(", ", missing));
    }

    [Fact]
    public void A_moment_is_due_once_its_condition_has_held_for_its_time_and_not_again_in_the_run()
    {
        var held = false;
        var watch = new MomentWatch([new Moment(["Probe"], "lit", _ => held, Hold: 0.5)]);
        using var g = new Tombolix.Tests.Support.TestGame(new Tombolix.Engine.Core.SceneRegistry().Add("Probe", w => w.Create("Lamp")).Add("Other", w => w.Create("Lamp")));
        g.Open("Other");
        held = true;
        Assert.Empty(watch.Due(g.World));   // not a scene of the moment
        g.Open("Probe");
        held = false;
        Assert.Empty(watch.Due(g.World));
        held = true;
        Assert.Empty(watch.Due(g.World));
        g.Frame(18);                          // 0.3 s
        Assert.Empty(watch.Due(g.World));
        held = false;
        Assert.Empty(watch.Due(g.World));   // broken off: the time starts again
        held = true;
        Assert.Empty(watch.Due(g.World));
        g.Frame(18);
        Assert.Empty(watch.Due(g.World));
        g.Frame(18);
        Assert.Equal(["Probe.lit"], watch.Due(g.World));
        g.Frame(60);
        Assert.Empty(watch.Due(g.World));   // once a run
    }

    [Fact]
    public void The_contact_sheet_puts_each_scene_s_moments_under_it_with_french_beside_english()
    {
        var html = ContactSheet.Render(["Jeu_MAS_Noel.fr.png", "Jeu_MAS_Noel.en.png", "Jeu_MAS_Noel.spin.fr.png", "Accueil_General.fr.png", "Accueil_General.en.png"]);
        var rows = html.Split("<tr").Skip(2).ToList();
        Assert.Equal(3, rows.Count);
        Assert.Contains("Accueil_General", rows[0]);
        Assert.Contains(">Jeu_MAS_Noel<", rows[1]);
        Assert.Contains("class=\"moment\"", rows[2]);
        Assert.Contains("Jeu_MAS_Noel.spin.fr.png", rows[2]);
        Assert.Contains("no picture", rows[2]);
        Assert.True(rows[1].IndexOf(".fr.png", StringComparison.Ordinal) < rows[1].IndexOf(".en.png", StringComparison.Ordinal));
    }
}
