/*
 * Runs the audit command as a process of its own: sets the invariant culture for this thread and
 * new ones, binds a fresh game state, then returns CliSupport's exit code.
 */
using System.CommandLine;
using Tombolix.Host.Cli;

namespace Tombolix.AuditWorker;

public static class Program
{
    public static int Main(string[] args)
    {
        System.Globalization.CultureInfo.DefaultThreadCurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        using var state = Tombolix.Game.Session.GameState.BindNew();
        var root = new RootCommand("Tombolix audit worker") { AuditCommand.Create() };
        return CliSupport.Invoke(root, args);
    }
}
