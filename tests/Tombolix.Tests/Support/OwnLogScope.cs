using System.Reflection;
using Tombolix.Engine.Diagnostics;
using Xunit.Sdk;

namespace Tombolix.Tests.Support;

/// <summary>
/// Every test runs in a log scope of its own: a sink it adds (a capture, a log file of a command it runs in this
/// process) hears the lines of this test alone, never those of a test running beside it.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class OwnLogScopeAttribute : BeforeAfterTestAttribute
{
    private static readonly AsyncLocal<IDisposable?> Open = new();

    public override void Before(MethodInfo methodUnderTest) => Open.Value = DebugLog.Scope();

    public override void After(MethodInfo methodUnderTest)
    {
        Open.Value?.Dispose();
        Open.Value = null;
    }
}
