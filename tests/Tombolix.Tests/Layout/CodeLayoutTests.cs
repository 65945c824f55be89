using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Tombolix.Game.Session;

namespace Tombolix.Tests.Layout;

/// <summary>Where the code lives: a file's namespace is its project's root namespace followed by its folders, each
/// folder's name with a capital first letter (`src/Tombolix.Game/games/roulette/X.cs` is in
/// `Tombolix.Game.Games.Roulette`); and the scenes, which assemble every game's scripts, are used by none of them.</summary>
public sealed partial class CodeLayoutTests
{
    [Fact]
    public void Every_file_is_in_the_namespace_of_its_folder()
    {
        var root = SourceTree.Root;
        var wrong = new List<string>();
        var seen = 0;
        foreach (var project in Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories))
        {
            var dir = Path.GetDirectoryName(project)!;
            if (Path.GetRelativePath(root, dir).Split(Path.DirectorySeparatorChar)[0] is not ("src" or "tests")) continue;
            var rootNamespace = RootNamespace().Match(File.ReadAllText(project)) is { Success: true } m
                ? m.Groups[1].Value : Path.GetFileNameWithoutExtension(project);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(dir, file);
                var folders = Path.GetDirectoryName(rel)!.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
                if (folders.Length > 0 && folders[0] is "bin" or "obj") continue;
                seen++;
                var expected = string.Join('.', folders.Select(f => char.ToUpperInvariant(f[0]) + f[1..]).Prepend(rootNamespace));
                var declared = Namespace().Matches(File.ReadAllText(file)).Select(x => x.Groups[1].Value).ToList();
                // A file without a namespace holds top-level statements or assembly attributes only.
                if (declared.Any(ns => ns != expected))
                    wrong.Add($"{Path.GetRelativePath(root, file)}: {string.Join(", ", declared)} instead of {expected}");
            }
        }
        Assert.True(seen > 300, $"only {seen} source files found");
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    [Fact]
    public void No_namespace_of_the_game_both_uses_the_scenes_and_is_used_by_them()
    {
        var scenes = typeof(Dont_Destroy).Namespace!.Replace(".Session", ".Scenes");
        var graph = NamespaceGraph.Of(typeof(Dont_Destroy).Assembly);
        Assert.Contains(scenes, graph.Keys);
        // The scenes make the games' scripts in their method bodies only: a reading of signatures alone would see none.
        Assert.True(graph[scenes].Count > 10, "the scenes use the games' scripts");
        var fromScenes = NamespaceGraph.Reachable(graph, scenes);
        var cycles = graph.Keys.Where(ns => ns != scenes && fromScenes.Contains(ns) && NamespaceGraph.Reachable(graph, ns).Contains(scenes))
            .Select(ns => $"{ns} -> {string.Join(", ", graph[ns].Where(d => d == scenes || NamespaceGraph.Reachable(graph, d).Contains(scenes)))}")
            .ToList();
        // The types that use the scenes' own, which close those cycles.
        cycles.AddRange(NamespaceGraph.TypeUses(typeof(Dont_Destroy).Assembly)
            .Where(u => u.To.Namespace == scenes && u.From.Namespace != scenes)
            .Select(u => $"  {u.From.FullName} uses {u.To.FullName}").Distinct());
        // A constant is copied where it is used and leaves no trace in the compiled code: the sources are read too.
        var game = Path.Combine(SourceTree.Root, "src", "Tombolix.Game");
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            if (Namespace().Match(text) is { Success: true } ns && fromScenes.Contains(ns.Groups[1].Value) && NamesScenes().IsMatch(text))
                cycles.Add($"  {Path.GetRelativePath(SourceTree.Root, file)} names {scenes}");
        }
        Assert.True(cycles.Count == 0, "namespaces in a cycle with the scenes:\n" + string.Join('\n', cycles));
    }

    [Fact]
    public void The_engine_the_game_and_the_host_read_the_machine_clock_and_wait_only_through_one_place()
    {
        // What the banned symbols forbid, looked for in the compiled code: the machine's clock, blocking waits,
        // unseeded chance. MachineClock is the one place allowed the first two.
        string[] banned = ["System.DateTime.get_Now", "System.DateTime.get_UtcNow", "System.DateTime.get_Today",
            "System.DateTimeOffset.get_Now", "System.DateTimeOffset.get_UtcNow", "System.Threading.Thread.Sleep",
            "System.Random.get_Shared"];
        var found = new[] { typeof(Tombolix.Engine.Core.World), typeof(Dont_Destroy), typeof(Tombolix.Host.Store.TicketStore) }
            .SelectMany(t => NamespaceGraph.BodyUses(t.Assembly))
            .Where(u => u.Method.DeclaringType != typeof(Tombolix.Engine.Core.MachineClock))
            .Where(u => banned.Contains($"{u.Member.DeclaringType?.FullName}.{u.Member.Name}")
                || u.Member is ConstructorInfo { DeclaringType.FullName: "System.Random" } c && c.GetParameters().Length == 0)
            .Select(u => $"{u.Method.DeclaringType?.FullName}.{u.Method.Name} uses {u.Member.DeclaringType?.Name}.{u.Member.Name}")
            .Distinct().ToList();
        Assert.True(found.Count == 0, string.Join('\n', found));
        // The scan sees them where they are.
        Assert.Contains(NamespaceGraph.BodyUses(typeof(Tombolix.Engine.Core.MachineClock).Assembly),
            u => u.Method.DeclaringType == typeof(Tombolix.Engine.Core.MachineClock) && u.Member.Name == "get_UtcNow");
    }

    [GeneratedRegex(@"<RootNamespace>([^<]+)</RootNamespace>")]
    private static partial Regex RootNamespace();

    [GeneratedRegex(@"using Tombolix\.Game\.Scenes;|(?<![\w.])Scenes\.[A-Z]")]
    private static partial Regex NamesScenes();

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex Namespace();
}

