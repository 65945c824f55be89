using Tombolix.Desktop.Window;

namespace Tombolix.Tests.Desktop;

public class SceneShotsTests
{
    [Fact]
    public void Each_scene_gives_one_picture_once_settled_or_its_last_frame_when_left_sooner()
    {
        var written = new List<(string File, double Time)>();
        var time = 0.0;
        var shots = new SceneShots("out", f => { written.Add((Path.GetFileName(f), time)); return true; }, "en");
        void Frames(string scene, double seconds, bool leaving = false)
        {
            for (var end = time + seconds; time < end - 1e-9; time += 0.1) shots.BeforeSteps(scene, time, leaving);
        }

        shots.Loaded("Accueil", 0);
        Frames("Accueil", 3);
        // A scene shown for a moment only (a loading screen) still gets its last frame.
        shots.Loaded("Chargement", time);
        Frames("Chargement", 0.3);
        shots.Loaded("Menu", time);
        Frames("Menu", 1.2);
        Frames("Menu", 1, leaving: true);
        Frames("Menu", 0.5);
        // Back on a scene already taken: no second picture.
        shots.Loaded("Accueil", time);
        Frames("Accueil", 3);

        // A scene left between the early and the settled picture: the early one stays (taken before it started leaving).
        shots.Loaded("Lecture", time);
        Frames("Lecture", 1);

        Assert.Equal(["Accueil.en.png", "Accueil.en.png", "Chargement.en.png", "Menu.en.png", "Menu.en.png", "Lecture.en.png"], written.Select(w => w.File));
        Assert.InRange(written[0].Time, SceneShots.Early, SceneShots.Early + 0.15);
        Assert.InRange(written[1].Time, SceneShots.Settle, SceneShots.Settle + 0.15);
        // Not while the scene fades out to the next one.
        Assert.True(written[4].Time >= 3.3 + 2.2 - 1e-6);
        Assert.Equal(["Accueil", "Chargement", "Menu"], shots.Taken.Order());
    }
}
