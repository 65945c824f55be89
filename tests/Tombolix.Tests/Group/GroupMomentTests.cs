using Tombolix.Desktop.Cli;
using Tombolix.Engine.Core;
using Tombolix.Game.Autoplay;
using Tombolix.Game.Platform;
using Tombolix.Host.Group;
using Tombolix.Host.Issuing;
using Tombolix.Host.Store;
using Tombolix.Tests.Host;
using Tombolix.Tests.Review;

namespace Tombolix.Tests.Group;

/// <summary>
/// The tour's group games (two players on every theme with group play), played headless over the in-memory relay as
/// group-sim plays them: between them the seats reach every moment of group play (the roster, the boards, the winner's
/// and the loser's end), and no text of those moments lies partly under what is drawn after it.
/// </summary>
public class GroupMomentTests
{
    /// <summary>Follows a seat's frames for the moments due, and checks each where it happens.</summary>
    private sealed class Probe : Behaviour
    {
        public required MomentWatch Watch;
        public required Action<World, string> AtMoment;

        public Probe() => WantsFrame = true;

        protected override void OnFrame()
        {
            foreach (var moment in Watch.Due(World)) AtMoment(World, moment);
        }
    }

    /// <summary>A window that plays in a group ends its game's journey on the group's report (the tour's group windows end so).</summary>
    [Theory]
    [InlineData(ReportPurpose.GameEnd, "NOEL-DEMO-1", true)]
    [InlineData(ReportPurpose.GroupPool, "NOEL-DEMO-1", true)]
    [InlineData(ReportPurpose.GroupPool, "NOEL-DEMO-2", false)]   // another ticket's report
    [InlineData(ReportPurpose.Credit, "NOEL-DEMO-1", false)]
    public void The_game_s_journey_is_achieved_by_its_ticket_s_end_of_game_alone_or_in_a_group(ReportPurpose purpose, string reported, bool achieved) =>
        Assert.Equal(achieved, Journeys.Game.Achieved([new JourneyCall("RegAD", ["180", reported, "(03/01/2027 10:00:00, Utc)"]) { Purpose = purpose }], "NOEL-DEMO-1"));

    [Theory]
    [InlineData("fr")]
    [InlineData("en")]
    public void The_tour_s_group_games_reach_every_moment_of_group_play_with_no_text_under_later_draws(string lang)
    {
        using var dir = new TempDir();
        var reached = new HashSet<string>(StringComparer.Ordinal);
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var run in TourCommand.Runs().Where(r => r.Language == lang && r.Group.Count > 0))
        {
            var db = dir.File($"group{i++}.db");
            TicketStore.Open(db, null, DemoDeck.Tickets());
            var r = GroupSim.RunMemory(new GroupSimOptions
            {
                Tickets = [run.Ticket!, .. run.Group], DbPath = db, Seed = 1, Language = lang,
                Opened = (_, seat) =>
                {
                    var probe = seat.World.Create("Moments");
                    probe.Persistent = true;
                    probe.Add(new Probe
                    {
                        Watch = new MomentWatch(),
                        AtMoment = (world, moment) =>
                        {
                            lock (reached) reached.Add(moment);
                            foreach (var c in MomentLayoutTests.Covered(world)) lock (found) found.Add($"{moment}: {c}");
                        },
                    });
                },
            });
            Assert.True(r.ExitCode == GroupSim.Ok, $"{run}: {r.Message}");
        }
        var missing = Moments.Names(group: true).Except(reached).ToList();
        Assert.True(missing.Count == 0, "not reached: " + string.Join(", ", missing));
        Assert.True(found.Count == 0, string.Join("\n", found));
    }
}
