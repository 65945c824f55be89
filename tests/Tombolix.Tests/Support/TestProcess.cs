using System.Runtime.CompilerServices;

namespace Tombolix.Tests.Support;

/// <summary>The test process as a whole: many instances of the system run in it side by side.</summary>
internal static class TestProcess
{
    /// <summary>Tests side by side wait on the thread pool in many places at once (brokers started and stopped, relays
    /// and the payment sandbox answering): the pool starts with enough threads for them rather than adding one or two a
    /// second, which a relay's connection timeout would not survive.</summary>
#pragma warning disable CA2255 // the test assembly is a program's own setup, not a library
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), io);
    }
}
