using Tombolix.Engine.Diagnostics;

namespace Tombolix.Host.App;

/// <summary>
/// The files that hold what is private (the ticket store with its PINs and payout mails, the shop's orders and
/// addresses, the logs): their folder is created owner-only (0700) and the file owner-only (0600) whatever the umask;
/// a file left readable by others by an earlier version is made owner-only when it is opened, and keeps working.
/// SQLite gives a store's journal the mode of the store.
/// </summary>
public static class PrivateFiles
{
    private const UnixFileMode OpenToOthers = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                              UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>Makes <paramref name="path"/> ready to be opened: its folder created owner-only when missing, the file
    /// created empty and owner-only when missing, or made owner-only when others may read it.</summary>
    public static void Prepare(string path)
    {
        path = Path.GetFullPath(path);
        SafeFile.CreateFolder(Path.GetDirectoryName(path)!);
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (!File.Exists(path))
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = SafeFile.OwnerOnly };
                try { using (new FileStream(path, options)) { } }
                catch (IOException) when (File.Exists(path)) { }   // another instance created it meanwhile
            }
            // The umask only takes bits away, but a file made by something else may have more: set exactly.
            if (!SafeFile.IsLink(path) && (File.GetUnixFileMode(path) & OpenToOthers) != 0)
            {
                File.SetUnixFileMode(path, SafeFile.OwnerOnly);
                DebugLog.Info($"{path} was readable by others: it is now the owner's only");
            }
        }
        catch (UnauthorizedAccessException e)
        {
            DebugLog.Warning($"{path}: its mode could not be made owner-only ({e.Message})");
        }
    }
}
