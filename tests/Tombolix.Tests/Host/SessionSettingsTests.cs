/*
 * Checks how the program starts: where its home folder is, what the settings file gives and gains,
 * and what opening a session leaves behind. Each test that touches files works in a TempDir of its
 * own, writes the file it needs there and calls SettingsFile.LoadOrCreate or GameSession.Open on
 * it. Loading also writes, so the tests read the file again afterwards to see which keys were
 * kept, added or left alone. An open session is reached through the static Platform as well, so
 * the first of two sessions is disposed before the second opens.
 */
using System.Text.Json.Nodes;
using Tombolix.Engine.Audio;
using Tombolix.Engine.Core;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Host.App;
using Tombolix.Host.Issuing;

namespace Tombolix.Tests.Host;

public class SessionSettingsTests
{
    /// <summary>The window works in its pictures folder: a home given relative to where the program started must
    /// still name that folder afterwards, else the window's store and settings land under its pictures.</summary>
    [Theory]
    [InlineData("trial", true)]
    [InlineData("./a/../trial", true)]
    [InlineData("/srv/tombolix-home", true)]
    [InlineData("", false)]
    [InlineData("  ", false)]
    [InlineData(null, false)]
    public void A_home_from_the_environment_is_made_absolute_where_the_program_starts(string? value, bool named)
    {
        var home = AppPaths.HomeFrom(value);
        // Null, empty and blank values count as no home at all, so they give null and there is no
        // path left to check.
        if (!named) { Assert.Null(home); return; }
        Assert.NotNull(home);
        Assert.True(Path.IsPathFullyQualified(home), home);
        // GetFullPath also folds the dots: "./a/../trial" and "trial" must end as the same folder.
        Assert.Equal(Path.GetFullPath(value!), home);
    }

    [Fact]
    public void The_first_run_creates_settings_and_a_demo_store_and_connects_the_platform()
    {
        // No path is passed to the session, yet the default database is found under this folder
        // below, so the TempDir has to be made before Open.
        using var dir = new TempDir();
        using (var session = GameSession.Open(new SessionOptions { Scenes = new SceneRegistry().Add(GameScenes.FirstScene, _ => { }) }))
        {
            Assert.Same(session.Host, Platform.Host);
            Assert.Same(session.Panel, session.Host);
            Assert.Equal(DemoDeck.Tickets().Count, session.Panel!.Deck().Count);
            Assert.Equal(SettingsFile.Defaults, Platform.Settings);
            var id = Platform.Device.AndroidId;
            Assert.Matches("^[0-9a-f]{16}$", id);
            // The id is made on the first run and must be in the file too, otherwise the next run
            // would show the program another device.
            Assert.Equal(id, JsonNode.Parse(File.ReadAllText(AppPaths.SettingsFile))!["deviceId"]!.GetValue<string>());
        }
        Assert.Equal(AppPaths.DefaultDatabase, Path.Combine(dir.Path, "data", "tickets.db"));
        // The second run keeps the store as the first left it: no second demo deck.
        using var again = GameSession.Open(new SessionOptions { Scenes = new SceneRegistry().Add(GameScenes.FirstScene, _ => { }) });
        Assert.Equal(DemoDeck.Tickets().Count, again.Panel!.Deck().Count);
    }

