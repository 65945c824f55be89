/*
 * Checks how window settings are saved, loaded and kept within usable sizes, using real files in a
 * temporary folder. xUnit builds a new instance for each test case, so each gets its own folder,
 * deleted by Dispose.
 */
using Tombolix.Desktop.Settings;
using Tombolix.Engine.Diagnostics;

namespace Tombolix.Tests.Desktop;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tombolix-settings-").FullName;
    /// <summary>
    /// The config folder does not exist at first, so a successful Save also shows that it creates
    /// missing folders.
    /// </summary>
    private string File_ => Path.Combine(_dir, "config", "window.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Saved_settings_come_back_and_a_missing_file_gives_the_defaults()
    {
        Assert.Equal(new WindowSettings(), WindowSettings.Load(File_));
        var saved = new WindowSettings { Width = 1500, Height = 1000, Fullscreen = true, Muted = true };
        Assert.True(saved.Save(File_));
        Assert.Equal(saved, WindowSettings.Load(File_));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("null")]
    [InlineData("[1, 2]")]
    [InlineData("{\"width\": \"wide\"}")]
    [InlineData("")]
    public void A_damaged_file_is_logged_and_replaced_by_the_defaults(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        File.WriteAllText(File_, content);
        var log = new List<LogEntry>();
        // The sink is attached only for this load, so the warning checked below comes from reading
        // the damaged file.
        using (DebugLog.AddSink(log.Add))
            Assert.Equal(new WindowSettings(), WindowSettings.Load(File_));
        Assert.Contains(log, e => e.Level == LogLevel.Warning && e.Text.Contains("window settings"));
        Assert.Equal(new WindowSettings(), WindowSettings.Load(File_));   // rewritten whole
    }

    [Fact]
    public void Sizes_the_window_cannot_take_are_brought_back_in_range()
    {
        // One value below the range and one above it, to cover both ends.
        new WindowSettings { Width = -5, Height = 1_000_000 }.Save(File_);
        var s = WindowSettings.Load(File_);
        Assert.Equal(WindowSettings.MinWidth, s.Width);
        Assert.Equal(WindowSettings.MaxSide, s.Height);
    }

    [Theory]
    // The default window on common screens: kept where it fits, made smaller (proportions kept) where it would not.
    [InlineData(1120, 900, 1920, 1080, 1120, 900)]
    [InlineData(1120, 900, 1280, 1024, 1120, 900)]
    [InlineData(1120, 900, 1366, 768, 860, 691)]
    [InlineData(1120, 900, 1024, 768, 860, 691)]
    [InlineData(1120, 900, 800, 600, 672, 540)]
    [InlineData(1120, 900, 0, 0, 1120, 900)]
    [InlineData(2000, 400, 1280, 1024, 1216, 360)]
    public void A_window_too_large_for_its_screen_is_made_to_fit_it(int w, int h, int mw, int mh, int fw, int fh)
    {
        // The expected sizes leave a margin of 5% of the screen's width and 10% of its height. On
        // 1366 by 768 the height limit is 691, a scale of 0.768, which gives 860 wide. In the last
        // row the width shrinks to 1216, but the height stops at 360 instead of the proportional
        // 243. A screen of 0 by 0 leaves the size alone.
        Assert.Equal((fw, fh), WindowSettings.FitTo(w, h, mw, mh));
    }
}
