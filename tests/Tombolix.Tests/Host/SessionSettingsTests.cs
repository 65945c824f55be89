using System.Text.Json.Nodes;
using Tombolix.Engine;
using Tombolix.Game.Platform;
using Tombolix.Game.Scenes;
using Tombolix.Host.App;
using Tombolix.Host.Issuing;

namespace Tombolix.Tests.Host;

public class SessionSettingsTests
{
    [Fact]
    public void The_first_run_creates_settings_and_a_demo_store_and_connects_the_platform()
    {
        using var dir = new TempDir();
        using (var session = GameSession.Open(new SessionOptions { Scenes = new SceneRegistry().Add(GameScenes.FirstScene, _ => { }) }))
        {
            Assert.Same(session.Host, Platform.Host);
            Assert.Same(session.Panel, session.Host);
            Assert.Equal(DemoDeck.Tickets().Count, session.Panel!.Deck().Count);
            Assert.Equal(SettingsFile.Defaults, Platform.Settings);
            var id = Platform.Device.AndroidId;
            Assert.Matches("^[0-9a-f]{16}$", id);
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
        File.WriteAllText(path, """{"supportContact": "aide@example.org", "custom": 3, "deviceId": "abc"}""");
        var s = SettingsFile.LoadOrCreate(path);
        Assert.Equal(("aide@example.org", "abc"), (s.Deployment.SupportContact, s.DeviceId));
        Assert.Equal(SettingsFile.Defaults.BackendTitleId, s.Deployment.BackendTitleId);
        var written = JsonNode.Parse(File.ReadAllText(path))!;
        Assert.Equal(3, written["custom"]!.GetValue<int>());
        Assert.Equal(SettingsFile.Defaults.VideoChannelAddress, written["videoChannelAddress"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("{\"supportContact\": ")]
    [InlineData("[1, 2]")]
    [InlineData("{\"supportContact\": 12}")]
    public void A_settings_file_that_cannot_be_read_is_reported_and_left_alone(string text)
    {
        using var dir = new TempDir();
        var path = dir.File("settings.json");
        File.WriteAllText(path, text);
        var e = Assert.Throws<SettingsFileException>(() => SettingsFile.LoadOrCreate(path));
        Assert.Contains(path, e.Message);
        Assert.Equal(text, File.ReadAllText(path));
    }
}
