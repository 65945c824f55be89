using Tombolix.Host;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;
using static Tombolix.Tests.Host.TicketCommandTests;

namespace Tombolix.Tests.Spine;

/// <summary>With the camera refused at start-up, the auto-player answers the start screen's camera dialog and the journey ends either way.</summary>
public class CameraDialogTests
{
    [Theory]
    // Camera allowed at start, the answer to the prompts, the prompts refused until this frame (0: none), how the journey ends.
    [InlineData(true, true, 0, PlayEnd.Completed)]
    [InlineData(false, true, 0, PlayEnd.Completed)]
    // The prompt of the screen's opening is refused; the auto-player's "Oui" asks again, and this time the person allows it.
    [InlineData(false, true, 3, PlayEnd.Completed)]
    [InlineData(false, false, 0, PlayEnd.NotAchieved)]
    public void The_camera_dialog_is_answered_and_a_refusal_ends_the_journey_on_the_start_screen(bool allowed, bool grant, int refusedUntilFrame, PlayEnd end)
    {
        using var dir = new TempDir();
        var device = new DeviceProfile { CameraGranted = allowed, GrantWhenAsked = grant && refusedUntilFrame == 0 };
        var frames = 0;
        var r = HeadlessPlay.Run(new PlayOptions
        {
            DbPath = dir.Db, Uid = "NOEL-DEMO-1", LimitSeconds = 300, Device = device,
            EachFrame = _ => () => { if (++frames >= refusedUntilFrame && grant) device.GrantWhenAsked = true; },
        });

        Assert.True(r.End == end, $"{r.End}: {r.Reason} on {r.LastScene}: {string.Join(">", r.Scenes)} {string.Join(",", r.Calls.Select(c => c.Method))}");
        if (end == PlayEnd.Completed)
        {
            Assert.Equal(180, r.Balance);
            Assert.True(device.CameraGranted);
            return;
        }
        Assert.Equal("Accueil_General", r.LastScene);
        Assert.Contains("\"Accès à la caméra\" came back after its \"Oui\": the permission was refused", r.Reason);
        Assert.True(r.Seconds < 5, $"{r.Seconds} s");
        Assert.DoesNotContain(r.Calls, c => c.Method == "RegAD");
        Assert.Equal(0, dir.Store().Get("NOEL-DEMO-1")!.Balance);
    }

    [Fact]
    public void Simulate_with_the_camera_refused_stops_with_its_reason()
    {
        using var dir = new TempDir();
        var (code, output, _) = Run("simulate", "--ticket", "NOEL-DEMO-1", "--camera", "refused", "--db", dir.Db);
        Assert.Equal(3, code);
        Assert.Contains("cannot leave Accueil_General: the dialog \"Accès à la caméra\"", output);
        Assert.Equal(2, Run("simulate", "--ticket", "NOEL-DEMO-1", "--camera", "maybe", "--db", dir.Db).Code);
    }
}
