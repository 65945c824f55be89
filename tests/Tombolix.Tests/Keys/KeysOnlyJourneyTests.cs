using Tombolix.Engine.Core;
using Tombolix.Engine.Input;
using Tombolix.Game.Autoplay;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Keys;

/// <summary>Every journey of every theme, in both languages, played with the keyboard alone: it ends as the pointer's
/// play of it ends, with the same host calls, and no tap is ever given.</summary>
public class KeysOnlyJourneyTests
{
    private static readonly string[] Tickets = ["NOEL-DEMO-1", "ANNI-DEMO-1", "VACA-DEMO-1", "STVAL-DEMO-1", "HALLO-DEMO-1"];

    /// <summary>Every journey with each ticket, in three parts: a class each, so that they run side by side.</summary>
    public static IEnumerable<object[]> Cases(int part) =>
        (from j in Journeys.All
         from uid in j.NeedsTicket ? Tickets.Cast<string?>() : [null]
         select new object[] { j.Name, uid! }).Where((_, i) => i % 3 == part);

    private static (PlayResult Result, int Refused, int Pressed) Play(string journey, string? uid, string lang, bool keysOnly, Func<PlayOptions, PlayOptions>? with = null)
    {
        using var dir = new TempDir();
        var refused = 0;
        var pressed = 0;
        var o = new PlayOptions
        {
            DbPath = dir.Db, Uid = uid, Language = lang, Journey = Journeys.Named(journey)!, KeysOnly = keysOnly, LimitSeconds = 400,
            EachFrame = s => () =>
            {
                refused = s.World.Input.RefusedTaps;
                pressed = GameKeys.Sum(s.World.Input.Presses);
            },
        };
        var r = HeadlessPlay.Run(with?.Invoke(o) ?? o);
        return (r, refused, pressed);
    }

    private static readonly InputKey[] GameKeys =
        [InputKey.Digit1, InputKey.Digit2, InputKey.Digit3, InputKey.Left, InputKey.Right, InputKey.Down, InputKey.A, InputKey.H, InputKey.Space];

    /// <summary>The games played with their own keys (the stickers' places and help, the slot machine's spin, the die's
    /// throw, Space held on the card) make the same host calls and come to the same balance as with taps.</summary>
    [Theory]
    [InlineData("NOEL-DEMO-1", true, 0, 0)]
    [InlineData("NOEL-DEMO-2", false, 0, 0)]
    [InlineData("ANNI-DEMO-1", false, 2, 0)]
    [InlineData("ANNI-DEMO-3", false, 0, 3)]
    [InlineData("STVAL-DEMO-1", false, 0, 0)]
    public void A_game_played_with_its_own_keys_pays_as_with_taps(string uid, bool manual, int wrongTap, int help)
    {
        PlayOptions With(PlayOptions o) => o with { ManualSpins = manual, WrongTapRound = wrongTap, HelpRound = help };
        var (pointer, _, _) = Play("game", uid, "fr", keysOnly: false, With);
        var (keys, refused, pressed) = Play("game", uid, "fr", keysOnly: true, With);
        Assert.True(keys.Completed, $"{uid}: {keys.End} ({keys.Reason})");
        Assert.Equal(0, refused);
        Assert.True(pressed > 0, $"{uid}: no game key was pressed");
        Assert.Equal(pointer.Balance, keys.Balance);
        Assert.Equal(pointer.Calls.Where(c => c.Method != "RegAD").Select(c => (c.Method, string.Join(",", c.Args))), keys.Calls.Where(c => c.Method != "RegAD").Select(c => (c.Method, string.Join(",", c.Args))));
        Assert.Equal(pointer.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args[0]), keys.Calls.Where(c => c.Method == "RegAD").Select(c => c.Args[0]));
    }

    [Theory]
    [MemberData(nameof(Cases), 0)]
    public void A_journey_played_with_keys_alone_ends_as_with_the_pointer(string journey, string? uid) => EndsAsWithThePointer(journey, uid);

    internal static void EndsAsWithThePointer(string journey, string? uid)
    {
        foreach (var lang in new[] { "fr", "en" })
        {
            var (pointer, _, _) = Play(journey, uid, lang, keysOnly: false);
            var (keys, refused, _) = Play(journey, uid, lang, keysOnly: true);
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

/// <summary>The second part of <see cref="KeysOnlyJourneyTests"/>' journeys.</summary>
public class KeysOnlyJourneyPartTwoTests
{
    [Theory]
    [MemberData(nameof(KeysOnlyJourneyTests.Cases), 1, MemberType = typeof(KeysOnlyJourneyTests))]
    public void A_journey_played_with_keys_alone_ends_as_with_the_pointer(string journey, string? uid) => KeysOnlyJourneyTests.EndsAsWithThePointer(journey, uid);
}

/// <summary>The third part of <see cref="KeysOnlyJourneyTests"/>' journeys.</summary>
public class KeysOnlyJourneyPartThreeTests
{
    [Theory]
    [MemberData(nameof(KeysOnlyJourneyTests.Cases), 2, MemberType = typeof(KeysOnlyJourneyTests))]
    public void A_journey_played_with_keys_alone_ends_as_with_the_pointer(string journey, string? uid) => KeysOnlyJourneyTests.EndsAsWithThePointer(journey, uid);
}