/// <summary>The source tree this test assembly was built from (the folder holding the solution file).</summary>
internal static class SourceTree
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tombolix.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Tombolix.slnx above " + AppContext.BaseDirectory);
    }
}

/// <summary>Which namespaces of an assembly use which others of the same assembly, read from the compiled code: the
/// types of signatures, fields, locals and base types, and every type, field and method a method body names.</summary>
internal static class NamespaceGraph
{
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(c => c.Value);

    public static Dictionary<string, HashSet<string>> Of(Assembly assembly)
    {
        var graph = new Dictionary<string, HashSet<string>>();
        foreach (var (from, to) in TypeUses(assembly))
        {
            var uses = graph.TryGetValue(from.Namespace!, out var u) ? u : graph[from.Namespace!] = [];
            if (to.Namespace != from.Namespace) uses.Add(to.Namespace!);
        }
        return graph;
    }

    /// <summary>Each type of the assembly with each type of the same assembly it uses.</summary>
    public static IEnumerable<(Type From, Type To)> TypeUses(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.Namespace is null) continue;
            yield return (type, type);
            foreach (var t in Used(type).SelectMany(Expand).Distinct())
                if (t.Assembly == assembly && t.Namespace is not null) yield return (type, t);
        }
    }

    public static HashSet<string> Reachable(Dictionary<string, HashSet<string>> graph, string start)
    {
        var seen = new HashSet<string>();
        var todo = new Stack<string>(graph.GetValueOrDefault(start) ?? []);
        while (todo.TryPop(out var ns))
            if (seen.Add(ns)) foreach (var next in graph.GetValueOrDefault(ns) ?? []) todo.Push(next);
        return seen;
    }

    private static IEnumerable<Type> Expand(Type t)
    {
        if (t.HasElementType) { foreach (var e in Expand(t.GetElementType()!)) yield return e; yield break; }
        if (t.IsGenericParameter) yield break;
        yield return t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) foreach (var e in Expand(a)) yield return e;
    }

    private static IEnumerable<Type> Used(Type type)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        if (type.BaseType is { } b) yield return b;
        foreach (var i in type.GetInterfaces()) yield return i;
        foreach (var f in type.GetFields(all)) yield return f.FieldType;
        foreach (var p in type.GetProperties(all)) yield return p.PropertyType;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m is MethodInfo mi) yield return mi.ReturnType;
            foreach (var p in m.GetParameters()) yield return p.ParameterType;
            if (m.GetMethodBody() is not { } body) continue;
            foreach (var l in body.LocalVariables) yield return l.LocalType;
            foreach (var member in BodyReferences(m, body.GetILAsByteArray() ?? []))
                if (member is Type t) yield return t;
                else if (member.DeclaringType is { } owner) yield return owner;
        }
    }

    /// <summary>Each method of the assembly's types with each type, field and method its body names.</summary>
    public static IEnumerable<(MethodBase Method, MemberInfo Member)> BodyUses(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
            foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                if (m.GetMethodBody() is { } body)
                    foreach (var member in BodyReferences(m, body.GetILAsByteArray() ?? [])) yield return (m, member);
    }

    private static IEnumerable<MemberInfo> BodyReferences(MethodBase method, byte[] il)
    {
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var code = Codes[value];
            var size = code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (code.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok)
            {
                if (method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs) is { } member) yield return member;
            }
            i += size;
        }
    }
}
