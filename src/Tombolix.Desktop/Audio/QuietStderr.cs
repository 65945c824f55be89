/*
 * Swaps file descriptor 2 through libc: the constructor keeps a duplicate of the old target, and
 * Dispose copies it back and closes it.
 */
using System.Runtime.InteropServices;

namespace Tombolix.Desktop.Audio;

/// <summary>Points the process's standard error at /dev/null while it lives (Linux; elsewhere it does nothing), for native
/// libraries that write their own diagnostics there.</summary>
internal sealed partial class QuietStderr : IDisposable
{
    private const int StderrFd = 2;
    /// <summary>
    /// Stays -1 when nothing was redirected, which tells Dispose to leave descriptor 2 alone.
    /// </summary>
    private readonly int _saved = -1;

    private QuietStderr()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            var devNull = open("/dev/null", 1 /* O_WRONLY */);
            if (devNull < 0) return;
            // The duplicate must exist before dup2 replaces descriptor 2, or the old target could
            // not be restored; if dup fails, stderr stays as it was.
            _saved = dup(StderrFd);
            if (_saved >= 0) dup2(devNull, StderrFd);
            // Descriptor 2 holds its own reference to /dev/null after dup2, so this one is no
            // longer needed.
            close(devNull);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _saved = -1; }
    }

    public static IDisposable Begin() => new QuietStderr();

    public void Dispose()
    {
        if (_saved < 0) return;
        dup2(_saved, StderrFd);
        close(_saved);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int dup2(int fd, int fd2);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
