using Tombolix.Host;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;
using static Tombolix.Tests.Host.TicketCommandTests;

namespace Tombolix.Tests.Spine;

/// <summary>With the camera refused at start-up, the auto-player answers the start screen's camera dialog and the
/// ticket is played whatever the answer to the system's prompt: a refusal is answered "Non" and the app goes on.</summary>
public class CameraDialogTests
{
    [Theory]
    // Camera allowed at start, the answer to the prompts, the prompts refused until this frame (0: none), the camera at the end.
    [InlineData(true, true, 0, true)]
    [InlineData(false, true, 0, true)]
    // The prompt of the screen's opening is refused; the auto-player's "Oui" asks again, and this time the person allows it.
    [InlineData(false, true, 3, true)]
    // Refused at every prompt: "Non" to the dialog that came back, and the game is played without the camera.
    [InlineData(false, false, 0, false)]
    public void The_camera_dialog_is_answered_and_the_ticket_is_played_either_way(bool allowed, bool grant, int refusedUntilFrame, bool cameraAtEnd)
    {
        using var dir = new TempDir();
        var device = new DeviceProfile { CameraGranted = allowed, GrantWhenAsked = grant && refusedUntilFrame == 0 };
        var frames = 0;
        var r = HeadlessPlay.Run(new PlayOptions
        {
            DbPath = dir.Db, Uid = "NOEL-DEMO-1", LimitSeconds = 300, Device = device,
            EachFrame = _ => () => { if (++frames >= refusedUntilFrame && grant) device.GrantWhenAsked = true; },
        });

        Assert.True(r.End == PlayEnd.Completed, $"{r.End}: {r.Reason} on {r.LastScene}: {string.Join(">", r.Scenes)} {string.Join(",", r.Calls.Select(c => c.Method))}");
        Assert.Equal(180, r.Balance);
        Assert.Single(r.Calls, c => c.Method == "RegAD");
        Assert.Equal(cameraAtEnd, device.CameraGranted);
    }

    [Fact]
    public void Simulate_with_the_camera_refused_reaches_the_menu_and_plays()
    {
        using var dir = new TempDir();
        var (code, output, _) = Run("simulate", "--ticket", "NOEL-DEMO-3", "--camera", "refused", "--db", dir.Db, "--json");
        Assert.True(code == 0, output);
        Assert.Contains("MainMenu_Noel", output);
        Assert.Equal(1, CountOf(output, "\"RegAD\""));
        Assert.Equal(2, Run("simulate", "--ticket", "NOEL-DEMO-1", "--camera", "maybe", "--db", dir.Db).Code);
    }

    private static int CountOf(string text, string word)
    {
        var n = 0;
        for (var i = text.IndexOf(word, StringComparison.Ordinal); i >= 0; i = text.IndexOf(word, i + word.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}
