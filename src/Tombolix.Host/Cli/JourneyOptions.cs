using System.CommandLine;

namespace Tombolix.Host.Cli;

/// <summary>What the options that <c>play</c> and <c>simulate</c> share give.</summary>
public sealed record JourneyValues
{
    public string? Ticket { get; init; }
    /// <summary>The store given, as given; null when none.</summary>
    public string? Db { get; init; }
    public bool Manual { get; init; }
    public bool KeysOnly { get; init; }
    public bool ReduceMotion { get; init; }
    public string? Text { get; init; }
    public string? Amount { get; init; }
    public string? Mail { get; init; }
    public string? Pin { get; init; }
    /// <summary>The stickers' rounds given, 0 when none.</summary>
    public int WrongTapRound { get; init; }
    public int HelpRound { get; init; }
    public DeviceProfile? Device { get; init; }
    public IReadOnlyList<(string Id, int Rssi)> Beacons { get; init; } = [];
    public string Area { get; init; } = "";
    public int Confirm { get; init; }
}

/// <summary>
/// The options <c>play</c> and <c>simulate</c> share, declared once: the ticket and its store, how the auto-player
/// plays (the launch button, the keyboard alone, reduced motion), what it types (a message, a credit, a payout
/// address, a PIN, a point of sale's area and choice), the stickers' rounds, the phone's permissions and the
/// beacons in range. Each command makes its own set (an option belongs to one command); both check and read them
/// the same way. <c>--lang</c> and <c>--journey</c> stay each command's own: without them a window asks the player
/// and shows the menu, where <c>simulate</c> answers French and plays a game.
/// </summary>
public sealed class JourneyOptions
{
    public Option<string?> Ticket { get; } = new("--ticket") { Description = "The ticket to present as soon as the reader screen opens (every journey but pos and help plays one)", HelpName = "UID" };
    public Option<string?> Db { get; } = CliSupport.DbOption();
    public Option<bool> Manual { get; } = new("--manual") { Description = "The auto-player spins with the launch button instead of the automatic one" };
    public Option<bool> KeysOnly { get; } = new("--keys-only") { Description = "The keyboard alone: a tap is refused, and the auto-player plays with key presses only (Tab, Enter, the games' keys)" };
    public Option<bool> ReduceMotion { get; } = new("--reduce-motion") { Description = "Reduced motion for this run (still decoration, steady highlights); the calls made are the same" };
    public Option<string?> Text { get; } = new("--text") { Description = "The message the message journey writes", HelpName = "T" };
    public Option<string?> Amount { get; } = new("--amount") { Description = "The credit the credit journey types, as typed", HelpName = "A" };
    public Option<string?> Mail { get; } = new("--mail") { Description = "The e-mail address the payout journey types", HelpName = "M" };
    public Option<string?> Pin { get; } = new("--pin") { Description = "The PIN the shop journeys type (the ticket's own when left out)", HelpName = "P" };
    public Option<int> WrongTap { get; } = StickersOptions.WrongTap();
    public Option<int> Help { get; } = StickersOptions.Help();
    public Option<string> Camera { get; } = PhoneOptions.Camera();
    public Option<string> Location { get; } = PhoneOptions.Location();
    public Option<bool> Offline { get; } = PhoneOptions.Offline();
    public Option<string[]> Beacon { get; } = new("--beacon") { Description = "A beacon in range, with its strength in dBm (-60 when left out); repeatable", HelpName = "ID[:RSSI]", AllowMultipleArgumentsPerToken = false };
    public Option<string> Area { get; } = new("--area") { Description = "The area the pos journey types", DefaultValueFactory = _ => "75", HelpName = "A" };
    public Option<int> Confirm { get; } = new("--confirm") { Description = "The point of sale (1 to 4) the pos journey confirms; 0 confirms none", DefaultValueFactory = _ => 1, HelpName = "N" };

    public IReadOnlyList<Option> All => [Ticket, Db, Manual, KeysOnly, ReduceMotion, Text, Amount, Mail, Pin, WrongTap, Help, Camera, Location, Offline, Beacon, Area, Confirm];

    public JourneyOptions()
    {
        Beacon.Validators.Add(r =>
        {
            foreach (var token in r.Tokens)
                if (!BeaconField.TryParse(token.Value, out _, out _, out var why)) r.AddError("--beacon: " + why);
        });
        Confirm.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, System.Globalization.CultureInfo.InvariantCulture, out var k) && k is < 0 or > 4)
                r.AddError("--confirm must be from 0 to 4");
        });
        foreach (var round in new[] { WrongTap, Help })
            round.Validators.Add(r =>
            {
                if (r.Tokens.Count > 0 && int.TryParse(r.Tokens[^1].Value, System.Globalization.CultureInfo.InvariantCulture, out var n) && n is < 1 or > 5)
                    r.AddError($"{round.Name} must be a round from 1 to 5, not {n}");
            });
    }

    /// <summary>Adds every shared option to <paramref name="command"/>.</summary>
    public void AddTo(Command command)
    {
        foreach (var o in All) command.Add(o);
    }

    public JourneyValues Read(ParseResult r) => new()
    {
        Ticket = r.GetValue(Ticket),
        Db = r.GetValue(Db) is { Length: > 0 } db ? db : null,
        Manual = r.GetValue(Manual),
        KeysOnly = r.GetValue(KeysOnly),
        ReduceMotion = r.GetValue(ReduceMotion),
        Text = r.GetValue(Text),
        Amount = r.GetValue(Amount),
        Mail = r.GetValue(Mail),
        Pin = r.GetValue(Pin),
        WrongTapRound = r.GetValue(WrongTap),
        HelpRound = r.GetValue(Help),
        Device = PhoneOptions.Profile(r.GetValue(Camera)!, r.GetValue(Location)!, r.GetValue(Offline)),
        Beacons = r.GetValue(Beacon) is { Length: > 0 } beacons
            ? [.. beacons.Select(b => BeaconField.TryParse(b, out var id, out var rssi, out _) ? (id, rssi) : (b, 0))]
            : Array.Empty<(string, int)>(),
        Area = r.GetValue(Area)!,
        Confirm = r.GetValue(Confirm),
    };
}
