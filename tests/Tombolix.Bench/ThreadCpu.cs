using System.Runtime.InteropServices;

namespace Tombolix.Bench;

/// <summary>CPU seconds of the calling thread alone (Linux), leaving out the runtime's compiler threads and
/// whatever else the process runs beside the game; null where the clock cannot be read.</summary>
public static class ThreadCpu
{
    private const int ThreadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID

    public static double? Seconds()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return clock_gettime(ThreadCpuClock, out var t) == 0 ? t.Seconds + t.Nanoseconds / 1e9 : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc")]
    private static extern int clock_gettime(int clock, out TimeSpec time);
}
