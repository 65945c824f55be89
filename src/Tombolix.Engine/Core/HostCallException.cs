namespace Tombolix.Engine.Core;

/// <summary>
/// A host call that could not be made (the host is unreachable or refused it). It ends the operation
/// that made it; the engine catches it at the boundary of the tap, frame step, callback or sequence step.
/// </summary>
public sealed class HostCallException(string method, string reason) : Exception($"host call {method} failed: {reason}")
{
    public string Method { get; } = method;
    /// <summary>Why the call failed, as the host said it.</summary>
    public string Reason { get; } = reason;
}
