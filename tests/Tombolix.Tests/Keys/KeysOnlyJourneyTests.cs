using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Keys;

/// <summary>Every journey of every theme, in both languages, played with the keyboard alone: it ends as the pointer's
/// play of it ends, with the same host calls, and no tap is ever given.</summary>
public class KeysOnlyJourneyTests
{
    private static readonly string[] Tickets = ["NOEL-DEMO-1", "ANNI-DEMO-1", "VACA-DEMO-1", "STVAL-DEMO-1", "HALLO-DEMO-1"];

    public static IEnumerable<object[]> Cases() =>
        from j in Journeys.All
        from uid in j.NeedsTicket ? Tickets.Cast<string?>() : [null]
        select new object[] { j.Name, uid! };

    private static (PlayResult Result, int Refused) Play(string journey, string? uid, string lang, bool keysOnly)
    {
        using var dir = new TempDir();
        var refused = 0;
        var r = HeadlessPlay.Run(new PlayOptions
        {
            DbPath = dir.Db, Uid = uid, Language = lang, Journey = Journeys.Named(journey)!, KeysOnly = keysOnly, LimitSeconds = 400,
            EachFrame = s => () => refused = s.World.Input.RefusedTaps,
        });
        return (r, refused);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_journey_played_with_keys_alone_ends_as_with_the_pointer(string journey, string? uid)
    {
        foreach (var lang in new[] { "fr", "en" })
        {
            var (pointer, _) = Play(journey, uid, lang, keysOnly: false);
            var (keys, refused) = Play(journey, uid, lang, keysOnly: true);
            var what = $"{journey} {uid} ({lang})";
            Assert.True(keys.End == pointer.End, $"{what}: {keys.End} ({keys.Reason}) with keys, {pointer.End} with the pointer; scenes {string.Join(">", keys.Scenes)}");
            Assert.Equal(pointer.LastScene, keys.LastScene);
            Assert.Equal(pointer.Balance, keys.Balance);
            Assert.Equal(0, refused);
            // The same calls in the same order; only the time stamps a report carries may differ.
            Assert.Equal(pointer.Calls.Select(c => c.Method), keys.Calls.Select(c => c.Method));
            Assert.Equal(pointer.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args[0]), keys.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args[0]));
        }
    }
}