    [Fact]
    public void Settings_keep_the_files_values_and_keys_and_fill_in_what_is_missing()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        // One known key, one the program does not know and a device id: the known value must win
        // over the default and the unknown key must survive the rewrite.
        File.WriteAllText(path, """{"supportContact": "aide@example.org", "custom": 3, "deviceId": "abc"}""");
        var s = SettingsFile.LoadOrCreate(path);
        Assert.Equal(("aide@example.org", "abc"), (s.Deployment.SupportContact, s.DeviceId));
        Assert.Equal(SettingsFile.Defaults.BackendTitleId, s.Deployment.BackendTitleId);
        // Loading has rewritten the file, so it is parsed again to see the missing keys filled in.
        var written = JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal(3, written["custom"]!.GetValue<int>());
        Assert.Equal(SettingsFile.Defaults.VideoChannelAddress, written["videoChannelAddress"]!.GetValue<string>());
    }

    /// <summary>
    /// Positions count from 1. The first text has 19 characters, so the value is missing at column
    /// 20, just past its end; in the last, the stray x is the 25th character of the second line.
    /// </summary>
    [Theory]
    [InlineData("{\"supportContact\": ", "line 1, column 20")]
    [InlineData("[1, 2]", "expected a JSON object")]
    [InlineData("{\"supportContact\": 12}", "\"supportContact\" must be a text")]
    [InlineData("{\"supportContact\": \"a\\ud800\"}", "\"supportContact\" holds an escape that is no character")]
    [InlineData("{\"supportContact\": \"a\", \"supportContact\": \"b\"}", "Duplicate property 'supportContact'")]
    [InlineData("{\n  \"supportContact\": \"a\" x}", "line 2, column 25: 'x' is invalid after a value")]
    public void A_settings_file_that_cannot_be_read_is_reported_and_left_alone(string text, string reason)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<SettingsFileException>(() => SettingsFile.LoadOrCreate(path));
        Assert.Contains(path, e.Message);
        Assert.Contains(reason, e.Message);
        // LineNumber is how System.Text.Json words a position in its own messages, counted from 0;
        // the message must give only the program's own count.
        Assert.DoesNotContain("LineNumber", e.Message);
        // A file that fails to load is not filled with defaults, so the user's text is still there
        // to be corrected.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void A_settings_folder_is_reported_and_left_alone()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        Directory.CreateDirectory(path);
        var e = Assert.Throws<SettingsFileException>(() => SettingsFile.LoadOrCreate(path));
        Assert.Contains("is a folder", e.Message);
        Assert.True(Directory.Exists(path));
    }

    [Fact]
    public void Opening_the_program_on_a_ticket_the_store_does_not_have_says_so()
    {
        using var dir = new TempDir();
        // The store is the test's own, so the uid cannot be found by chance; Open has to fail
        // rather than start without the ticket.
        var e = Assert.Throws<Tombolix.Host.Store.StoreException>(() =>
            GameSession.Open(new SessionOptions { DbPath = dir.Db, TicketUid = "NOPE", SettingsPath = dir.File("s.json"), Audio = new Tombolix.Engine.Audio.RecordingAudio() }));
        Assert.Contains("no ticket \"NOPE\"", e.Message);
    }

    [Fact]
    public void An_outside_brokers_password_comes_from_a_file_its_owner_alone_reads_or_the_environment_and_is_never_shown()
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, """{"groupBrokerUser": "salon", "groupBrokerPassword": "s3cret-pw", "groupBrokerCaFile": "/etc/ca.pem"}""");
        if (!OperatingSystem.IsWindows())
        {
            // Unix modes do not exist on Windows, so only elsewhere is a password file that group
            // and others can read refused, with the command that cures it.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            var e = Assert.Throws<SettingsFileException>(() => SettingsFile.LoadOrCreate(path));
            Assert.Contains("chmod 600", e.Message);
            Assert.DoesNotContain("s3cret-pw", e.Message);
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        var fromFile = SettingsFile.LoadOrCreate(path).GroupBroker!;
        Assert.Equal(new Tombolix.Host.Group.BrokerLogin("salon", "s3cret-pw", "/etc/ca.pem"), fromFile);
        Assert.DoesNotContain("s3cret-pw", fromFile.ToString());
        // The environment's values come first; what it lacks, the file gives.
        var env = new Dictionary<string, string> { [Tombolix.Host.Group.BrokerLogin.PasswordVariable] = "from-env" };
        // The lookup knows only the password variable and returns null for the others, so the user
        // and the certificate path come from the file.
        Assert.Equal(new Tombolix.Host.Group.BrokerLogin("salon", "from-env", "/etc/ca.pem"), Tombolix.Host.Group.BrokerLogin.From(fromFile, v => env.GetValueOrDefault(v)));
        // A file without the keys has no login, and gains no keys for it.
        File.WriteAllText(path, "{}");
        Assert.Null(SettingsFile.LoadOrCreate(path).GroupBroker);
        // Loading "{}" still fills in defaults, but the broker keys are not among them.
        Assert.DoesNotContain("groupBroker", File.ReadAllText(path));
    }
}
