using System.Reflection;
using Tombolix.Game.Session;
using Xunit.Sdk;

// Every test runs its own instance of the system: a new game state bound before it starts (unless its class's
// constructor already bound one, such as a TestGame's), which no other test, running or to come, ever reads.
[assembly: Tombolix.Tests.Support.FreshGameState]

namespace Tombolix.Tests.Support;

/// <summary>Binds a new <see cref="GameState"/> to each test that has none bound by its constructor.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FreshGameState : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (!GameState.IsBound) GameState.BindNew();
    }
}
