using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Tombolix.Game.Session;
using Tombolix.Host.App;
using Tombolix.Host.Simulation;
using Tombolix.Tests.Host;

namespace Tombolix.Tests.Spine;

/// <summary>
/// Every value of a running instance lives in its <see cref="GameState"/>: the engine, the game and the host keep
/// no mutable static field but a few caches of data that never change once made.
/// </summary>
public class GameStateTests
{
    /// <summary>The static fields allowed to hold something mutable, each with its reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new(StringComparer.Ordinal)
    {
        ["Tombolix.Game.Games.Slot.ReelControllers.Cache"] = "animator controllers built once from constants under a lock, never changed after",
        ["Tombolix.Game.Games.Roulette.SpinnerControllers.Cache"] = "animator controllers built once from constants under a lock, never changed after",
        ["Tombolix.Game.Screens.Fermer_Modal.EscapeHandled"] = "a weak table keyed by the world: each instance has its own entry, gone with its world",
        ["Tombolix.Game.Screens.TouchRelay.States"] = "a weak table keyed by the world: each instance has its own entry, gone with its world",
        ["Tombolix.Engine.Diagnostics.DebugLog.Sinks"] = "the process's log outputs (its file, a test's capture), not a value of the game",
        ["Tombolix.Engine.Diagnostics.DebugLog.Current"] = "the log scope of one flow of work (a test): it flows with its execution context",
        ["Tombolix.Game.Session.GameState._onThisThread"] = "this thread's copy of the binding, kept by the binding's own change handler",
        ["Tombolix.Game.Session.GameState.Bound"] = "the binding of each instance's state: its value flows with the instance's execution context",
        ["Tombolix.Host.App.AppPaths.Bound"] = "a home directory set for one flow of work (a test, a benchmark): it flows with its execution context",
        ["Tombolix.Host.Store.Data.Sql.Watch"] = "the observer of one play's store calls, bound for that play's execution context",
    };

    private static readonly Assembly[] Checked =
        [typeof(Tombolix.Engine.Core.World).Assembly, typeof(GameState).Assembly, typeof(Tombolix.Host.SimulatedHost).Assembly];

    [Fact]
    public void No_assembly_keeps_a_mutable_static_field_outside_the_documented_caches()
    {
        var found = Checked.SelectMany(MutableStatics.Of).ToList();
        var unknown = found.Where(f => !Allowed.ContainsKey(f)).ToList();
        Assert.True(unknown.Count == 0,
            "mutable static fields (a value of a running instance belongs in its GameState):\n" + string.Join("\n", unknown));
        // The list stays short and true: an entry whose field is gone (or no longer mutable) goes too.
        Assert.Empty(Allowed.Keys.Except(found));
    }

    private static class Fixture
    {
#pragma warning disable CS0649, CA2211 // the faults the rule must see
        public static int X;
        public static readonly int[] Table = [1, 2];
        public static readonly List<string> Names = [];
        public static readonly Holder Box = new();
        public static readonly Sealed Frozen = new(1);
        public static readonly IReadOnlyList<int> View = [1, 2];
        public static readonly string Text = "a";
        public static readonly Func<int, int> Twice = i => i * 2;
        public static readonly object Gate = new();
        public static int Read => X;
        public static int Counter { get; set; }
#pragma warning restore CS0649, CA2211
    }

#pragma warning disable CS0649
    private sealed class Holder { public int Count; }
#pragma warning restore CS0649
    private sealed record Sealed(int Value);

