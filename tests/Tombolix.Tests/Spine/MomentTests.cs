using Tombolix.Desktop.Cli;
using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Spine;

/// <summary>The tour's named moments of play: each is reached by the games the tour plays (a moment whose objects were renamed
/// or whose condition never holds would silently lose its picture), and the contact sheet lays them out.</summary>
public sealed class MomentTests
{
    [Fact]
    public void The_tour_s_games_reach_every_named_moment_each_once()
    {
        using var dir = new TempDir();
        var reached = new List<string>();
        // The games the tour plays: each theme's first demo ticket, and the ones played again for their moments.
        foreach (var run in TourCommand.Runs().Where(r => r.Language == "fr" && r.Scene is null && r.Journey == Journeys.Game))
        {
            var uid = run.Ticket!;
            var wrongTap = run.Extra.Count == 2 && run.Extra[0] == "--wrong-tap-round" ? int.Parse(run.Extra[1], System.Globalization.CultureInfo.InvariantCulture) : 0;
            var watch = new MomentWatch();
            var r = HeadlessPlay.Run(new PlayOptions
            {
                DbPath = dir.File(uid + wrongTap + ".db"), Uid = uid, LimitSeconds = 600, WrongTapRound = wrongTap,
                EachFrame = s => () => reached.AddRange(watch.Due(s.World)),
            });
            Assert.Equal(PlayEnd.Completed, r.End);
        }
        Assert.Empty(Moments.Names().Except(reached));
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
