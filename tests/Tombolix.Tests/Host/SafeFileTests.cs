using System.Runtime.Versioning;
using Tombolix.Desktop.Settings;
using Tombolix.Engine.Diagnostics;
using Tombolix.Host.App;
using Tombolix.Host.Group;

namespace Tombolix.Tests.Host;

/// <summary>File modes and symbolic links as a Linux or macOS machine has them.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class SafeFileTests
{
    /// <summary>Every file the program writes beside its store or in its settings folder, written the program's way:
    /// null when it was written, the reason when it was refused.</summary>
    public static readonly Dictionary<string, (string Name, Func<string, string?> Write)> Writers = new()
    {
        ["settings"] = ("settings.json", path =>
        {
            try { SettingsFile.LoadOrCreate(path); return null; }
            catch (SettingsFileException e) { return e.Message; }
        }),
        ["window"] = ("window.json", path =>
        {
            var log = new List<LogEntry>();
            using (DebugLog.AddSink(log.Add))
                return new WindowSettings { Width = 1300 }.Save(path) ? null : log.Single(e => e.Level == LogLevel.Warning).Text;
        }),
        ["discovery"] = (Path.Combine("groups", "tombolix.json"), path =>
        {
            try { new GroupDiscovery("tombolix", "127.0.0.1", 1883, Environment.ProcessId, "r1", BrokerAccess.NewSecret()).Write(path); return null; }
            catch (IOException e) { return e.Message; }
        }),
    };

    public static TheoryData<string, bool> Plantings()
    {
        var data = new TheoryData<string, bool>();
        foreach (var writer in Writers.Keys)
        {
            data.Add(writer, false);   // a link in place of the file itself
            data.Add(writer, true);    // a link at the temporary name the write goes through
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Plantings))]
    public void A_planted_link_is_refused_and_the_file_it_points_to_is_unchanged(string writer, bool atTemporaryName)
    {
        using var dir = new TempDir();
        var (name, write) = Writers[writer];
        var path = dir.File(name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var victim = dir.File("victim.json");
        File.WriteAllText(victim, "{}");
        var link = atTemporaryName ? SafeFile.TempNameFor(path) : path;
        File.CreateSymbolicLink(link, victim);

        var refusal = write(path);

        Assert.NotNull(refusal);
        Assert.Contains(link, refusal);
        Assert.Contains("symbolic link", refusal);
        Assert.Equal("{}", File.ReadAllText(victim));
        Assert.True(SafeFile.IsLink(link));   // the link is left for the user to look at
        if (atTemporaryName) Assert.False(File.Exists(path));
    }

    [Theory]
    [MemberData(nameof(WriterNames))]
    public void Each_file_is_written_owner_only_through_a_temporary_name_that_does_not_stay(string writer)
    {
        using var dir = new TempDir();
        var (name, write) = Writers[writer];
        var path = dir.File(name);
        // A temporary file of this process left by a crash is replaced, not appended to.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(SafeFile.TempNameFor(path), "left by a crash, much longer than what is written now".PadRight(4000, '.'));
        File.WriteAllText(path, "{}");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead | UnixFileMode.GroupRead);

        Assert.Null(write(path));

        Assert.False(File.Exists(SafeFile.TempNameFor(path)));
        Assert.Equal(SafeFile.OwnerOnly, File.GetUnixFileMode(path));
        Assert.DoesNotContain("crash", File.ReadAllText(path));
        Assert.NotEqual("{}", File.ReadAllText(path));
    }

    public static TheoryData<string> WriterNames() => new(Writers.Keys);

    [Fact]
    public void A_missing_folder_is_created_owner_only_and_a_linked_folder_is_refused()
    {
        using var dir = new TempDir();
        var file = dir.File(Path.Combine("new", "groups", "g.json"));
        SafeFile.WriteAllText(file, "x");
        Assert.Equal(SafeFile.OwnerOnlyFolder, File.GetUnixFileMode(Path.GetDirectoryName(file)!));

        var elsewhere = Directory.CreateDirectory(dir.File("elsewhere")).FullName;
        Directory.CreateSymbolicLink(dir.File("linked"), elsewhere);
        var e = Assert.Throws<UnsafeFileException>(() => SafeFile.WriteAllText(dir.File(Path.Combine("linked", "g.json")), "x"));
        Assert.Contains("symbolic link", e.Message);
        Assert.Empty(Directory.GetFiles(elsewhere));
    }
}