    [Fact]
    public void The_rule_sees_a_new_static_whatever_form_it_takes_and_lets_immutable_data_pass()
    {
        var flagged = MutableStatics.Fields(typeof(Fixture)).Select(f => f.Name).ToHashSet();
        Assert.Equal(["<Counter>k__BackingField", "Box", "Names", "Table", "X"], flagged.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Reading_a_value_with_no_state_bound_names_the_missing_binding()
    {
        // A thread of its own with nothing flowing to it: what a thread the instance did not start sees.
        Exception? seen = null;
        using (ExecutionContext.SuppressFlow())
        {
            var t = new Thread(() => seen = Record.Exception(() => Dont_Destroy.AD));
            t.Start();
            t.Join();
        }
        var e = Assert.IsType<GameState.UnboundException>(seen);
        Assert.Contains("GameState.Bind", e.Message);
    }

    [Fact]
    public void A_new_state_starts_every_value_again_and_a_binding_gives_back_the_one_before()
    {
        var outer = GameState.Current;
        Dont_Destroy.AD = 40;
        Tombolix.Game.Pos.BLE_Helper.Active_Code = "15R";
        Tombolix.Game.Group.ScriptWroupConnect.gainsjoueur[2] = 7;
        using (var inner = GameState.BindNew())
        {
            Assert.Same(inner.State, GameState.Current);
            Assert.Equal(0, Dont_Destroy.AD);
            Assert.Equal("0", Tombolix.Game.Pos.BLE_Helper.Active_Code);
            Assert.Equal(0, Tombolix.Game.Group.ScriptWroupConnect.gainsjoueur[2]);
            Assert.Equal(new string('K', 8), new string(Dont_Destroy.Array_Mot_Des));
            Dont_Destroy.AD = 5;
        }
        Assert.Same(outer, GameState.Current);
        Assert.Equal(40, Dont_Destroy.AD);
        Assert.Equal("15R", Tombolix.Game.Pos.BLE_Helper.Active_Code);
        Assert.Equal(7, Tombolix.Game.Group.ScriptWroupConnect.gainsjoueur[2]);
    }
}

/// <summary>Two instances at once in one process, each on its own thread with its own state.</summary>
public class GameStateThreadTests
{
    [Fact]
    public void Two_Christmas_tickets_played_at_once_on_two_threads_each_end_with_their_own_prize()
    {
        using var dir = new TempDir();
        var store = GameSession.OpenStore(dir.Db);
        // Two prizes far apart (the slot machine's 180 euros, a jackpot of 50,025): a gain crossing over shows at once.
        (string Uid, int Prize)[] tickets = [("NOEL-DEMO-1", 180), ("NOEL-DEMO-3", 50025)];
        var before = tickets.Select(t => store.Get(t.Uid)!.Balance).ToArray();
        // Frame by frame in step: each frame of one play runs while the other play is in the middle of its own.
        using var step = new Barrier(tickets.Length);
        var results = new PlayResult[tickets.Length];
        var states = new GameState[tickets.Length];
        var root = AppPaths.RootOverride;
        var threads = tickets.Select((t, i) => new Thread(() =>
        {
            AppPaths.RootOverride = root;
            using var bound = GameState.BindNew();
            states[i] = bound.State;
            try
            {
                results[i] = HeadlessPlay.Run(new PlayOptions
                {
                    DbPath = dir.Db, Uid = t.Uid, FreshProcess = false, SettingsPath = dir.File("settings.json"),
                    EachFrame = _ => () => step.SignalAndWait(TimeSpan.FromSeconds(30)),
                });
                Assert.Same(bound.State, GameState.Current);
            }
            finally { step.RemoveParticipant(); }
        })).ToList();
        // Started from a context without this test's state: each thread sees only the state it binds.
        using (ExecutionContext.SuppressFlow()) threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.NotSame(states[0], states[1]);
        for (var i = 0; i < tickets.Length; i++)
        {
            var (uid, prize) = tickets[i];
            var r = results[i];
            Assert.True(r.Completed, $"{uid}: {r.Reason}");
            var reports = r.Calls.Where(c => c.Method == "RegAD").ToList();
            // Its own report, once, of its own balance and prize; never the other ticket's.
            Assert.Equal([uid], reports.Select(c => c.Args[1]));
            Assert.Equal((before[i] + prize).ToString(System.Globalization.CultureInfo.InvariantCulture), reports[0].Args[0]);
            Assert.Equal(before[i] + prize, store.Get(uid)!.Balance);
            Assert.Equal(uid, states[i].Session.uuid);
            Assert.Equal(before[i] + prize, states[i].Session.AD);
        }
    }
}

/// <summary>The home folder a flow of work sets is its own: two instances side by side never write in each other's.</summary>
public class HomeFolderFlowTests
{
    [Fact]
    public void A_home_folder_set_on_one_thread_reaches_the_work_it_starts_and_no_other_thread()
    {
        var seen = new string?[4];
        using var ready = new Barrier(2);
        var threads = new[] { "/a", "/b" }.Select((home, i) => new Thread(() =>
        {
            AppPaths.RootOverride = home;
            ready.SignalAndWait();
            seen[i] = AppPaths.RootOverride;
            // Work this thread starts carries its home with it.
            var child = new Thread(() => seen[2 + i] = AppPaths.DefaultDatabase);
            child.Start();
            child.Join();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(new string?[] { "/a", "/b" }, seen[..2]);
        Assert.Equal(Path.Combine("/a", "data", "tickets.db"), seen[2]);
        Assert.Equal(Path.Combine("/b", "data", "tickets.db"), seen[3]);
    }
}

/// <summary>The rule of the guard: which static fields can hold a value that changes.</summary>
public static class MutableStatics
{
    /// <summary>"Type.Field" of every mutable static field of the assembly's own code.</summary>
    public static IEnumerable<string> Of(Assembly assembly) =>
        assembly.GetTypes().Where(t => !Generated(t)).SelectMany(Fields).Select(f => f.DeclaringType!.FullName!.Replace('+', '.') + "." + f.Name);

    public static IEnumerable<FieldInfo> Fields(Type type) =>
        type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || Mutable(f.FieldType, [])));

    /// <summary>The compiler's own types (cached lambdas and method groups, array initialisers): delegates and constants.</summary>
    private static bool Generated(Type t)
    {
        for (var c = t; c is not null; c = c.DeclaringType)
            if (c.IsDefined(typeof(CompilerGeneratedAttribute), false) || c.Name.StartsWith('<')) return true;
        return false;
    }

    private static readonly Type[] ReadOnlyViews =
        [typeof(IReadOnlyList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyDictionary<,>), typeof(IReadOnlySet<>), typeof(IEnumerable<>), typeof(IEnumerable)];

    private static readonly Type[] ImmutableLibraryTypes =
        [typeof(string), typeof(object), typeof(Type), typeof(System.Text.RegularExpressions.Regex), typeof(System.Text.Json.JsonEncodedText), typeof(Uri), typeof(System.Globalization.CultureInfo)];

    /// <summary>Whether a value of this type, held in a readonly field, can still change.</summary>
    public static bool Mutable(Type t, HashSet<Type> seen)
    {
        if (t.IsArray) return true;
        if (t.IsValueType || t.IsEnum || t.IsPointer) return false;
        if (typeof(Delegate).IsAssignableFrom(t) || ImmutableLibraryTypes.Contains(t)) return false;
        // The serializer's options, contexts and type descriptions are read-only once first used.
        if (typeof(System.Text.Json.JsonSerializerOptions).IsAssignableFrom(t) || typeof(System.Text.Json.Serialization.JsonSerializerContext).IsAssignableFrom(t)
            || typeof(System.Text.Json.Serialization.Metadata.JsonTypeInfo).IsAssignableFrom(t)) return false;
        if (t.Namespace is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        if (t.IsGenericType && t.GetGenericTypeDefinition().FullName is { } g && g.StartsWith("System.Buffers.SearchValues", StringComparison.Ordinal)) return false;
        if (t.IsAbstract && t.FullName?.StartsWith("System.Buffers.SearchValues", StringComparison.Ordinal) == true) return false;
        if (t.IsInterface) return !(t.IsGenericType ? ReadOnlyViews.Contains(t.GetGenericTypeDefinition()) : ReadOnlyViews.Contains(t));
        // A library's own class: mutable unless known otherwise (a collection, options, a table).
        if (t.Assembly.GetName().Name?.StartsWith("Tombolix.", StringComparison.Ordinal) != true) return true;
        if (!seen.Add(t)) return false;
        for (var c = t; c is not null && c != typeof(object); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || Mutable(f.FieldType, seen)) return true;
        return false;
    }
}
