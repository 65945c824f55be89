using System.Runtime.InteropServices;

namespace Tombolix.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The process-wide debug log. The system's diagnostic lines are French texts written with
/// <see cref="Write"/>; the engine reports its own problems as warnings and errors. Sinks are
/// plugged in by the program (log file, console) or by a test (capture).
/// A sink added outside any <see cref="Scope"/> hears every line of the process. One added inside a scope hears only
/// the lines written in that scope's flow (and in the threads and tasks started from it): several instances in one
/// process, such as tests running side by side, each hear their own lines and never another's.
/// </summary>
public static class DebugLog
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();
    private static readonly AsyncLocal<LogScope?> Current = new();

    public static void Write(string text) => Emit(LogLevel.Debug, text);
    public static void Info(string text) => Emit(LogLevel.Info, text);
    public static void Warning(string text) => Emit(LogLevel.Warning, text);
    public static void Error(string text) => Emit(LogLevel.Error, text);

    /// <summary>Opens a scope for the current flow, inside the one it is in; disposing it returns to that one.</summary>
    public static IDisposable Scope()
    {
        var scope = new LogScope(Current.Value);
        Current.Value = scope;
        return scope;
    }

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        var scope = Current.Value;
        lock (Gate) (scope?.Sinks ?? Sinks).Add(sink);
        return new Unsubscribe(scope, sink);
    }

    private static void Emit(LogLevel level, string text)
    {
        var sinks = new List<Action<LogEntry>>();
        lock (Gate)
        {
            sinks.AddRange(Sinks);
            for (var s = Current.Value; s is not null; s = s.Outer) sinks.AddRange(s.Sinks);
        }
        var entry = new LogEntry(level, text);
        foreach (var sink in sinks) sink(entry);
    }

    private sealed class LogScope(LogScope? outer) : IDisposable
    {
        public LogScope? Outer { get; } = outer;
        public List<Action<LogEntry>> Sinks { get; } = new();

        public void Dispose()
        {
            lock (Gate) Sinks.Clear();
            if (ReferenceEquals(Current.Value, this)) Current.Value = Outer;
        }
    }

    private sealed class Unsubscribe(LogScope? scope, Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() { lock (Gate) (scope?.Sinks ?? Sinks).Remove(sink); }
    }
}

/// <summary>
/// Writes the log to a file, one line per entry, each reaching the disk at once so a crash keeps it. Several
/// processes may share the file (instances in one home): it is opened for appending at the system's level and each
/// line goes out in one write, so every line lands whole after the others, never over them.
/// </summary>
public sealed class FileLogSink : IDisposable
{
    private readonly AppendOnlyFile _file;
    private readonly IDisposable _subscription;
    private readonly Func<DateTime> _clock;

    public string FilePath { get; }

    public FileLogSink(string path, Func<DateTime> clock, bool echoToConsole)
    {
        FilePath = path;
        _clock = clock;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _file = new AppendOnlyFile(path);
        _subscription = DebugLog.AddSink(e =>
        {
            var line = $"{_clock():yyyy-MM-dd HH:mm:ss.fff} {e.Level,-7} {e.Text}";
            _file.WriteLine(line);
            if (echoToConsole) Console.Error.WriteLine(line);
        });
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _file.Dispose();
    }
}

/// <summary>A file opened for appending by the system itself (O_APPEND): each <see cref="WriteLine"/> is one write at
/// the file's end as it stands then, whoever else appends to it. Created owner-only when missing.</summary>
public sealed class AppendOnlyFile : IDisposable
{
    private readonly object _gate = new();
    private readonly int _fd = -1;
    private readonly FileStream? _stream;

    public AppendOnlyFile(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var linux = OperatingSystem.IsLinux();
            // O_WRONLY | O_CREAT | O_APPEND | O_CLOEXEC, and O_NOFOLLOW: a link planted at the log's name is not written through.
            var flags = linux ? 0x1 | 0x40 | 0x400 | 0x80000 | 0x20000 : 0x1 | 0x200 | 0x8 | 0x1000000 | 0x100;
            _fd = Native.open(System.Text.Encoding.UTF8.GetBytes(path + "\0"), flags, 0x180);
            if (_fd < 0) throw new IOException($"cannot open {path} for appending (error {Marshal.GetLastPInvokeError()})");
        }
        else _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public void WriteLine(string line)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(line + "\n");
        lock (_gate)
        {
            if (_stream is not null)
            {
                _stream.Write(bytes);
                _stream.Flush();
                return;
            }
            var done = 0;
            while (done < bytes.Length)
            {
                var n = Native.write(_fd, bytes.AsSpan(done), (nuint)(bytes.Length - done));
                if (n <= 0)
                {
                    // EINTR is tried again; any other error drops the line rather than the program.
                    if (n < 0 && Marshal.GetLastPInvokeError() == 4) continue;
                    return;
                }
                done += (int)n;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            if (_fd >= 0) _ = Native.close(_fd);
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        /// <summary>The path is given as its UTF-8 bytes ending in a zero, as the system reads it.</summary>
        public static extern int open(byte[] path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern nint write(int fd, ref byte buffer, nuint count);

        public static nint write(int fd, ReadOnlySpan<byte> bytes, nuint count) => write(fd, ref System.Runtime.InteropServices.MemoryMarshal.GetReference(bytes), count);

        [DllImport("libc", SetLastError = true)]
        public static extern int close(int fd);
    }
}
