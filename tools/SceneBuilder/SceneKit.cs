using System.Globalization;
using System.Reflection;
using System.Text;
using Hushhouse.Engine;

namespace Hushhouse.Tools.SceneBuilder;

/// <summary>A point, size or Euler rotation in metres/degrees; tuples convert implicitly: <c>(1, 0.5, 2)</c>.</summary>
public readonly record struct V3(double X, double Y, double Z)
{
    public static implicit operator V3((double X, double Y, double Z) t) => new(t.X, t.Y, t.Z);
    public static V3 operator +(V3 a, V3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static V3 operator -(V3 a, V3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static V3 operator *(V3 a, double k) => new(a.X * k, a.Y * k, a.Z * k);
    public static readonly V3 Zero = new(0, 0, 0);
}

/// <summary>A surface: colour, procedural texture kind and its scale.</summary>
public readonly record struct Look(string Color, string Texture = "", double TextureScale = 1.0);

/// <summary>A reference to another object by name; checked when the scene is built.</summary>
public readonly record struct Ref(string Name);

/// <summary>The <c>mesh</c> shorthand of an object.</summary>
public sealed class MeshSpec
{
    public MeshShape Shape = MeshShape.Box;
    public V3 Size = new(1, 1, 1);
    public string Color = "#ffffff";
    public string Texture = "";
    public double? TextureScale;
    public string? Emissive;

    public MeshSpec(MeshShape shape, V3 size, string color, string texture = "", double? textureScale = null, string? emissive = null)
    {
        Shape = shape; Size = size; Color = color; Texture = texture; TextureScale = textureScale; Emissive = emissive;
    }

    public static MeshSpec Of(MeshShape shape, V3 size, Look look) => new(shape, size, look.Color, look.Texture, look.TextureScale);
}

/// <summary>
/// A component entry. The type comes from the C# class (<see cref="Of{T}"/>) and every field name is checked
/// against that class's public settable members, so a renamed field breaks the build of the scene, not the game.
/// Pass field names with <c>nameof</c>: <c>Comp.Of&lt;Door&gt;().Set(nameof(Door.Lock), true)</c>.
/// </summary>
public sealed class Comp
{
    public string Type { get; }
    private readonly Type _type;
    internal readonly List<(string Field, object Value)> Fields = new();

    private Comp(Type type) { _type = type; Type = type.Name; }

    public static Comp Of<T>() where T : Component => new(typeof(T));

    public Comp Set(string field, object value)
    {
        const BindingFlags Public = BindingFlags.Public | BindingFlags.Instance;
        var f = _type.GetField(field, Public);
        var p = f == null ? _type.GetProperty(field, Public) : null;
        bool settable = f is { IsInitOnly: false } || p is { CanWrite: true } && p.SetMethod!.IsPublic;
        if (!settable && field != "enabled")
            throw new SceneBuildException($"component '{Type}' has no public settable field '{field}'");
        Fields.RemoveAll(x => x.Field == field);
        Fields.Add((field, value));
        return this;
    }
}

/// <summary>One object of a scene: a plain object, a prefab instance, a mesh, a marker.</summary>
public sealed class Obj
{
    public string? Prefab;
    public string? Name;
    public string? Tag;
    public string? Comment;
    public bool? Active;
    public V3? Position;
    public V3? Rotation;
    public V3? Scale;
    public bool Static;
    public MeshSpec? Mesh;
    public UiRectSpec? Ui;
    public bool Solid;
    public readonly List<Comp> Components = new();
    public List<Obj> Children { get; init; } = new();

    public Obj(string? name = null) { Name = name; }

    public Obj At(V3 p) { Position = p; return this; }
    public Obj Rot(V3 r) { Rotation = r; return this; }
    public Obj With(Comp c) { Components.Add(c); return this; }
    public Obj Child(Obj o) { Children.Add(o); return this; }
}

public sealed class SceneBuildException(string message) : Exception(message);

/// <summary>A field value that writes itself (a button's click binding) and names the objects it refers to.</summary>
public interface IJsonValue
{
    void Write(JsonText w);
    IEnumerable<Ref> Refs { get; }
}

/// <summary>The <c>rect</c> shorthand of a UI object (canvas units, origin bottom left, Y up).</summary>
public sealed record UiRectSpec((double X, double Y) AnchorMin, (double X, double Y) AnchorMax, (double X, double Y) Pivot,
    (double X, double Y) Position, (double X, double Y) Size);

/// <summary>
/// Builds one scene file. Geometry helpers add fixed boxes to <see cref="Statics"/> (one static root, merged by the
/// renderer); everything else goes to the root list. <see cref="ToJson"/> checks prefabs and references and writes
/// the text; any problem throws, so nothing half-right is ever written.
/// </summary>
public class SceneKit
{
    public const double T = 0.15;       // wall thickness
    public const double H = 3.0;        // storey height
    public const double DoorW = 1.0, DoorH = 2.1;

    public readonly List<Obj> Objects = new();
    public readonly List<Obj> Statics = new();
    public string Comment = "";
    public string Ambient = "#000000", Background = "#000000", FogColor = "#000000";
    public double FogDensity;
    public V3? NavMin, NavMax;
    private readonly List<string> _expected = new();

    /// <summary>The assets folder: prefabs are looked up in assets/resources.</summary>
    public string AssetsRoot { get; set; } = Repo.Assets;

    public Obj Add(Obj o) { Objects.Add(o); return o; }

    /// <summary>Takes a root object out again (a stand-in that a later part of the build replaces); false if absent.</summary>
    public bool Remove(string name) => Objects.RemoveAll(o => o.Name == name) > 0;

    /// <summary>The root object of that name (a prefab instance by its given name); throws when there is none.</summary>
    public Obj Find(string name) => Objects.FirstOrDefault(o => o.Name == name)
        ?? throw new SceneBuildException($"no root object '{name}' in the scene");

    /// <summary>Names the game finds at run time (patrol points, look targets): building fails when one is absent.</summary>
    public void Expect(params string[] names) => _expected.AddRange(names);

    // ------------------------------------------------------------------ geometry

    public Obj Box(string name, V3 c, V3 s, Look look, bool solid = true, List<Obj>? into = null)
    {
        var o = new Obj(name) { Position = R(c), Mesh = MeshSpec.Of(MeshShape.Box, R(s), look), Solid = solid };
        (into ?? Statics).Add(o);
        return o;
    }

    public Obj Mesh(string name, V3 c, MeshShape shape, V3 s, string color, string tex = "", double ts = 1.0,
        bool solid = false, V3? rot = null, List<Obj>? into = null)
    {
        var o = new Obj(name)
        {
            Position = R(c),
            Rotation = rot is { } r ? R(r) : null,
            Solid = solid,
            Mesh = new MeshSpec(shape, R(s), color, tex, tex != "" ? ts : null),
        };
        (into ?? Statics).Add(o);
        return o;
    }

    /// <summary>An opening in a wall: centre and width along the wall, bottom and top above the wall's base.</summary>
    public readonly record struct Opening(double Centre, double Width, double Bottom, double Top);

    public static Opening DoorGap(double c) => new(c, DoorW, 0, DoorH);
    public static Opening Window(double c, double w = 1.2) => new(c, w, 0.9, 2.1);

    /// <summary>A wall along X (<paramref name="alongX"/>, at z = fixed) or along Z (at x = fixed) from a0 to a1.</summary>
    public void Wall(string name, bool alongX, double fix, double a0, double a1, double y0, Look look,
        IEnumerable<Opening>? openings = null, double h = H)
    {
        var cuts = (openings ?? []).OrderBy(o => o.Centre).ThenBy(o => o.Width).ToList();
        double pos = a0;
        int n = 0;
        void Seg(double s0, double s1, double b, double t)
        {
            if (s1 - s0 < 1e-3 || t - b < 1e-3) return;
            n++;
            double mid = (s0 + s1) / 2, ln = s1 - s0, cy = y0 + (b + t) / 2;
            if (alongX) Box($"{name}_{n}", (mid, cy, fix), (ln, t - b, T), look);
            else Box($"{name}_{n}", (fix, cy, mid), (T, t - b, ln), look);
        }
        foreach (var c in cuts)
        {
            Seg(pos, c.Centre - c.Width / 2, 0, h);
            Seg(c.Centre - c.Width / 2, c.Centre + c.Width / 2, 0, c.Bottom);
            Seg(c.Centre - c.Width / 2, c.Centre + c.Width / 2, c.Top, h);
            pos = c.Centre + c.Width / 2;
        }
        Seg(pos, a1, 0, h);
    }

    public readonly record struct Rect(double X0, double X1, double Z0, double Z1);

    /// <summary>A floor slab with rectangular holes, cut into strips along x.</summary>
    public void Slab(string name, double x0, double x1, double z0, double z1, double yTop, Look look,
        IEnumerable<Rect>? holes = null, double thick = 0.1)
    {
        var hs = (holes ?? []).ToList();
        var xs = new SortedSet<double> { x0, x1 };
        foreach (var hl in hs) { xs.Add(hl.X0); xs.Add(hl.X1); }
        var xl = xs.ToList();
        int n = 0;
        for (int i = 0; i < xl.Count - 1; i++)
        {
            double ax = xl[i], bx = xl[i + 1];
            if (bx - ax < 1e-3) continue;
            var zs = new List<(double S, double E)> { (z0, z1) };
            foreach (var hl in hs)
            {
                if (!(hl.X0 <= ax + 1e-6 && hl.X1 >= bx - 1e-6)) continue;
                var nz = new List<(double, double)>();
                foreach (var (s, e) in zs)
                {
                    if (hl.Z1 <= s || hl.Z0 >= e) { nz.Add((s, e)); continue; }
                    if (hl.Z0 > s) nz.Add((s, hl.Z0));
                    if (hl.Z1 < e) nz.Add((hl.Z1, e));
                }
                zs = nz;
            }
            foreach (var (s, e) in zs)
            {
                n++;
                Box($"{name}_{n}", ((ax + bx) / 2, yTop - thick / 2, (s + e) / 2), (bx - ax, thick, e - s), look);
            }
        }
    }

    /// <summary>Solid steps climbing from y0 towards dz (+1: +z, -1: -z).</summary>
    public void Stairs(string name, double x0, double x1, double zStart, int dz, double y0, Look look,
        int steps = 15, double rise = 0.2, double run = 0.28)
    {
        for (int i = 0; i < steps; i++)
        {
            double top = y0 + rise * (i + 1);
            double za = zStart + dz * run * i, zb = zStart + dz * run * (i + 1);
            Box($"{name}_{i + 1}", ((x0 + x1) / 2, (y0 + top) / 2, (za + zb) / 2), (x1 - x0, top - y0, Math.Abs(zb - za)), look);
        }
    }

    /// <summary>Steps going down from yTop, starting at zTop and descending towards dz.</summary>
    public void StairsDown(string name, double x0, double x1, double zTop, int dz, double yTop, Look look,
        int steps = 15, double rise = 0.2, double run = 0.28)
    {
        double bottom = yTop - rise * steps;
        for (int i = 0; i < steps; i++)
        {
            double top = yTop - rise * (i + 1);
            double za = zTop + dz * run * i, zb = zTop + dz * run * (i + 1);
            Box($"{name}_{i + 1}", ((x0 + x1) / 2, (bottom + top) / 2, (za + zb) / 2),
                (x1 - x0, Math.Max(top - bottom, 0.05), Math.Abs(zb - za)), look);
        }
    }

    // ------------------------------------------------------------------ objects

    /// <summary>A prefab instance. The prefab file must exist (checked at once).</summary>
    public Obj Prefab(string path, V3 pos, string? name = null, V3? rot = null, string? comment = null, params Comp[] components)
    {
        if (!File.Exists(PrefabFile(path)))
            throw new SceneBuildException($"missing prefab '{path}' (no {Path.GetRelativePath(Repo.Root, PrefabFile(path))})");
        var o = new Obj(name) { Prefab = path, Position = R(pos), Rotation = rot is { } r ? R(r) : null, Comment = comment };
        o.Components.AddRange(components);
        Objects.Add(o);
        return o;
    }

    public Obj Marker(string name, V3 pos, string? tag = null, string? comment = null)
        => Add(new Obj(name) { Position = R(pos), Tag = tag, Comment = comment });

    /// <summary>A static piece of furniture made of solid parts.</summary>
    public Obj Furniture(string name, V3 pos, IEnumerable<(MeshShape Shape, V3 Offset, V3 Size, string Color, string Texture)> parts, V3? rot = null)
    {
        var o = new Obj(name) { Position = R(pos), Rotation = rot is { } r ? R(r) : null, Static = true };
        int i = 0;
        foreach (var p in parts)
            o.Children.Add(new Obj($"{name}_p{i++}") { Position = R(p.Offset), Solid = true, Mesh = new MeshSpec(p.Shape, R(p.Size), p.Color, p.Texture) });
        return Add(o);
    }

    /// <summary>A hanging bulb: a point light with a steady flicker, or the failing light of <see cref="Game.World.LightChange"/>.</summary>
    public Obj Bulb(string name, V3 pos, double range = 6.0, double intensity = 0.9, bool failing = false)
    {
        var o = new Obj(name) { Position = R(pos) };
        o.With(Comp.Of<Light>().Set(nameof(Light.Color), "#ffcf90").Set(nameof(Light.Intensity), intensity).Set(nameof(Light.Range), range));
        o.With(failing ? Comp.Of<Game.World.LightChange>()
            : Comp.Of<Tween>().Set(nameof(Tween.Kind), nameof(TweenKind.Flicker)).Set(nameof(Tween.Amount), 0.04));
        o.Child(new Obj("Bulb") { Mesh = new MeshSpec(MeshShape.Sphere, (0.12, 0.12, 0.12), "#fff0c8", emissive: "#ffd890") });
        o.Child(new Obj("Cord") { Position = (0, 0.3, 0), Mesh = new MeshSpec(MeshShape.Cylinder, (0.015, 0.5, 0.015), "#151515") });
        return Add(o);
    }

    /// <summary>A small steady lamp (a wall lamp or a lantern): a warm point light and a glowing glass, no flicker.
    /// It gives a room whose bulb fails a pool of light that stays.</summary>
    public Obj Lamp(string name, V3 pos, double range = 4.0, double intensity = 0.6, string color = "#ffc880")
    {
        var o = new Obj(name) { Position = R(pos) };
        o.With(Comp.Of<Light>().Set(nameof(Light.Color), color).Set(nameof(Light.Intensity), intensity).Set(nameof(Light.Range), range));
        o.Child(new Obj("Glass") { Mesh = new MeshSpec(MeshShape.Cylinder, (0.09, 0.14, 0.09), "#fff0c8", emissive: "#e8b070") });
        o.Child(new Obj("Cap") { Position = (0, 0.09, 0), Mesh = new MeshSpec(MeshShape.Cone, (0.14, 0.06, 0.14), "#2a2622", "metal") });
        return Add(o);
    }

    /// <summary>Moonlight through a window: a cold spot light in the opening that falls into the room at
    /// <paramref name="yaw"/> (degrees from +z towards +x) and <paramref name="pitch"/> degrees below the horizon.
    /// The window is its only source, so it carries no mesh.</summary>
    public Obj Moonlight(string name, V3 pos, double yaw, double pitch = 40, double range = 7.0, double intensity = 1.0, double angle = 80)
        => Add(new Obj(name) { Position = R(pos), Rotation = R((pitch, yaw, 0)) }
            .With(Comp.Of<Light>().Set(nameof(Light.Kind), nameof(LightKind.Spot)).Set(nameof(Light.Color), "#9fb2e0")
                .Set(nameof(Light.Intensity), intensity).Set(nameof(Light.Range), range).Set(nameof(Light.SpotAngle), angle)));

    public static V3 R(V3 v) => new(Round3(v.X), Round3(v.Y), Round3(v.Z));

    /// <summary>Rounds to millimetres, ties to even on the exact binary value.</summary>
    public static double Round3(double x)
    {
        var exact = decimal.Parse(x.ToString("F25", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        double r = double.Parse(Math.Round(exact, 3, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return r == 0 ? 0 : r;
    }

    public string PrefabFile(string path) => Path.Combine(AssetsRoot, "resources", path + ".json");

    // ------------------------------------------------------------------ output

    /// <summary>Checks the scene and writes its text. Throws <see cref="SceneBuildException"/> on any problem.</summary>
    public string ToJson()
    {
        Check();
        var w = new JsonText();
        w.BeginObject();
        if (Comment != "") w.Prop("comment", Comment);
        w.Key("settings"); w.BeginObject();
        w.Prop("ambient", Ambient); w.Prop("background", Background); w.Prop("fogColor", FogColor);
        w.Key("fogDensity"); w.Number(FogDensity);
        if (NavMin is { } mn) { w.Key("navMin"); w.Vec(mn); }
        if (NavMax is { } mx) { w.Key("navMax"); w.Vec(mx); }
        w.EndObject();
        w.Key("objects"); w.BeginArray();
        foreach (var o in Objects) WriteObj(w, o);
        w.EndArray();
        w.EndObject();
        return w.ToString();
    }

    private static void WriteObj(JsonText w, Obj o)
    {
        w.BeginObject();
        if (o.Prefab != null) w.Prop("prefab", o.Prefab);
        if (o.Name != null) w.Prop("name", o.Name);
        if (o.Tag != null) w.Prop("tag", o.Tag);
        if (o.Comment != null) w.Prop("comment", o.Comment);
        if (o.Active is { } a) { w.Key("active"); w.Bool(a); }
        if (o.Position is { } p) { w.Key("position"); w.Vec(p); }
        if (o.Rotation is { } r) { w.Key("rotation"); w.Vec(r); }
        if (o.Scale is { } sc) { w.Key("scale"); w.Vec(sc); }
        if (o.Static) { w.Key("static"); w.Bool(true); }
        if (o.Mesh is { } m)
        {
            w.Key("mesh"); w.BeginObject();
            w.Prop("shape", m.Shape.ToString());
            w.Key("size"); w.Vec(m.Size);
            w.Prop("color", m.Color);
            if (m.Texture != "") w.Prop("texture", m.Texture);
            if (m.TextureScale is { } ts && m.Texture != "") { w.Key("textureScale"); w.Number(ts); }
            if (m.Emissive != null) w.Prop("emissive", m.Emissive);
            w.EndObject();
        }
        if (o.Solid) { w.Key("solid"); w.Bool(true); }
        if (o.Ui is { } u)
        {
            w.Key("rect"); w.BeginObject();
            void Pair(string k, (double X, double Y) v) { w.Key(k); w.BeginArray(); w.Number(v.X); w.Number(v.Y); w.EndArray(); }
            Pair("anchorMin", u.AnchorMin); Pair("anchorMax", u.AnchorMax);
            if (u.Pivot != (0.5, 0.5)) Pair("pivot", u.Pivot);
            if (u.Position != (0, 0)) Pair("anchoredPosition", u.Position);
            Pair("size", u.Size);
            w.EndObject();
        }
        if (o.Components.Count > 0)
        {
            w.Key("components"); w.BeginArray();
            foreach (var c in o.Components)
            {
                w.BeginObject();
                w.Prop("type", c.Type);
                foreach (var (f, v) in c.Fields) { w.Key(f); w.Value(v); }
                w.EndObject();
            }
            w.EndArray();
        }
        if (o.Children.Count > 0)
        {
            w.Key("children"); w.BeginArray();
            foreach (var c in o.Children) WriteObj(w, c);
            w.EndArray();
        }
        w.EndObject();
    }

    private void Check()
    {
        if (Statics.Count > 0 && !Objects.Any(o => o.Children == Statics))
            throw new SceneBuildException("static geometry was added but never placed (call PlaceStatics)");
        var names = new HashSet<string>(StringComparer.Ordinal);
        void Collect(Obj o, string? prefix)
        {
            if (o.Prefab != null)
            {
                foreach (var n in PrefabNames(o.Prefab, o.Name)) names.Add(n);
            }
            else if (o.Name != null) names.Add(o.Name);
            foreach (var c in o.Children) Collect(c, null);
        }
        foreach (var o in Objects) Collect(o, null);
        var problems = new List<string>();
        void Refs(Obj o)
        {
            foreach (var c in o.Components)
                foreach (var (f, v) in c.Fields)
                    foreach (var rf in RefsIn(v))
                        if (!names.Contains(rf.Name))
                            problems.Add($"object '{o.Name ?? o.Prefab}': {c.Type}.{f} names '{rf.Name}', which is not in the scene");
            foreach (var ch in o.Children) Refs(ch);
        }
        foreach (var o in Objects) Refs(o);
        foreach (var e in _expected)
            if (!names.Contains(e)) problems.Add($"expected object '{e}' is not in the scene");
        if (problems.Count > 0) throw new SceneBuildException(string.Join("\n", problems));
    }

    private static IEnumerable<Ref> RefsIn(object v) => v switch
    {
        Ref r => [r],
        IJsonValue j => j.Refs,
        System.Collections.IEnumerable e and not string => e.Cast<object>().SelectMany(RefsIn),
        _ => [],
    };

    /// <summary>Every object name an instance of a prefab brings (its root named <paramref name="rootName"/> when given).</summary>
    private IEnumerable<string> PrefabNames(string path, string? rootName)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(PrefabFile(path)));
        var result = new List<string>();
        void Walk(System.Text.Json.JsonElement e, bool root)
        {
            if (e.ValueKind != System.Text.Json.JsonValueKind.Object) return;
            if (root && rootName != null) result.Add(rootName);
            else if (e.TryGetProperty("name", out var n) && n.ValueKind == System.Text.Json.JsonValueKind.String) result.Add(n.GetString()!);
            if (e.TryGetProperty("prefab", out var p) && p.ValueKind == System.Text.Json.JsonValueKind.String && File.Exists(PrefabFile(p.GetString()!)))
                result.AddRange(PrefabNames(p.GetString()!, null));
            if (e.TryGetProperty("children", out var ch) && ch.ValueKind == System.Text.Json.JsonValueKind.Array)
                foreach (var c in ch.EnumerateArray()) Walk(c, false);
        }
        Walk(doc.RootElement, true);
        return result;
    }

    /// <summary>Puts the fixed geometry gathered so far under one static root of that name.</summary>
    public Obj PlaceStatics(string name = "Statics")
    {
        // The root shares the list, so boxes added later still land under it.
        return Add(new Obj(name) { Static = true, Children = Statics });
    }
}

/// <summary>JSON text in the layout the scene files use: one member or element a line, one space per level.</summary>
public sealed class JsonText
{
    private readonly StringBuilder _sb = new();
    private readonly Stack<bool> _first = new();
    private bool _afterKey;

    private void Sep()
    {
        if (_afterKey) { _afterKey = false; return; }
        if (_first.Count == 0) return;
        if (!_first.Peek()) _sb.Append(',');
        _first.Pop(); _first.Push(false);
        _sb.Append('\n').Append(' ', _first.Count);
    }

    public void BeginObject() { Sep(); _sb.Append('{'); _first.Push(true); }
    public void BeginArray() { Sep(); _sb.Append('['); _first.Push(true); }
    public void EndObject() => End('}');
    public void EndArray() => End(']');

    private void End(char c)
    {
        bool empty = _first.Pop();
        if (!empty) _sb.Append('\n').Append(' ', _first.Count);
        _sb.Append(c);
    }

    public void Key(string k) { Sep(); Str(k); _sb.Append(": "); _afterKey = true; }
    public void Prop(string k, string v) { Key(k); String(v); }
    public void String(string s) { Sep(); Str(s); }
    public void Bool(bool b) { Sep(); _sb.Append(b ? "true" : "false"); }
    public void Number(double d) { Sep(); _sb.Append(FormatNumber(d)); }

    public void Vec(V3 v) { BeginArray(); Number(v.X); Number(v.Y); Number(v.Z); EndArray(); }

    public void Value(object v)
    {
        switch (v)
        {
            case string s: String(s); break;
            case bool b: Bool(b); break;
            case int i: Number(i); break;
            case float f: Number(f); break;
            case double d: Number(d); break;
            case V3 v3: Vec(v3); break;
            case Ref r: String(r.Name); break;
            case IJsonValue j: j.Write(this); break;
            case Enum e: String(e.ToString()); break;
            case System.Collections.IEnumerable list:
                BeginArray();
                foreach (var x in list) Value(x!);
                EndArray();
                break;
            default: throw new SceneBuildException($"cannot write a value of type {v.GetType().Name}");
        }
    }

    /// <summary>Shortest text that reads back as the same double; whole numbers without a fraction.</summary>
    public static string FormatNumber(double d)
    {
        if (double.IsNaN(d) || double.IsInfinity(d)) throw new SceneBuildException($"not a finite number: {d}");
        if (d == 0) return "0";
        if (Math.Abs(d) < 1e15 && Math.Floor(d) == d) return ((long)d).ToString(CultureInfo.InvariantCulture);
        return d.ToString("R", CultureInfo.InvariantCulture);
    }

    private void Str(string s)
    {
        _sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                case '\n': _sb.Append("\\n"); break;
                case '\r': _sb.Append("\\r"); break;
                case '\t': _sb.Append("\\t"); break;
                default:
                    if (c < 0x20) _sb.Append("\\u").Append(((int)c).ToString("x4"));
                    else _sb.Append(c);
                    break;
            }
        }
        _sb.Append('"');
    }

    public override string ToString() => _sb.ToString() + "\n";
}

/// <summary>Where the repository is: the folder holding Hushhouse.slnx, found from the working folder or the tool's own folder.</summary>
public static class Repo
{
    public static string Root { get; } = Find();
    public static string Assets => Path.Combine(Root, "assets");

    private static string Find()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Hushhouse.slnx"))) return d.FullName;
        throw new SceneBuildException("cannot find the repository (no Hushhouse.slnx above the working folder)");
    }
}
