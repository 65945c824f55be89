/*
 * Gives engine tests a behaviour that writes each hook and operation to Calls as text, so order
 * and count can be checked by comparing strings.
 */
using System.Collections;
using Tombolix.Engine.Core;

namespace Tombolix.Tests.Engine;

/// <summary>A behaviour that records its hooks and offers a few operations, for engine tests.</summary>
public sealed class Probe : Behaviour
{
    public List<string> Calls { get; } = new();
    public bool Throw { get; set; }

    public Probe(bool frame = false)
    {
        WantsFrame = frame;
        Operation("Ping", () => Calls.Add("Ping"));
        Operation("Say", arg => Calls.Add("Say:" + arg));
        // Boom fails with an ordinary exception and HostFail with a host call exception, so tests
        // can check that the two are reported differently.
        Operation("Boom", () => throw new InvalidOperationException("boom"));
        Operation("HostFail", () => throw new HostCallException("RegAD", "test"));
    }

    protected override void OnActivated() => Calls.Add("activated");
    protected override void OnSceneOpen() => Calls.Add("open");
    protected override void OnTap() => Calls.Add("tap");
    protected override void OnDestroyed() => Calls.Add("destroyed");
    protected override void OnFrame()
    {
        // Recorded before the throw, so a frame that fails is still counted.
        Calls.Add("frame");
        if (Throw) throw new InvalidOperationException("frame failure");
    }

    public IEnumerator Sequence(string label, params float[] waits)
    {
        foreach (var w in waits)
        {
            yield return Wait.Seconds(w);
            Calls.Add($"{label}@{World.Time:0.00}");
        }
    }
}
