/*
 * Turns the engine assembly's public and protected members into a sorted text listing by
 * reflection, then checks that text. Describe builds it, with Name, Params, Kind and the other
 * small helpers spelling out each piece; one test compares the result with the stored file, the
 * other searches it for types that must stay hidden. The comparison is exact, so changing how a
 * helper formats its piece changes the listing too, and the file must then be rewritten.
 */
using System.Reflection;
using System.Text;

namespace Hushhouse.Engine.Tests.Surface;

/// <summary>
/// The engine's public surface, as the game and the desktop layer see it, is listed in src/Engine/PublicAPI.txt: a
/// change to it fails here and shows in review as a change to that file. After a deliberate change, run the tests
/// with HUSHHOUSE_UPDATE_API=1 to rewrite the file.
/// </summary>
public class PublicApiTests
{
    [Fact]
    public void The_engine_public_surface_matches_the_listed_one()
    {
        var listed = Path.Combine(RepoRoot(), "src", "Engine", "PublicAPI.txt");
        var actual = Describe(typeof(Runtime).Assembly);
        // Written before the existence check, so an update run can create a missing file and then
        // passes against what it just wrote.
        if (Environment.GetEnvironmentVariable("HUSHHOUSE_UPDATE_API") == "1") File.WriteAllText(listed, actual);
        Assert.True(File.Exists(listed), "no " + listed + " (run with HUSHHOUSE_UPDATE_API=1 once)");
        // A checkout may turn line ends into CRLF, while Describe writes bare line feeds.
        var expected = File.ReadAllText(listed).Replace("\r\n", "\n");
        if (expected == actual) return;
        // The verdict has already fallen on the whole text; the sets only serve the message, which
        // shows at most 20 added and 20 removed lines.
        var want = expected.Split('\n').ToHashSet();
        var have = actual.Split('\n').ToHashSet();
        var added = have.Except(want).Take(20).Select(l => "+ " + l);
        var removed = want.Except(have).Take(20).Select(l => "- " + l);
        Assert.Fail("the engine's public surface changed (rerun with HUSHHOUSE_UPDATE_API=1 if meant):\n" + string.Join("\n", added.Concat(removed)));
    }

