using System.Diagnostics;

namespace Tombolix.Desktop.Settings;

/// <summary>Whether the desktop asks programs for less motion, where that can be read: GNOME-like desktops say so with
/// their interface's "enable-animations" setting. Anything that cannot be read answers no.</summary>
public static class DesktopMotion
{
    public static bool AsksForLess()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var psi = new ProcessStartInfo("gsettings", ["get", "org.gnome.desktop.interface", "enable-animations"])
                { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            using var p = Process.Start(psi);
            if (p is null) return false;
            if (!p.WaitForExit(1000)) { p.Kill(); return false; }
            return Parse(p.StandardOutput.ReadToEnd());
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return false;
        }
    }

    /// <summary>The setting's answer: "false" turns the animations off, so less motion is asked for.</summary>
    public static bool Parse(string answer) => answer.Trim() == "false";
}
