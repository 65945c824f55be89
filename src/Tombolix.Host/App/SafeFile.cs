using System.Globalization;
using System.Text;

namespace Tombolix.Host.App;

/// <summary>A file the program will not write: a link stands at its name or at its temporary name.</summary>
public sealed class UnsafeFileException(string message) : IOException(message);

/// <summary>
/// The one way the program writes a file beside its store or in its settings folder: a new temporary file
/// in the same folder, created exclusively (a name that already exists, a link included, is never opened),
/// owner-only, written, flushed to disk, then renamed over the target. A symbolic link in place of the target
/// is refused rather than replaced, so a planted link never makes the program write over another file; a
/// crash mid-write leaves the previous file whole.
/// </summary>
public static class SafeFile
{
    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly object Gate = new();

    /// <summary>The temporary name a write of <paramref name="path"/> uses in this process.</summary>
    public static string TempNameFor(string path) => path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";

    /// <summary>Writes <paramref name="contents"/> (UTF-8) to <paramref name="path"/>; the folder is created owner-only
    /// when missing. Throws <see cref="UnsafeFileException"/> for a link at the target or the temporary name, and
    /// <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when the folder cannot be written.</summary>
    public static void WriteAllText(string path, string contents) => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(contents));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> contents)
    {
        path = Path.GetFullPath(path);
        CreateFolder(Path.GetDirectoryName(path)!);
        lock (Gate)
        {
            RefuseLink(path, "is a symbolic link: the program does not write through it. Remove the link to let the program write its own file");
            if (Directory.Exists(path)) throw new UnsafeFileException($"{path} is a folder, not a file");
            var temp = TempNameFor(path);
            // A temporary file of this process left by a crash is removed; a link there is refused, never followed.
            RefuseLink(temp, "(a temporary name of the program) is a symbolic link: nothing was written. Remove the link");
            if (File.Exists(temp)) File.Delete(temp);
            var created = false;
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
                using (var stream = new FileStream(temp, options))
                {
                    created = true;
                    stream.Write(contents);
                    stream.Flush(flushToDisk: true);
                }
                RefuseLink(path, "became a symbolic link while it was written: the program does not write through it");
                File.Move(temp, path, overwrite: true);
                created = false;
            }
            catch (IOException e) when (e is not UnsafeFileException && !created && (File.Exists(temp) || IsLink(temp)))
            {
                throw new UnsafeFileException($"{temp} (a temporary name of the program) appeared while the program wrote {path}: nothing was written");
            }
            finally
            {
                if (created) TryDelete(temp);
            }
        }
    }

    /// <summary>Creates a folder owner-only when it is missing; a link in its place is refused.</summary>
    public static void CreateFolder(string folder)
    {
        RefuseLink(folder, "is a symbolic link, not a folder of the program's own");
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(folder); return; }
        // Every missing level is the program's own (the data, state and config folders above a file's folder too).
        if (Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))) is { Length: > 0 } parent && !Directory.Exists(parent))
            CreateFolder(parent);
        Directory.CreateDirectory(folder, OwnerOnlyFolder);
    }

    /// <summary>A symbolic link (or a Windows junction) stands at <paramref name="path"/>, dangling or not.</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static void RefuseLink(string path, string why)
    {
        if (IsLink(path)) throw new UnsafeFileException($"{path} {why}.");
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