    [Fact]
    public void No_physics_library_type_appears_in_the_engine_public_surface()
    {
        var lines = Describe(typeof(Runtime).Assembly).Split('\n');
        // Name writes namespaces in full, so this finds a library type used as a base, field,
        // property, parameter, return type or generic argument.
        Assert.DoesNotContain(lines, l => l.Contains("Jitter2", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("type Hushhouse.Engine.Physics.", StringComparison.Ordinal));
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until a folder holds Hushhouse.slnx; past
        // the drive's root Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hushhouse.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// NonPublic is needed to see protected members; private and internal ones come along and are
    /// filtered out later. DeclaredOnly lists an inherited member under the type that declares it.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    internal static string Describe(Assembly asm)
    {
        var lines = new List<string>();
        foreach (var t in asm.GetExportedTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            var bases = new List<string>();
            // These three bases are left out because Kind already tells a class, struct or enum
            // apart.
            if (t.BaseType != null && t.BaseType != typeof(object) && t.BaseType != typeof(ValueType) && t.BaseType != typeof(Enum)) bases.Add(Name(t.BaseType));
            bases.AddRange(t.GetInterfaces().Where(i => i.IsPublic || i.IsNestedPublic).Select(Name).OrderBy(n => n, StringComparer.Ordinal));
            lines.Add($"type {Name(t)} {Kind(t)}{(bases.Count > 0 ? " : " + string.Join(", ", bases) : "")}");
            var members = new List<string>();
            foreach (var m in t.GetMembers(Declared))
            {
                // Special names are skipped: an enum's value__ field, and the accessor methods
                // that property and event lines stand for. Nested types fall through to null,
                // since exported ones get their own "type" line.
                string? s = m switch
                {
                    FieldInfo f when Visible(f.IsPublic, f.IsFamily || f.IsFamilyOrAssembly) && !f.IsSpecialName =>
                        $"{Access(f.IsPublic)}{(f.IsStatic ? "static " : "")}{(f.IsLiteral ? "const " : f.IsInitOnly ? "readonly " : "")}{Name(f.FieldType)} {f.Name}",
                    PropertyInfo p when Accessor(p) is { } a =>
                        $"{Access(a.IsPublic)}{(a.IsStatic ? "static " : "")}{Name(p.PropertyType)} {p.Name} {{{(p.GetMethod is { } g && Visible(g.IsPublic, g.IsFamily || g.IsFamilyOrAssembly) ? " get;" : "")}{(p.SetMethod is { } st && Visible(st.IsPublic, st.IsFamily || st.IsFamilyOrAssembly) ? " set;" : "")} }}",
                    ConstructorInfo c when Visible(c.IsPublic, c.IsFamily || c.IsFamilyOrAssembly) =>
                        $"{Access(c.IsPublic)}{(c.IsStatic ? "static " : "")}.ctor({Params(c)})",
                    MethodInfo mi when Visible(mi.IsPublic, mi.IsFamily || mi.IsFamilyOrAssembly) && !mi.IsSpecialName =>
                        $"{Access(mi.IsPublic)}{(mi.IsStatic ? "static " : "")}{(mi.IsAbstract ? "abstract " : mi.IsVirtual && !mi.IsFinal ? "virtual " : "")}{Name(mi.ReturnType)} {mi.Name}{Generic(mi)}({Params(mi)})",
                    EventInfo e => $"event {Name(e.EventHandlerType!)} {e.Name}",
                    _ => null,
                };
                if (s != null) members.Add("  " + s);
            }
            // Reflection promises no member order, so sorting by ordinal text keeps the listing
            // the same between runs and cultures.
            members.Sort(StringComparer.Ordinal);
            lines.AddRange(members);
        }
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// Callers count "protected internal" as protected, because a subclass in another assembly can
    /// reach it; "private protected" is not counted.
    /// </summary>
    private static bool Visible(bool isPublic, bool isProtected) => isPublic || isProtected;
    private static string Access(bool isPublic) => isPublic ? "" : "protected ";
    /// <summary>
    /// Takes the getter if it is visible, otherwise the setter; null when neither is, which drops
    /// the property from the listing.
    /// </summary>
    private static MethodInfo? Accessor(PropertyInfo p) =>
        new[] { p.GetMethod, p.SetMethod }.FirstOrDefault(a => a != null && Visible(a.IsPublic, a.IsFamily || a.IsFamilyOrAssembly));
    /// <summary>
    /// The order matters: an enum is also a value type, an interface is also abstract, and a static
    /// class is both abstract and sealed.
    /// </summary>
    private static string Kind(Type t) => t.IsEnum ? "enum" : t.IsInterface ? "interface" : t.IsValueType ? "struct" : t.IsAbstract && t.IsSealed ? "static class" : t.IsAbstract ? "abstract class" : t.IsSealed ? "sealed class" : "class";
    private static string Generic(MethodInfo m) => m.IsGenericMethodDefinition ? "<" + string.Join(", ", m.GetGenericArguments().Select(a => a.Name)) + ">" : "";
    /// <summary>
    /// An out parameter is by reference as well, so IsOut is asked first.
    /// </summary>
    private static string Params(MethodBase m) => string.Join(", ", m.GetParameters().Select(p =>
        (p.IsOut ? "out " : p.ParameterType.IsByRef ? "ref " : "") + Name(p.ParameterType) + " " + p.Name + (p.HasDefaultValue ? " = " + (p.DefaultValue ?? "null") : "")));

    private static string Name(Type t)
    {
        if (t.IsByRef) return Name(t.GetElementType()!);
        if (t.IsArray) return Name(t.GetElementType()!) + "[" + new string(',', t.GetArrayRank() - 1) + "]";
        // Must come before the nesting check: a type parameter has a declaring type, whose own
        // arguments would lead back here without end.
        if (t.IsGenericParameter) return t.Name;
        var n = t.IsNested ? Name(t.DeclaringType!) + "." + t.Name : (t.Namespace is { Length: > 0 } ns ? ns + "." : "") + t.Name;
        int tick = n.IndexOf('`');
        // Cuts the arity mark, so List`1 over int becomes
        // System.Collections.Generic.List<System.Int32>.
        if (tick >= 0) n = n[..tick];
        return t.IsGenericType ? n + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">" : n;
    }
}
