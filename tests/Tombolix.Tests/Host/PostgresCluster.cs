using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tombolix.Tests.Host;

/// <summary>
/// A throwaway PostgreSQL server for the store's tests: a cluster made with initdb in a temporary folder, listening
/// on a free port of the loopback interface only (its socket in that folder too), trusting local connections of its
/// one user, and removed when the test process ends. A test takes a database of its own from it. Run as root (as CI
/// runs), the server runs as the unprivileged "nobody", which owns the folder. A machine without PostgreSQL's
/// programs fails these tests with what to install: the store's tests run on both engines everywhere.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private static readonly Lazy<PostgresCluster> SharedCluster = new(() => Start(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The cluster every test of the process shares (each in a database of its own).</summary>
    public static PostgresCluster Shared => SharedCluster.Value;

    public const string User = "tombolix";

    private readonly string _folder;
    private readonly string? _runAs;
    private readonly string _bin;
    private int _databases;

    private PostgresCluster(string folder, string bin, string? runAs, int port)
    {
        _folder = folder;
        _bin = bin;
        _runAs = runAs;
        Port = port;
    }

    public int Port { get; }
    private string Data => Path.Combine(_folder, "data");

    /// <summary>Makes and starts a new cluster, of its own (a test that stops and starts its server).</summary>
    public static PostgresCluster Start()
    {
        var bin = FindPrograms() ?? throw new InvalidOperationException(
            "PostgreSQL's initdb and pg_ctl were not found (on PATH or in /usr/lib/postgresql/*/bin): install them (apt-get install postgresql); " +
            "the ticket store's tests run on SQLite and on PostgreSQL");
        RemoveLeftClusters(bin);
        var folder = Directory.CreateTempSubdirectory($"{Prefix}{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-").FullName;
        // The server refuses to run as root: it runs as an account that may do nothing else.
        var runAs = Environment.UserName == "root" ? "nobody" : null;
        if (runAs is not null) Run("chown", ["-R", runAs, folder], null);
        Directory.CreateDirectory(Path.Combine(folder, "sock"));
        if (runAs is not null) Run("chown", [runAs, Path.Combine(folder, "sock")], null);
        var cluster = new PostgresCluster(folder, bin, runAs, FreePort());
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        Run(Path.Combine(bin, "initdb"), ["-D", cluster.Data, "-U", User, "--auth=trust", "--no-locale", "-E", "UTF8", "--no-sync"], runAs);
        cluster.StartServer();
        return cluster;
    }

    /// <summary>Starts the server (again), waiting until it accepts connections.</summary>
    public void StartServer() =>
        Run(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-l", Path.Combine(_folder, "server.log"), "-w", "-t", "60", "-o",
            $"-p {Port.ToString(CultureInfo.InvariantCulture)} -k {Path.Combine(_folder, "sock")} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start"], _runAs);

    /// <summary>Kills the server at once, as a crash or a power cut would (its clients' connections break).</summary>
    public void KillServer() => Run(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"], _runAs);

    /// <summary>A new empty database, as a postgres:// address (no password: the cluster trusts its loopback).</summary>
    public string NewDatabase()
    {
        var name = $"t{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}_{Interlocked.Increment(ref _databases).ToString(CultureInfo.InvariantCulture)}";
        using (var c = new NpgsqlConnection(ConnectionString("postgres")))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name};";
            cmd.ExecuteNonQuery();
        }
        return Address(name);
    }

    public string Address(string database) => $"postgres://{User}@127.0.0.1:{Port.ToString(CultureInfo.InvariantCulture)}/{database}";

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port.ToString(CultureInfo.InvariantCulture)};Username={User};Database={database};Pooling=false";

    /// <summary>Runs statements in a database directly, as another program (or a person) would.</summary>
    public void Exec(string address, string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString(address[(address.LastIndexOf('/') + 1)..]));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public object? Scalar(string address, string sql)
    {
        using var c = new NpgsqlConnection(ConnectionString(address[(address.LastIndexOf('/') + 1)..]));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    public void Dispose()
    {
        try { KillServer(); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private const string Prefix = "tombolix-pg-";

    /// <summary>
    /// Stops and removes the clusters of test processes that are gone: a test host that is killed at the end of a run
    /// (as the runner may do) never gets to stop its server, which would otherwise outlive it.
    /// </summary>
    private static void RemoveLeftClusters(string bin)
    {
        IEnumerable<DirectoryInfo> left;
        try { left = new DirectoryInfo(Path.GetTempPath()).EnumerateDirectories(Prefix + "*").ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var d in left)
        {
            var rest = d.Name[Prefix.Length..];
            var dash = rest.IndexOf('-', StringComparison.Ordinal);
            // A folder named without its process (made before they were) is left once it is an hour old.
            var gone = dash > 0 && int.TryParse(rest[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                ? pid != Environment.ProcessId && !Tombolix.Host.Cli.AuditCommand.Running(pid)
                : DateTime.UtcNow - d.LastWriteTimeUtc > TimeSpan.FromHours(1);
            if (!gone) continue;
            var data = Path.Combine(d.FullName, "data");
            try
            {
                if (File.Exists(Path.Combine(data, "postmaster.pid")))
                    Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"], Environment.UserName == "root" ? "nobody" : null);
            }
            catch (InvalidOperationException) { }
            try { d.Delete(recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string? FindPrograms()
    {
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var versions = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending().Select(d => Path.Combine(d, "bin"))
            : [];
        return path.Concat(versions).FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string program, IReadOnlyList<string> args, string? runAs)
    {
        var info = new ProcessStartInfo(runAs is null ? program : "runuser")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            // The server's own folder: never the test's (nobody may not read it).
            WorkingDirectory = "/",
        };
        if (runAs is not null) foreach (var a in (string[])["-u", runAs, "--", program]) info.ArgumentList.Add(a);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException($"{program} could not be started");
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} did not end within two minutes");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} failed ({p.ExitCode.ToString(CultureInfo.InvariantCulture)}): {error.Result}{output.Result}");
    }
}
