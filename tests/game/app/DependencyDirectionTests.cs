/*
 * Checks the direction of dependencies between the game's folders, and that the platform does not
 * depend on the game. Edges of the form (from, to, why) are gathered in two ways: SourceEdges
 * matches text in the source files, and CompiledEdges walks the types of the built assembly, down
 * to the instructions of their method bodies. Folder_imports_only_point_down merges both sets and
 * compares them with the MayImport table. FolderOf turns a namespace into a folder name for both,
 * so the two kinds of edge can be compared. The source half needs the tree that Root finds;
 * without it the compiled half still runs.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace GameTests.App;

/// <summary>
/// Which way the arrows between the code's floors point: the platform knows no game code; the game's content
/// folders (geometry and data) know no behaviour; components know no scene builder; only start-up knows all.
/// A dependency counts whether it is written as a <c>using</c> or made by the compiled code (a type named without
/// its namespace, a generic argument, a lambda's body), so neither kind can drift back unseen.
/// </summary>
public class DependencyDirectionTests(ITestOutputHelper output)
{
    /// <summary>
    /// One type from each assembly is named to get hold of it, so moving either type to another
    /// assembly would change what is tested.
    /// </summary>
    static readonly Assembly GameAssembly = typeof(TruckGame.SceneBuilders.Ui).Assembly;
    static readonly Assembly PlatformAssembly = typeof(Platform.Engine).Assembly;

    static readonly string[] Content = { "meshes", "world", "trucks" };
    static readonly string[] Behaviour = { "state", "level", "vehicle", "garage", "modes", "ads", "online", "settings" };

    /// <summary>The folders each floor may import besides its own: each floor only the ones below it.</summary>
    static readonly Dictionary<string, string[]> MayImport = new()
    {
        ["content"] = Content,
        ["behaviour"] = Behaviour.Concat(Content).ToArray(),
        ["scenes"] = Behaviour.Concat(Content).ToArray(),
    };

    /// <summary>
    /// Null means the folder belongs to no floor. Imports made by such a folder are not judged, but
    /// a floor that imports it is reported, because its name is in none of the MayImport lists.
    /// </summary>
    static string? FloorOf(string folder) =>
        Content.Contains(folder) ? "content" : Behaviour.Contains(folder) ? "behaviour" : folder == "scenes" ? "scenes" : null;

    [Fact]
    public void The_platform_uses_no_game_code()
    {
        // The compiler records a reference only for an assembly whose types are used, so this sees
        // real use. The text search below also finds a mere mention of the name, even in a
        // comment.
        Assert.DoesNotContain(PlatformAssembly.GetReferencedAssemblies(), a => a.Name == GameAssembly.GetName().Name);
        var root = Root();
        if (root == null) return;   // a copy of the built tests outside the tree has no sources to look at
        var offenders = Directory.EnumerateFiles(Path.Combine(root, "platform"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .Where(f => File.ReadAllText(f).Contains("TruckGame"))
            .ToList();
        Assert.Empty(offenders);
    }

    [Fact]
    public void Folder_imports_only_point_down()
    {
        var edges = CompiledEdges();
        foreach (var (from, to, why) in SourceEdges()) edges.Add((from, to, why));
        // An edge is wrong when its source has a floor and its target is not on that floor's list.
        // For example "meshes -> state" fails, as content may import only content, while "state ->
        // meshes" passes. Edges within one folder were dropped when they were collected, which is
        // why "scenes" need not list itself.
        var wrong = edges
            .Where(e => FloorOf(e.From) is { } floor && !MayImport[floor].Contains(e.To))
            .Select(e => $"{e.From} -> {e.To}: {e.Why}")
            .Distinct()
            .OrderBy(s => s)
            .ToList();
        // The whole map is written out before the assertion, so it is there to read when the test
        // fails.
        foreach (var group in edges.GroupBy(e => e.From).OrderBy(g => g.Key))
            output.WriteLine($"{group.Key,-9} -> {string.Join(" ", group.Select(e => e.To).Distinct().OrderBy(s => s))}");
        Assert.True(wrong.Count == 0, "upward imports:\n" + string.Join("\n", wrong));
    }

    /// <summary>The game's folders are its namespaces, one each (the scene builders' is "SceneBuilders").</summary>
    static string? FolderOf(string? ns)
    {
        // The prefix includes the dot, so a type directly in TruckGame has no folder.
        // "TruckGame.State.Anything" gives "state": the part after the prefix is cut at its first
        // dot and put in lower case.
        if (ns == null || !ns.StartsWith("TruckGame.", StringComparison.Ordinal)) return null;
        var first = ns["TruckGame.".Length..].Split('.')[0];
        return first == "SceneBuilders" ? "scenes" : first.ToLowerInvariant();
    }

    // ---- what the sources write ----

    static readonly Regex Import = new(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?(?:global::)?TruckGame\.(\w+)", RegexOptions.Multiline);
    /// <summary>
    /// Finds names written out in full without a using. The lookbehind rejects a TruckGame that is
    /// the tail of a longer name, and the closing dot requires something to follow the folder part.
    /// </summary>
    static readonly Regex Qualified = new(@"(?<![\w.])(?:global::)?TruckGame\.(\w+)\.", RegexOptions.Multiline);

    /// <summary>
    /// Yields one edge per match, so a folder pair can occur many times. With no source tree it
    /// yields nothing.
    /// </summary>
    static IEnumerable<(string From, string To, string Why)> SourceEdges()
    {
        var root = Root();
        if (root == null) yield break;
        var game = Path.Combine(root, "game");
        foreach (var dir in Directory.EnumerateDirectories(game))
        {
            var folder = Path.GetFileName(dir);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs"))
            {
                var text = File.ReadAllText(file);
                foreach (Match m in Import.Matches(text).Concat(Qualified.Matches(text)))
                {
                    var to = FolderOf("TruckGame." + m.Groups[1].Value);
                    // The word after "TruckGame." may be something other than a folder, so it
                    // counts only if a directory of that name stands under game.
                    if (to != null && to != folder && Directory.Exists(Path.Combine(game, to)))
                        yield return (folder, to, $"{Path.GetFileName(file)} writes \"{m.Value.Trim()}\"");
                }
            }
        }
    }

    // ---- what the compiled code uses ----

    static HashSet<(string From, string To, string Why)> CompiledEdges()
    {
        var edges = new HashSet<(string, string, string)>();
        foreach (var type in GameAssembly.GetTypes())
        {
            // GetTypes also returns nested types, among them the closure and iterator classes the
            // compiler makes. Their Namespace is that of the enclosing type, so the body of a
            // lambda is charged to the right folder.
            var from = FolderOf(type.Namespace);
            if (from == null) continue;
            foreach (var used in TypesUsedBy(type))
            {
                var to = FolderOf(used.Namespace);
                if (to != null && to != from && used.Assembly == GameAssembly)
                    edges.Add((from, to, $"{Outermost(type).FullName} uses {Outermost(used).FullName}"));
            }
        }
        return edges;
    }

    /// <summary>
    /// Climbs to the top-level type, so a message names a class that can be found in the sources
    /// and not a generated closure.
    /// </summary>
    static Type Outermost(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members out: they are charged to the folder of the type that
    /// declares them.
    /// </summary>
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    static IEnumerable<Type> TypesUsedBy(Type type)
    {
        // Add breaks a type down to the plain types it is built from. For List<Truck[]> it takes
        // the argument, strips the array to reach Truck, and then records List<> itself. Bare
        // generic parameters such as T are dropped, as they name no type.
        var found = new List<Type>();
        void Add(Type? t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                foreach (var a in t.GetGenericArguments()) Add(a);
                t = t.GetGenericTypeDefinition();
            }
            if (!t.IsGenericParameter) found.Add(t);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        // The flags include static members, so the static constructor is read too, and with it the
        // initialisers of static fields.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            foreach (var member in MembersInBody(m))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodBase called:
                        Add(called.DeclaringType);
                        // In a call such as GetComponent<CarController>() the type may appear
                        // nowhere but in the generic argument, so looking at the declaring type
                        // alone would miss the dependency.
                        if (called.IsGenericMethod) foreach (var a in called.GetGenericArguments()) Add(a);
                        break;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Built by reflection from the static fields of OpCodes. The key is a signed short, so
    /// two-byte instructions have negative keys: 0xFE01 is stored as -511.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types, fields and methods a method body names, read from its IL.</summary>
    static IEnumerable<MemberInfo> MembersInBody(MethodBase method)
    {
        // Abstract and external methods have no IL body and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        // A token inside generic code may refer to T of the type or of the method, and resolving
        // it needs both argument lists. GetGenericArguments is not supported on constructors,
        // hence the IsGenericMethod test first.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // 0xFE marks a two-byte instruction. The cast must wrap to the same negative short as
            // the dictionary key, and the position then moves past one or two bytes to the
            // operand.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            // Operands have to be skipped by their exact size, or the walk would read operand
            // bytes as instructions from there on. The default of 4 covers the remaining kinds,
            // such as long branches, 32-bit integers, strings and 32-bit floats.
            switch (op.OperandType)
            {
                case OperandType.InlineField:
                case OperandType.InlineMethod:
                case OperandType.InlineTok:
                case OperandType.InlineType:
                    var member = method.Module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs);
                    if (member != null) yield return member;
                    at += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: at += 8; break;
                // A switch holds a 4-byte count followed by that many 4-byte offsets: with 3
                // targets it takes 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                default: at += 4; break;
            }
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one that holds TruckGame.slnx. Null
    /// means the tests run outside the source tree, and callers have to allow for that.
    /// </summary>
    static string? Root()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TruckGame.slnx"))) return dir.FullName;
        return null;
    }
}
