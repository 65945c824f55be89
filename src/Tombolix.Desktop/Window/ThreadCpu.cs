/*
 * Reads the CPU time used by the calling thread from libc's clock_gettime, so the difference of
 * two readings on one thread measures its work.
 */
using System.Runtime.InteropServices;

namespace Tombolix.Desktop.Window;

/// <summary>CPU time of the calling thread (Linux and macOS); NaN where the clock is not available.</summary>
internal static partial class ThreadCpu
{
    private const int ClockThreadCpuTimeIdLinux = 3;
    private const int ClockThreadCpuTimeIdMac = 16;

    /// <summary>
    /// The native call fills this struct by position, so the fields must stay in this order:
    /// seconds, then nanoseconds.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double Seconds()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return double.NaN;
        try
        {
            // clock_gettime returns 0 on success; 2 s and 500,000,000 ns then give 2.5.
            return ClockGetTime(OperatingSystem.IsLinux() ? ClockThreadCpuTimeIdLinux : ClockThreadCpuTimeIdMac, out var t) == 0
                ? t.Seconds + t.Nanoseconds / 1e9
                : double.NaN;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return double.NaN;
        }
    }
}
