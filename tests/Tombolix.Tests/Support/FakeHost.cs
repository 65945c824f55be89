using Tombolix.Engine.Core;
using Tombolix.Game.Platform;

namespace Tombolix.Tests.Support;

/// <summary>
/// A recording host for tests. Every call is recorded; a call the test did not prepare (with
/// <see cref="On"/> or <see cref="Accept"/>) throws a test error, which the world logs as an error and the
/// test fixture turns into a failure. <see cref="Fail"/> makes the next calls of a method fail as an
/// unreachable host does.
/// </summary>
public sealed class FakeHost : INativeHost
{
    private readonly Dictionary<string, Action<string[]>> _responders = new();
    private readonly Dictionary<string, int> _failures = new();
    private readonly World _world;

    public FakeHost(World world) => _world = world;

    public List<(string Method, string[] Args)> Calls { get; } = new();

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    public FakeHost On(string method, Action<string[]> respond) { _responders[method] = respond; return this; }

    public FakeHost Accept(params string[] methods)
    {
        foreach (var m in methods) _responders.TryAdd(m, _ => { });
        return this;
    }

    /// <summary>Answers a call with callbacks posted to named objects: (object, method, text).</summary>
    public FakeHost Answer(string method, params (string Obj, string Callback, string Text)[] callbacks) =>
        On(method, _ => { foreach (var c in callbacks) _world.Callbacks.Post(c.Obj, c.Callback, c.Text); });

    public FakeHost Fail(string method, int times = 1) { _failures[method] = times; return this; }

    public void Call(string method, params string[] args)
    {
        if (_failures.TryGetValue(method, out var left) && left > 0)
        {
            _failures[method] = left - 1;
            Calls.Add((method + "!failed", args));
            throw new HostCallException(method, "refused by the test host");
        }
        if (!_responders.TryGetValue(method, out var respond))
            throw new InvalidOperationException($"unexpected host call {method}({string.Join(", ", args)})");
        Calls.Add((method, args));
        respond(args);
    }

    public int Count(string method) => Calls.Count(c => c.Method == method);
    public string[] Last(string method) => Calls.Last(c => c.Method == method).Args;
}
