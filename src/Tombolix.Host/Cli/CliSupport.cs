using System.CommandLine;
using Tombolix.Host.App;
using Tombolix.Host.Store;

namespace Tombolix.Host.Cli;

/// <summary>The exit codes of the program's commands.</summary>
public static class ExitCodes
{
    public const int Ok = 0;
    public const int Error = 1;
    public const int BadArguments = 2;
    /// <summary>A play stopped before the end of the ticket.</summary>
    public const int Stopped = 3;
}

/// <summary>A command that cannot go on; its message is for the person who typed it.</summary>
public sealed class CommandException(string message, int exitCode = ExitCodes.Error) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}

/// <summary>What the host's commands share: the store option, their output, their errors.</summary>
public static class CliSupport
{
    public static Option<double> LimitOption(string description) =>
        new("--limit") { Description = description, DefaultValueFactory = _ => 900, HelpName = "SECONDS" };

    /// <summary>The --limit value, refused unless it is a positive number of seconds.</summary>
    public static double Limit(ParseResult pr, Option<double> limit)
    {
        var seconds = pr.GetValue(limit);
        if (!(seconds > 0)) throw new CommandException("--limit must be a positive number of seconds", ExitCodes.BadArguments);
        return seconds;
    }

    public static Option<string?> DbOption() => new("--db", "--store")
    {
        Description = "The ticket store: a file, or a PostgreSQL database postgres://user@host:port/name (default: TOMBOLIX_STORE, store.json, the program's own file)",
        HelpName = "PATH",
    };

    /// <summary>Whether there is a store at <paramref name="location"/>: a file that exists, or a server's address
    /// (whose database says itself, when opened, whether it holds a store).</summary>
    public static bool StoreExists(string location) => Store.Data.StoreLocation.IsServer(location) || File.Exists(location);

    public static TextWriter Out(ParseResult pr) => pr.InvocationConfiguration.Output;
    public static TextWriter Err(ParseResult pr) => pr.InvocationConfiguration.Error;

    public static string DbPath(ParseResult pr, Option<string?> db) => pr.GetValue(db) is { Length: > 0 } p ? p : Store.Data.StoreLocation.Default;

    /// <summary>Opens an existing store; commands that only read never create one.</summary>
    public static TicketStore OpenExisting(string path)
    {
        if (!StoreExists(path)) throw NoStoreYet(path);
        return TicketStore.OpenReadOnly(path);
    }

    /// <summary>A reading command on a home without a store: what to run to make one.</summary>
    public static CommandException NoStoreYet(string path)
    {
        var db = path == Store.Data.StoreLocation.Default ? "" : $" --db {path}";
        return new CommandException($"no ticket store at {path} yet. To make one with the demo deck, run '{Invocation} simulate --ticket NOEL-DEMO-1{db}' " +
                                    $"(or open the window once); to make one with new tickets, '{Invocation} tickets issue --theme NOEL --count 10{db}'");
    }

    /// <summary>How a person runs this program again: from the sources (the executable lies in the build folder of the
    /// project) or the published build's <c>tombolix</c>.</summary>
    public static string Invocation { get; } = FindInvocation();

    private static string FindInvocation()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tombolix.Desktop.csproj"))) return "dotnet run --project src/Tombolix.Desktop --";
        return "tombolix";
    }

    /// <summary>Opens a store to write to, creating it with the demo deck when there is none: every command that
    /// writes makes a new store the same way as the program's first start.</summary>
    public static TicketStore OpenForWriting(string path) => GameSession.OpenStore(path);

    /// <summary>Runs a command's body, turning its failures into a message and an exit code.</summary>
    public static void SetGuardedAction(this Command command, Func<ParseResult, int> body) =>
        command.SetAction(pr =>
        {
            try { return body(pr); }
            catch (CommandException e) { Err(pr).WriteLine($"{command.Name}: {e.Message}"); return e.ExitCode; }
            catch (StoreException e) { Err(pr).WriteLine($"{command.Name}: {e.Message}"); return ExitCodes.Error; }
            catch (SettingsFileException e) { Err(pr).WriteLine($"{command.Name}: {e.Message}"); return ExitCodes.Error; }
            catch (System.Data.Common.DbException e) { Err(pr).WriteLine($"{command.Name}: the ticket store failed: {e.Message}"); return ExitCodes.Error; }
        });

    /// <summary>Parses and runs a command line: exit 2 on arguments that do not parse, else the command's own code.</summary>
    public static int Invoke(Command root, string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var pr = root.Parse(args);
        var config = new InvocationConfiguration { Output = output ?? Console.Out, Error = error ?? Console.Error };
        if (pr.Errors.Count > 0)
        {
            foreach (var e in pr.Errors) config.Error.WriteLine(e.Message);
            return ExitCodes.BadArguments;
        }
        return pr.Invoke(config);
    }

    /// <summary>How to start another process of this very program with the given arguments (under the dotnet host
    /// too), its output read by the caller: the workers of audit --jobs, the sides of the draw benchmark.</summary>
    public static System.Diagnostics.ProcessStartInfo ThisProgram(IReadOnlyList<string> args)
    {
        var exe = Environment.ProcessPath ?? throw new CommandException("the program's own executable is not known");
        var psi = new System.Diagnostics.ProcessStartInfo(exe) { RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet" && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } entry)
            psi.ArgumentList.Add(entry);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The name of the audit's worker program, which a published build carries beside its own executable.</summary>
    public const string AuditWorkerName = "tombolix-audit";

    /// <summary>The ahead-of-time compiled worker program beside this one, when a published build carries it.</summary>
    public static string? NativeAuditWorker =>
        Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? AuditWorkerName + ".exe" : AuditWorkerName) is var path && File.Exists(path) ? path : null;

    /// <summary>How to start a worker of audit --jobs: the ahead-of-time compiled worker program beside this one
    /// when it is there (a published build), else this very program.</summary>
    public static System.Diagnostics.ProcessStartInfo AuditWorker(IReadOnlyList<string> args)
    {
        if (NativeAuditWorker is not { } worker) return ThisProgram(args);
        var psi = new System.Diagnostics.ProcessStartInfo(worker) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Writes rows as aligned columns.</summary>
    public static void Table(TextWriter w, IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var all = new List<IReadOnlyList<string>> { header };
        all.AddRange(rows);
        var widths = header.Select((_, i) => all.Max(r => i < r.Count ? r[i].Length : 0)).ToArray();
        foreach (var r in all)
            w.WriteLine(string.Join("  ", r.Select((cell, i) => i == r.Count - 1 ? cell : cell.PadRight(widths[i]))).TrimEnd());
    }
}
