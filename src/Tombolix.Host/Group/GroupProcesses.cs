namespace Tombolix.Host.Group;

/// <summary>A group game with one child process a seat, over the MQTT relay on loopback.</summary>
public static class GroupProcesses
{
    public static GroupSimResult Run(GroupSimOptions o) =>
        new(GroupSim.BadArguments, "the processes transport is not available in this build", [], null, null, 0, 0);
}
