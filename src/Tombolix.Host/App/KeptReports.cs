using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tombolix.Game.Platform;
using System.Text.RegularExpressions;
using Tombolix.Host.Store;

namespace Tombolix.Host.App;

/// <summary>A balance report the store could not record, as kept on the machine: the store it is for (its location,
/// never a password), the session that made it and its number there, and what the report was made with.</summary>
public sealed record KeptReport(string Store, string Session, string Request, string[] Args, string? Ticket,
    [property: JsonConverter(typeof(JsonStringEnumConverter<ReportPurpose>))] ReportPurpose Purpose, GroupReport? Group, int? Given);

/// <summary>
/// The balance reports of this machine that the store could not record (a server away, a disk full), each in a file
/// of its own that only its owner may read, in an owner-only folder beside the store (the program's data folder for a
/// server's store). The session that made one makes it again until it is recorded; one whose program ended first
/// (killed, or stopped because the store stayed away) is delivered by the next instance that opens the same store.
/// Its number makes the store record it once, however many times it is delivered. A file found there is outside
/// input: one that others may read or write, too big, or not of this shape is left alone.
/// </summary>
public sealed partial class KeptReports(string folder)
{
    public const string FolderName = "kept-reports";
    private const int MaxBytes = 64 * 1024;

    public static KeptReports Beside(TicketStore store) => new(Path.Combine(store.LocalFolder, FolderName));

    public string Folder { get; } = folder;

    [GeneratedRegex(@"^[0-9a-f]{32}\z", RegexOptions.CultureInvariant)]
    private static partial Regex SessionForm();

    [GeneratedRegex(@"^[0-9]{1,9}\z", RegexOptions.CultureInvariant)]
    private static partial Regex RequestForm();

    private string FileOf(KeptReport r) => Path.Combine(Folder, $"{r.Session}-{r.Request}.json");

    /// <summary>Writes the report's file; false (with the reason) when the machine cannot keep it either.</summary>
    public bool Keep(KeptReport report, out string? problem)
    {
        problem = null;
        try
        {
            SafeFile.CreateFolder(Folder);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, SafeFile.OwnerOnlyFolder);
            SafeFile.WriteAllText(FileOf(report), JsonSerializer.Serialize(report, HostJson.Default.KeptReport));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>The report was recorded: its file goes.</summary>
    public void Delivered(KeptReport report)
    {
        try { File.Delete(FileOf(report)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The kept reports for the store at <paramref name="storeLocation"/>, oldest first.</summary>
    public IReadOnlyList<KeptReport> For(string storeLocation)
    {
        if (!Directory.Exists(Folder) || SafeFile.IsLink(Folder)) return [];
        var found = new List<(DateTime At, KeptReport Report)>();
        foreach (var path in Directory.EnumerateFiles(Folder, "*.json"))
            if (Read(path) is { } r && r.Store == storeLocation) found.Add((File.GetLastWriteTimeUtc(path), r));
        return [.. found.OrderBy(f => f.At).ThenBy(f => f.Report.Session, StringComparer.Ordinal)
            .ThenBy(f => int.Parse(f.Report.Request, CultureInfo.InvariantCulture)).Select(f => f.Report)];
    }

    private static KeptReport? Read(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (SafeFile.IsLink(path) || info.Length > MaxBytes) return null;
            if (!OperatingSystem.IsWindows() && (info.UnixFileMode & ~SafeFile.OwnerOnly) != 0) return null;
            var r = JsonSerializer.Deserialize(File.ReadAllText(path), HostJson.Default.KeptReport);
            if (r is null || !SessionForm().IsMatch(r.Session) || !RequestForm().IsMatch(r.Request) || r.Args is not { Length: <= 8 } || !Enum.IsDefined(r.Purpose)
                || Path.GetFileName(path) != $"{r.Session}-{r.Request}.json")
                return null;
            return r;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }
}
