namespace Tombolix.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The process-wide debug log. The system's diagnostic lines are French texts written with
/// <see cref="Write"/>; the engine reports its own problems as warnings and errors. Sinks are
/// plugged in by the program (log file, console) or by a test (capture).
/// </summary>
public static class DebugLog
{
    private static readonly List<Action<LogEntry>> Sinks = new();
    private static readonly object Gate = new();

    public static void Write(string text) => Emit(LogLevel.Debug, text);
    public static void Info(string text) => Emit(LogLevel.Info, text);
    public static void Warning(string text) => Emit(LogLevel.Warning, text);
    public static void Error(string text) => Emit(LogLevel.Error, text);

    public static IDisposable AddSink(Action<LogEntry> sink)
    {
        lock (Gate) Sinks.Add(sink);
        return new Unsubscribe(sink);
    }

    private static void Emit(LogLevel level, string text)
    {
        Action<LogEntry>[] sinks;
        lock (Gate) sinks = Sinks.ToArray();
        var entry = new LogEntry(level, text);
        foreach (var sink in sinks) sink(entry);
    }

    private sealed class Unsubscribe(Action<LogEntry> sink) : IDisposable
    {
        public void Dispose() { lock (Gate) Sinks.Remove(sink); }
    }
}

/// <summary>Writes the log to a file, one line per entry, flushed at once so a crash keeps it.</summary>
public sealed class FileLogSink : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly IDisposable _subscription;
    private readonly Func<DateTime> _clock;

    public string FilePath { get; }

    public FileLogSink(string path, Func<DateTime> clock, bool echoToConsole)
    {
        FilePath = path;
        _clock = clock;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        _subscription = DebugLog.AddSink(e =>
        {
            var line = $"{_clock():yyyy-MM-dd HH:mm:ss.fff} {e.Level,-7} {e.Text}";
            lock (_writer) _writer.WriteLine(line);
            if (echoToConsole) Console.Error.WriteLine(line);
        });
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _writer.Dispose();
    }
}
