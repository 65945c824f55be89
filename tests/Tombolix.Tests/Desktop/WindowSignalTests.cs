using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tombolix.Tests.Desktop;

/// <summary>
/// The real window, on a virtual display of its own: after a purchase journey (the shop's sandbox running in the
/// process), SIGTERM and SIGINT close it cleanly, as its close button does.
/// </summary>
public sealed class WindowSignalTests
{
    [Theory]
    [InlineData(15, "SIGTERM")]
    [InlineData(2, "SIGINT")]
    public void A_window_that_used_the_shop_closes_on_the_signal(int signal, string name)
    {
        var home = Directory.CreateTempSubdirectory("tombolix-signal-").FullName;
        using var display = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        try
        {
            var number = display.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrEmpty(number), "Xvfb gave no display");
            var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
            // The window starts with the signals' default handling, whatever this test runs under (a job started in
            // the background by a shell ignores SIGINT, and so would its children).
            var psi = new ProcessStartInfo("env", ["--default-signal=INT,TERM", dotnet, Path.Combine(AppContext.BaseDirectory, "tombolix.dll"), "play", "--ticket", "NOEL-DEMO-1",
                "--autoplay", "--journey", "purchase", "--speed", "8", "--no-audio", "--db", Path.Combine(home, "tickets.db")])
            { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.Environment["DISPLAY"] = ":" + number;
            psi.Environment["TOMBOLIX_HOME"] = home;
            // No browser opens: the payment page is answered by no one, the journey ends on its own screens.
            psi.Environment["PATH"] = "/nonexistent";
            using var window = Process.Start(psi)!;
            window.OutputDataReceived += (_, _) => { };
            window.ErrorDataReceived += (_, _) => { };
            window.BeginOutputReadLine();
            window.BeginErrorReadLine();
            try
            {
                var logs = Path.Combine(home, "state", "logs");
                string Log() => Directory.Exists(logs) ? string.Concat(Directory.GetFiles(logs).Select(f => File.ReadAllText(f))) : "";
                var until = DateTime.UtcNow.AddSeconds(90);
                while (!Log().Contains("shop sandbox listening", StringComparison.Ordinal) || !Log().Contains("StartPurchase Result success", StringComparison.Ordinal))
                {
                    Assert.False(window.HasExited, "the window ended before its purchase: " + Log());
                    Assert.True(DateTime.UtcNow < until, "no purchase within 90 s: " + Log());
                    Thread.Sleep(200);
                }
                Thread.Sleep(1000);
                Assert.Equal(0, kill(window.Id, signal));
                Assert.True(window.WaitForExit(15_000), $"the window is still running 15 s after {name}");
                Assert.Equal(0, window.ExitCode);
                Assert.Contains($"{name} received: the window closes", Log());
            }
            finally
            {
                if (!window.HasExited) window.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            display.Kill();
            display.WaitForExit(5000);
            Directory.Delete(home, recursive: true);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
