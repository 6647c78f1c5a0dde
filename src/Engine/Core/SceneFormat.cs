/*
 * Turns JSON text into scene objects, for whole scenes and for reusable resource templates. A
 * scene file is parsed first, then its root entries are built in slices, and references are
 * resolved in a final step. The factory does the building for both routes: it creates objects
 * recursively, sets component members by reflection and queues references by name until the tree
 * is complete. Callers must therefore build everything, then resolve, and only then make the
 * objects live. Bad content is thrown as an exception that names file, object and field; scene
 * loading and Instantiate turn it into a log line.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Hushhouse.Engine;

/// <summary>A parsed scene file (see docs/scene-format.md).</summary>
public sealed class SceneFile
{
    /// <summary>
    /// Becomes the name of the built scene; a "name" member inside the JSON does not change it.
    /// </summary>
    public required string Name;
    public required string FilePath;
    /// <summary>
    /// The builder keeps JsonElement values, which are views into this document, so it must stay
    /// undisposed until the last entry has been built.
    /// </summary>
    public required JsonDocument Document;

    public JsonElement Root => Document.RootElement;

    /// <summary>Reads and parses; logs and returns null when the file is missing or not JSON.</summary>
    public static SceneFile? TryRead(string path, string name)
    {
        // LoadAsync runs this method on a pool thread, so it should touch only the file and the
        // log, not scene or runtime state. Expected failures end as a log line and null, which
        // callers take as a failed load.
        try
        {
            if (!File.Exists(path)) { Log.Error("scene", $"scene '{name}' not found ({path})"); return null; }
            if (!SaveStore.IsRegularFile(path)) { Log.Error("scene", $"{Rel(path)}: not a regular file with content"); return null; }
            var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // SceneBuilder enumerates the root's members, which JsonElement allows only on an
            // object. An array or a bare value is turned away here, with a message naming the
            // file.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Error("scene", $"{Rel(path)}: the file must hold one JSON object"); return null; }
            return new SceneFile { Name = name, FilePath = path, Document = doc };
        }
        catch (JsonException e) { Log.Error("scene", $"{Rel(path)}: not valid JSON: {e.Message}"); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("scene", $"{Rel(path)}: cannot be read: {e.Message}"); return null; }
    }

    /// <summary>The faults a content file can cause while objects are built from it (as opposed to engine bugs).</summary>
    internal static bool IsContentFault(Exception e) =>
        e is ContentException or InvalidOperationException or FormatException or ArgumentException or OverflowException or KeyNotFoundException;

    /// <summary>The message of a content fault, naming the file when the fault itself does not.</summary>
    internal static string Describe(Exception e, string path) =>
        e is ContentException ? e.Message : $"{Rel(path)}: {e.GetType().Name}: {e.Message}";

    /// <summary>
    /// Shortens a path for messages to the part from the last "assets" folder on. For
    /// "/game/assets/scenes/a.json" the match is at index 5 and the result is
    /// "assets/scenes/a.json". A path without "/assets/" comes back unchanged.
    /// </summary>
    internal static string Rel(string path)
    {
        // Swapping the separators keeps the length, so the index found in the copy is also valid
        // in the original path, whichever separators it uses.
        int i = path.Replace('\\', '/').LastIndexOf("/assets/", StringComparison.Ordinal);
        return i >= 0 ? path[(i + 1)..] : path;
    }
}

/// <summary>Builds a scene from its file, a slice of root entries at a time.</summary>
internal sealed class SceneBuilder
{
    private readonly Runtime _rt;
    private readonly SceneFile _file;
    /// <summary>
    /// One factory serves the whole scene, so references queued in one slice may name objects that
    /// a later slice builds.
    /// </summary>
    private readonly ObjectFactory _factory;
    private readonly Scene _scene;
    private readonly List<JsonElement> _entries = new();
    /// <summary>
    /// Index of the next entry to build. It moves on only after an entry was built, so an exception
    /// leaves it at the faulty entry.
    /// </summary>
    private int _next;

    /// <summary>
    /// Reads the settings and lists the root entries without building any object yet. An unknown
    /// member or wrongly shaped "objects" throws a ContentException here, before the first slice.
    /// </summary>
    public SceneBuilder(Runtime rt, SceneFile file)
    {
        _rt = rt; _file = file;
        _scene = new Scene(file.Name);
        var rel = SceneFile.Rel(file.FilePath);
        _factory = new ObjectFactory(rt, rel);
        foreach (var p in file.Root.EnumerateObject())
        {
            switch (p.Name)
            {
                // Accepted and ignored: the scene already took its name from the SceneFile, and
                // "comment" is free text.
                case "name": case "comment": break;
                case "settings": _scene.Settings = ObjectFactory.ReadSettings(p.Value, rel); break;
                case "objects":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException(rel, null, "objects", "expected an array of objects");
                    foreach (var e in p.Value.EnumerateArray()) _entries.Add(e);
                    break;
                default: throw new ContentException(rel, null, p.Name, "unknown scene member");
            }
        }
    }

    public bool Done => _next >= _entries.Count;
    /// <summary>
    /// Share of root entries built, from 0 to 1. An empty scene counts as finished, which also
    /// avoids dividing by zero. With 40 of 160 entries built this is 0.25, which the background
    /// load shows as 0.1 + 0.8 * 0.25 = 0.3.
    /// </summary>
    public float Fraction => _entries.Count == 0 ? 1f : _next / (float)_entries.Count;

    /// <summary>
    /// Builds at most count further root entries and stops early at the end of the list;
    /// int.MaxValue builds the rest. A root with a large subtree still counts as one entry, so
    /// slices can differ in cost. The objects stay outside the live scene until the manager
    /// activates the result.
    /// </summary>
    public void BuildSome(int count)
    {
        for (int i = 0; i < count && _next < _entries.Count; i++, _next++)
            _scene.Roots.Add(_factory.Build(_entries[_next], null));
    }

    /// <summary>
    /// Call this once Done is true: a reference to an entry not yet built would not be found in the
    /// new scene. Throws a ContentException when a name is missing or ambiguous.
    /// </summary>
    public Scene Finish()
    {
        _factory.ResolveReferences(_scene.Roots, null);
        return _scene;
    }
}

/// <summary>
/// Turns JSON object entries into scene objects and components (one place for scenes and prefabs), collecting
/// references by name and resolving them once the whole tree exists.
/// </summary>
internal sealed class ObjectFactory
{
    private readonly Runtime _rt;
    private readonly string _file;
    /// <summary>
    /// Grows during the Build calls and is emptied by ResolveReferences, so Build alone leaves
    /// these members unset.
    /// </summary>
    private readonly List<PendingRef> _refs = new();
    /// <summary>
    /// Prefab paths being expanded right now, from outermost to innermost, used to stop endless
    /// inclusion.
    /// </summary>
    private readonly Stack<string> _prefabStack = new();

    /// <summary>
    /// One name waiting for its object. The destination is a list slot (List with Index), a field
    /// or a property, tried in that order. File, ObjectPath and Field are kept because the JSON
    /// position is long past when a name fails to resolve.
    /// </summary>
    private sealed class PendingRef
    {
        public required object Target; // component or list
        public required string File;
        public required string ObjectPath;
        public required string Field;
        public required Type Type;
        public required string Name;
        public FieldInfo? FieldInfo;
        public PropertyInfo? Property;
        public IList? List;
        public int Index;
    }

    public ObjectFactory(Runtime rt, string file) { _rt = rt; _file = file; }

    /// <summary>
    /// Members accepted in an object entry, compared with exact case. A new member needs a name
    /// here as well as its handling in Apply or Build; otherwise the entry is rejected as unknown.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "tag", "active", "position", "rotation", "scale", "static", "mesh", "solid", "rect",
        "components", "children", "prefab", "overrides", "comment", "keep",
    };

    public SceneObject Build(JsonElement e, SceneObject? parent) => Build(e, parent, _file);

    /// <summary>
    /// Creates the object, either new or from a prefab, then applies the entry's own members on
    /// top. As the prefab's members are already in place by then, what the instance states wins.
    /// The file argument changes inside a prefab so that messages name the file that holds the
    /// faulty entry.
    /// </summary>
    private SceneObject Build(JsonElement e, SceneObject? parent, string file)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException(file, parent?.Path, null, "an object entry must be a JSON object");
        string name = e.TryGetProperty("name", out var n) ? Str(n, file, parent?.Path, "name") : "";
        SceneObject o;
        if (e.TryGetProperty("prefab", out var pf))
        {
            var path = Str(pf, file, name, "prefab");
            o = BuildPrefab(path, file, name, parent);
            // An instance without a name keeps the one its prefab gave it.
            if (name.Length > 0) o.Name = name;
        }
        else
        {
            o = new SceneObject(name.Length > 0 ? name : "Object");
            if (parent != null) o.SetParentRaw(parent);
        }
        Apply(e, o, file);
        return o;
    }

    /// <summary>
    /// Builds the prefab's root entry under the given parent. That entry may itself have a "prefab"
    /// member, so prefabs can be layered on each other.
    /// </summary>
    private SceneObject BuildPrefab(string path, string file, string objName, SceneObject? parent)
    {
        // Catches direct and indirect cycles, such as A including B including A, which would
        // otherwise recurse until the stack overflows. Using the same prefab twice side by side is
        // fine, since each path is popped when its build ends.
        if (_prefabStack.Contains(path)) throw new ContentException(file, objName, "prefab", $"prefab '{path}' includes itself");
        var doc = _rt.Resources.Template(path);
        if (doc == null) throw new ContentException(file, objName, "prefab", $"resource '{path}' not found");
        _prefabStack.Push(path);
        try
        {
            return Build(doc.RootElement, parent, "assets/resources/" + path + ".json");
        }
        finally { _prefabStack.Pop(); }
    }

    /// <summary>
    /// Applies members in the order they stand in the JSON, except "solid" and "static", which wait
    /// until the end. Recursion through "overrides" uses the same rules for a child, so an override
    /// can set components or add children there.
    /// </summary>
    private void Apply(JsonElement e, SceneObject o, string file)
    {
        foreach (var p in e.EnumerateObject())
        {
            // A misspelt member stops the build instead of being ignored.
            if (!ObjectKeys.Contains(p.Name)) throw new ContentException(file, o.Path, p.Name, "unknown object member");
            var v = p.Value;
            switch (p.Name)
            {
                case "tag": o.Tag = Str(v, file, o.Path, "tag"); break;
                // Uses the silent setter because the object is still being built; activation is
                // decided later, when the finished root is added to a scene.
                case "active": o.SetActiveSilently(Bool(v, file, o.Path, "active")); break;
                case "position": o.LocalPosition = Vec3(v, file, o.Path, "position"); break;
                case "rotation":
                    // Four numbers are read as a quaternion; anything else must be three Euler
                    // angles, or Vec3 throws.
                    o.LocalRotation = v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4 ? (Quaternion)Convert(v, typeof(Quaternion), file, o.Path, "rotation")! : MathUtil.FromEuler(Vec3(v, file, o.Path, "rotation"));
                    break;
                case "scale":
                    // A single number scales evenly: 2 becomes (2, 2, 2).
                    o.LocalScale = v.ValueKind == JsonValueKind.Number ? new Vector3(v.GetSingle()) : Vec3(v, file, o.Path, "scale");
                    break;
                // Only true has an effect; false does not undo a "keep" that came from the prefab.
                case "keep": if (Bool(v, file, o.Path, "keep")) o.Persistent = true; break;
                case "mesh":
                    {
                        // Reuses an existing renderer, so an instance can change one member of its
                        // prefab's mesh and keep the rest.
                        var mr = o.GetComponent<MeshRenderer>() ?? (MeshRenderer)o.AddComponent(new MeshRenderer());
                        SetFields(mr, v, file, o.Path, skipType: true, shorthand: true);
                        break;
                    }
                case "rect":
                    {
                        var r = o.GetComponent<UiRect>() ?? (UiRect)o.AddComponent(new UiRect());
                        SetFields(r, v, file, o.Path, skipType: true, shorthand: true);
                        break;
                    }
                case "components":
                    if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, o.Path, "components", "expected an array");
                    {
                        // The n-th entry of a type merges into the n-th component of that type the object had before
                        // this list (a prefab instance overriding its prefab); further entries add components, so a
                        // prefab may carry two colliders (a solid one and a trigger).
                        var before = new List<Component>(o.Components);
                        // Counts the entries of each type seen so far in this one list, which
                        // gives each entry its position among its own type.
                        var seen = new Dictionary<Type, int>();
                        foreach (var c in v.EnumerateArray()) AddOrMergeComponent(o, c, file, before, seen);
                        break;
                    }
                case "children":
                    if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, o.Path, "children", "expected an array");
                    // Children are added to those the object already has; changing a prefab's
                    // existing child goes through "overrides".
                    foreach (var c in v.EnumerateArray()) Build(c, o, file);
                    break;
                case "overrides":
                    if (v.ValueKind != JsonValueKind.Object) throw new ContentException(file, o.Path, "overrides", "expected an object of child paths");
                    foreach (var ov in v.EnumerateObject())
                    {
                        // Finds only children that exist at this point: those from the prefab and
                        // those from a "children" member standing earlier in the same entry.
                        var child = o.FindDescendant(ov.Name) ?? throw new ContentException(file, o.Path, "overrides", $"no child '{ov.Name}' to override");
                        Apply(ov.Value, child, file);
                    }
                    break;
            }
        }
        // Shorthands that depend on other members are applied after them.
        if (e.TryGetProperty("solid", out var solid)) AddSolid(o, solid, file);
        // Runs after the children are built so that the walk reaches their renderers as well.
        // False leaves the flags as they are.
        if (e.TryGetProperty("static", out var st) && Bool(st, file, o.Path, "static"))
            o.Walk(static x => { var m = x.GetComponent<MeshRenderer>(); if (m != null) m.Static = true; });
    }

    /// <summary>"solid": true adds a collider that fits the mesh; "trigger" the same as a trigger.</summary>
    private static void AddSolid(SceneObject o, JsonElement v, string file)
    {
        bool trigger = false;
        // False adds nothing; it does not remove a collider that is already there.
        if (v.ValueKind == JsonValueKind.False) return;
        if (v.ValueKind == JsonValueKind.String)
        {
            var s = v.GetString();
            if (s == "trigger") trigger = true;
            else if (s != "box" && s != "mesh") throw new ContentException(file, o.Path, "solid", "expected true, \"box\", \"mesh\" or \"trigger\"");
            // Returns before any sizing, since this collider gets no box, radius or height here.
            if (s == "mesh") { o.AddComponent(new MeshCollider()); return; }
        }
        else if (v.ValueKind != JsonValueKind.True) throw new ContentException(file, o.Path, "solid", "expected true, \"box\", \"mesh\" or \"trigger\"");
        var mr = o.GetComponent<MeshRenderer>();
        // Without a renderer the size is (1, 1, 1) and the shape is null, so the object gets a
        // unit box.
        var size = mr?.Size ?? Vector3.One;
        if (mr != null && PrimitiveMesh.IsSmooth(mr.Shape))
        {
            // A smooth shape's extent is in its points: the box around its mesh.
            var (lo, hi) = PrimitiveMesh.Build(mr).Bounds();
            // Each side is at least 0.02, so a flat mesh still gets a box with some thickness. The
            // centre is the middle of the bounds: from (0, 0, 0) to (1, 2, 1) it is (0.5, 1, 0.5),
            // which matters for meshes not centred on their origin.
            o.AddComponent(new BoxCollider { Size = Vector3.Max(hi - lo, new Vector3(0.02f)), Center = (lo + hi) * 0.5f, IsTrigger = trigger });
            return;
        }
        // Spheres and capsules take their radius from half the X size, so a sphere 2 wide gets
        // radius 1. A plane is thin along Y and a quad along Z, each 0.02 thick. Other shapes get
        // a full box.
        Collider c = mr?.Shape switch
        {
            MeshShape.Sphere => new SphereCollider { Radius = size.X * 0.5f },
            MeshShape.Capsule => new CapsuleCollider { Radius = size.X * 0.5f, Height = size.Y },
            MeshShape.Plane => new BoxCollider { Size = new Vector3(size.X, 0.02f, size.Z) },
            MeshShape.Quad => new BoxCollider { Size = new Vector3(size.X, size.Y, 0.02f) },
            _ => new BoxCollider { Size = size },
        };
        c.IsTrigger = trigger;
        o.AddComponent(c);
    }

    /// <summary>
    /// Picks the component an entry is meant for, then sets its fields. The snapshot "before" holds
    /// only components from before the list, so an entry does not merge into one that an earlier
    /// entry of the same list added.
    /// </summary>
    private void AddOrMergeComponent(SceneObject o, JsonElement c, string file, List<Component> before, Dictionary<Type, int> seen)
    {
        if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tv) || tv.ValueKind != JsonValueKind.String)
            throw new ContentException(file, o.Path, "components", "each component needs a \"type\" string");
        var typeName = tv.GetString()!;
        if (!ComponentRegistry.TryGetType(typeName, out var type))
            throw new ContentException(file, o.Path, "type", $"unknown component type '{typeName}'");
        // TryGetValue leaves nth at 0 for a type not seen yet, so the first entry needs no special
        // case.
        seen.TryGetValue(type, out int nth);
        seen[type] = nth + 1;
        Component? comp = null;
        // The countdown moves only on an exact type match, because the && skips it for other
        // types. With two box colliders in the prefab, the second box entry starts at nth = 1,
        // passes the first collider and takes the second; a third entry finds none and adds a new
        // one.
        foreach (var existing in before)
            if (existing.GetType() == type && nth-- == 0) { comp = existing; break; }
        comp ??= o.AddComponent((Component)Activator.CreateInstance(type)!);
        SetFields(comp, c, file, o.Path, skipType: true);
    }

    /// <summary>
    /// Sets each JSON member on the matching field or, failing that, property of the component,
    /// using the registry's reflection data. Members not mentioned keep their present value, which
    /// is what makes merging over a prefab work. An unknown name throws.
    /// </summary>
    private void SetFields(Component comp, JsonElement obj, string file, string objPath, bool skipType, bool shorthand = false)
    {
        if (obj.ValueKind != JsonValueKind.Object) throw new ContentException(file, objPath, comp.GetType().Name, "expected an object of fields");
        var info = ComponentRegistry.Info(comp.GetType());
        foreach (var p in obj.EnumerateObject())
        {
            if (skipType && p.Name == "type") continue;
            if (p.Name == "comment") continue;
            string fieldLabel = comp.GetType().Name + "." + p.Name;
            // Handled ahead of the registry lookup, so "enabled" works in this spelling in
            // component lists and shorthands alike.
            if (p.Name == "enabled") { comp.Enabled = Bool(p.Value, file, objPath, fieldLabel); continue; }
            // Shorthands ("mesh", "rect") take lower-camel names too: "shape" for Shape.
            var key = shorthand && p.Name.Length > 0 ? char.ToUpperInvariant(p.Name[0]) + p.Name[1..] : p.Name;
            if (info.Fields.TryGetValue(key, out var fi))
            {
                var val = ConvertOrDefer(p.Value, fi.FieldType, file, objPath, fieldLabel, comp, fi, null);
                // No value means the reference was queued; the member keeps its present value
                // until ResolveReferences sets it.
                if (val.HasValue) fi.SetValue(comp, val.Value);
            }
            else if (info.Properties.TryGetValue(key, out var pi))
            {
                var val = ConvertOrDefer(p.Value, pi.PropertyType, file, objPath, fieldLabel, comp, null, pi);
                if (val.HasValue) pi.SetValue(comp, val.Value);
            }
            else throw new ContentException(file, objPath, fieldLabel, $"{comp.GetType().Name} has no field '{p.Name}'");
        }
    }

    /// <summary>
    /// Tells "set this member to null" apart from "do not set it yet", which a plain null could
    /// not. The default value means deferred.
    /// </summary>
    private readonly struct Maybe
    {
        public Maybe(object? v) { Value = v; HasValue = true; }
        public object? Value { get; }
        public bool HasValue { get; }
    }

    /// <summary>
    /// Members of these types are given in JSON as object names, not as values.
    /// </summary>
    private static bool IsRefType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Converts plain values at once. A reference is queued, because the object it names may stand
    /// later in the file. Lists of references do both: the list is returned now and its slots are
    /// filled later.
    /// </summary>
    private Maybe ConvertOrDefer(JsonElement v, Type t, string file, string objPath, string field, Component comp, FieldInfo? fi, PropertyInfo? pi)
    {
        if (IsRefType(t))
        {
            // An explicit null clears a reference, for example one the prefab had set.
            if (v.ValueKind == JsonValueKind.Null) return new Maybe(null);
            _refs.Add(new PendingRef { Target = comp, File = file, ObjectPath = objPath, Field = field, Type = t, Name = Str(v, file, objPath, field), FieldInfo = fi, Property = pi });
            return default;
        }
        var elem = ElementType(t);
        if (elem != null && IsRefType(elem))
        {
            if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, objPath, field, "expected an array of object names");
            int len = v.GetArrayLength();
            // This very instance is stored in the member and also in the queued references. The
            // later fill reaches the component only if the member keeps this instance, so a
            // property setter that copies its list would end up with nulls.
            IList list = t.IsArray ? Array.CreateInstance(elem, len) : (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var item in v.EnumerateArray())
            {
                // A List starts empty, so each slot gets a null placeholder; without it, assigning
                // by index later would be out of range. An array already has its full length.
                if (!t.IsArray) list.Add(null);
                _refs.Add(new PendingRef { Target = comp, File = file, ObjectPath = objPath, Field = field, Type = elem, Name = Str(item, file, objPath, field), List = list, Index = i });
                i++;
            }
            return new Maybe(list);
        }
        return new Maybe(Convert(v, t, file, objPath, field));
    }

    /// <summary>
    /// Gives the element type of an array or a List&lt;&gt;, and null for other types. Further
    /// collection types would need support here and where the collections are created.
    /// </summary>
    private static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Resolves names: first inside the tree just built, then in the live scene.</summary>
    public void ResolveReferences(IReadOnlyList<SceneObject> built, Scene? live)
    {
        foreach (var r in _refs)
        {
            // The new tree is searched first, so a prefab's own "Door" wins over a "Door" in the
            // live scene. In a scene load the tree is the whole scene: a bare name inside a prefab
            // placed twice counts 2 and throws.
            SceneObject? target = FindUnique(built, r.Name, r, out int count);
            if (count == 0 && _rt.Scenes.Current.Roots.Count > 0) target = FindUnique(_rt.Scenes.Current.Roots, r.Name, r, out count);
            // Kept objects are searched one root at a time and the first root with a match ends
            // the search, so uniqueness is checked within a root and not across them.
            if (count == 0) foreach (var p in _rt.Scenes.PersistentObjects) { target = FindUnique(new[] { p }, r.Name, r, out count); if (count > 0) break; }
            if (count == 0 || target == null) throw new ContentException(r.File, r.ObjectPath, r.Field, $"no object named '{r.Name}'");
            object? value = target;
            if (r.Type != typeof(SceneObject))
            {
                Component? found = null;
                // The first component that fits is taken, and derived types count: a Collider
                // member accepts a BoxCollider.
                foreach (var c in target.Components) if (r.Type.IsInstanceOfType(c)) { found = c; break; }
                value = found ?? throw new ContentException(r.File, r.ObjectPath, r.Field, $"object '{r.Name}' has no {r.Type.Name}");
            }
            if (r.List != null) r.List[r.Index] = value;
            else if (r.FieldInfo != null) r.FieldInfo.SetValue(r.Target, value);
            else r.Property!.SetValue(r.Target, value);
        }
        // Emptied after all names are set, so that a later call does not assign them again.
        _refs.Clear();
    }

    /// <summary>
    /// Finds the object for a bare name or a path and reports the number of matches. No match gives
    /// null with count 0, which lets the caller try the next place; more than one throws.
    /// </summary>
    private static SceneObject? FindUnique(IReadOnlyList<SceneObject> roots, string nameOrPath, PendingRef r, out int count)
    {
        count = 0;
        SceneObject? found = null;
        if (nameOrPath.Contains('/'))
        {
            var first = nameOrPath.Split('/')[0];
            foreach (var root in roots)
            {
                // A path may start at the root or below it. For "Hall/Door/Knob", a root named
                // "Hall" is searched for "Door/Knob", and other roots for the full path. Each root
                // adds at most one match.
                SceneObject? hit = root.Name == first ? (nameOrPath.Length == first.Length ? root : root.FindDescendant(nameOrPath[(first.Length + 1)..])) : root.FindDescendant(nameOrPath);
                if (hit != null) { count++; found = hit; }
            }
        }
        else
        {
            foreach (var root in roots) Count(root, nameOrPath, ref count, ref found);
        }
        if (count > 1) throw new ContentException(r.File, r.ObjectPath, r.Field, $"'{nameOrPath}' names {count} objects; names used as references must be unique (use a path \"Parent/Child\")");
        return found;
    }

    /// <summary>
    /// Walks the whole subtree, inactive objects included, and does not stop at the first match,
    /// since the total is what reveals a duplicate name.
    /// </summary>
    private static void Count(SceneObject o, string name, ref int count, ref SceneObject? found)
    {
        if (o.Name == name) { count++; found = o; }
        foreach (var c in o.Children) Count(c, name, ref count, ref found);
    }

    // ------------------------------------------------------------ value conversion

    internal static object? Convert(JsonElement v, Type t, string file, string? obj, string field)
    {
        try
        {
            // For string members null means empty text. Str on its own rejects null.
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.Null ? "" : Str(v, file, obj, field);
            if (t == typeof(bool)) return Bool(v, file, obj, field);
            // The var pattern always matches and merely names the value so that it can be narrowed
            // to float.
            if (t == typeof(float)) return Num(v, file, obj, field) is var d ? (float)d : 0f;
            if (t == typeof(double)) return Num(v, file, obj, field);
            if (t == typeof(int))
            {
                var d = Num(v, file, obj, field);
                // 3.0 passes and becomes 3, while 3.5 and 3000000000 are rejected. Without the
                // range test the cast below would give a meaningless number.
                if (d != Math.Floor(d) || d < int.MinValue || d > int.MaxValue) throw new ContentException(file, obj, field, $"expected a whole number, got {v.GetRawText()}");
                return (int)d;
            }
            if (t == typeof(long)) return (long)Num(v, file, obj, field);
            if (t == typeof(Vector2)) { var a = Floats(v, 2, file, obj, field); return new Vector2(a[0], a[1]); }
            if (t == typeof(Vector3)) return Vec3(v, file, obj, field);
            if (t == typeof(Vector4)) { var a = Floats(v, 4, file, obj, field); return new Vector4(a[0], a[1], a[2], a[3]); }
            if (t == typeof(Quaternion))
            {
                // Normalised because rotation maths expects unit length: (0, 0, 0, 2) becomes (0,
                // 0, 0, 1).
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 4) { var a = Floats(v, 4, file, obj, field); return Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3])); }
                return MathUtil.FromEuler(Vec3(v, file, obj, field));
            }
            if (t == typeof(Color)) return ColorOf(v, file, obj, field);
            if (t.IsEnum)
            {
                var s = Str(v, file, obj, field);
                // TryParse also accepts numeric text such as "7", even when no member has that
                // value, so IsDefined is needed to reject it.
                if (Enum.TryParse(t, s, ignoreCase: true, out var ev) && Enum.IsDefined(t, ev!)) return ev;
                throw new ContentException(file, obj, field, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
            }
            if (t == typeof(object)) return Plain(v);
            if (t == typeof(ClickBinding)) return Binding(v, file, obj, field);
            var elem = ElementType(t);
            if (elem != null)
            {
                if (v.ValueKind != JsonValueKind.Array) throw new ContentException(file, obj, field, "expected an array");
                var items = new List<object?>();
                foreach (var item in v.EnumerateArray()) items.Add(Convert(item, elem, file, obj, field));
                if (t.IsArray) { var arr = Array.CreateInstance(elem, items.Count); for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i); return arr; }
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var it in items) list.Add(it);
                return list;
            }
        }
        catch (InvalidOperationException e) { throw new ContentException(file, obj, field, e.Message); }
        throw new ContentException(file, obj, field, $"fields of type {t.Name} cannot be set from a file");
    }

    /// <summary>
    /// Checks a binding while loading, so a wrong component or method name fails here and not at
    /// the first click. The target stays a plain name and is not looked up here.
    /// </summary>
    private static ClickBinding Binding(JsonElement v, string file, string? obj, string field)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new ContentException(file, obj, field, "a click binding is an object {\"target\", \"component\", \"method\", \"arg\"}");
        var b = new ClickBinding();
        foreach (var p in v.EnumerateObject())
        {
            switch (p.Name)
            {
                case "target": b.Target = Str(p.Value, file, obj, field + ".target"); break;
                case "component": b.Component = Str(p.Value, file, obj, field + ".component"); break;
                case "method": b.Method = Str(p.Value, file, obj, field + ".method"); break;
                case "arg": b.Argument = Plain(p.Value); break;
                default: throw new ContentException(file, obj, field, $"unknown click binding member '{p.Name}'");
            }
        }
        if (b.Component.Length == 0 || b.Method.Length == 0) throw new ContentException(file, obj, field, "a click binding needs \"component\" and \"method\"");
        if (!ComponentRegistry.TryGetType(b.Component, out var ct)) throw new ContentException(file, obj, field, $"unknown component type '{b.Component}'");
        // Whether an argument is present decides which form of the method is looked for. An "arg"
        // that is null, an array or an object becomes null in Plain and so counts as no argument.
        if (Button.FindMethod(ct, b.Method, b.Argument != null) == null) throw new ContentException(file, obj, field, $"{b.Component} has no public operation '{b.Method}' taking {(b.Argument != null ? "one argument" : "no arguments")}");
        return b;
    }

    private static object? Plain(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Number => v.TryGetInt32(out var i) ? i : v.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };

    internal static string Str(JsonElement v, string file, string? obj, string field) =>
        v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(file, obj, field, $"expected a string, got {Kind(v)}");

    internal static bool Bool(JsonElement v, string file, string? obj, string field) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new ContentException(file, obj, field, $"expected true or false, got {Kind(v)}"),
    };

    internal static double Num(JsonElement v, string file, string? obj, string field) =>
        v.ValueKind == JsonValueKind.Number ? v.GetDouble() : throw new ContentException(file, obj, field, $"expected a number, got {Kind(v)}");

    internal static Vector3 Vec3(JsonElement v, string file, string? obj, string field)
    {
        var a = Floats(v, 3, file, obj, field);
        return new Vector3(a[0], a[1], a[2]);
    }

    /// <summary>
    /// Reads exactly n numbers. The length is checked first, so callers can index the result
    /// without checks of their own and the fill cannot run past the array.
    /// </summary>
    private static float[] Floats(JsonElement v, int n, string file, string? obj, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw new ContentException(file, obj, field, $"expected an array of {n} numbers, got {Kind(v)}");
        var a = new float[n]; int i = 0;
        foreach (var x in v.EnumerateArray()) a[i++] = (float)Num(x, file, obj, field);
        return a;
    }

    internal static Color ColorOf(JsonElement v, string file, string? obj, string field)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(v.GetString()!, out var c)) return c;
            throw new ContentException(file, obj, field, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{v.GetString()}\"");
        }
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            var a = Floats(v, v.GetArrayLength(), file, obj, field);
            // Three numbers give an opaque colour, with alpha 1.
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        throw new ContentException(file, obj, field, $"expected a colour, got {Kind(v)}");
    }

    /// <summary>
    /// Describes the value that was found, for error messages. Arrays are given by length, because
    /// a wrong count is a frequent reason for rejection in Floats.
    /// </summary>
    private static string Kind(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Starts from the defaults, so settings left out keep them. A new setting needs a case here,
    /// or files using it are rejected.
    /// </summary>
    internal static SceneSettings ReadSettings(JsonElement v, string file)
    {
        var s = new SceneSettings();
        if (v.ValueKind != JsonValueKind.Object) throw new ContentException(file, null, "settings", "expected an object");
        foreach (var p in v.EnumerateObject())
        {
            string f = "settings." + p.Name;
            switch (p.Name)
            {
                case "ambient": s.Ambient = ColorOf(p.Value, file, null, f); break;
                case "background": s.Background = ColorOf(p.Value, file, null, f); break;
                case "fogColor": s.FogColor = ColorOf(p.Value, file, null, f); break;
                case "fogDensity": s.FogDensity = (float)Num(p.Value, file, null, f); break;
                case "navMin": s.NavMin = Vec3(p.Value, file, null, f); break;
                case "navMax": s.NavMax = Vec3(p.Value, file, null, f); break;
                case "comment": break;
                default: throw new ContentException(file, null, f, "unknown setting");
            }
        }
        return s;
    }
}

/// <summary>
/// Prefabs by resource path (assets/resources/PATH.json, case-sensitive), parsed once. A missing path logs once and
/// yields null; the caller carries on.
/// </summary>
public sealed class ResourceLibrary
{
    private readonly Runtime _rt;
    /// <summary>
    /// Holds failures as null too, so a path is tried on disk only once and a file added later is
    /// not noticed. The documents are shared by every build that uses the template and must not be
    /// disposed.
    /// </summary>
    private readonly Dictionary<string, JsonDocument?> _templates = new(StringComparer.Ordinal);

    internal ResourceLibrary(Runtime rt) => _rt = rt;

    /// <summary>
    /// Parses and caches the file as a side effect, and also answers false for one that exists but
    /// cannot be read or parsed.
    /// </summary>
    public bool Exists(string path) => Template(path, logMissing: false) != null;

    internal JsonDocument? Template(string path, bool logMissing = true)
    {
        if (_templates.TryGetValue(path, out var doc)) return doc;
        var file = _rt.Assets.ResourcePath(path);
        doc = null;
        try
        {
            if (File.Exists(file) && !SaveStore.IsRegularFile(file))
                Log.Once(LogLevel.Error, "res:" + path, "resources", $"{SceneFile.Rel(file)}: not a regular file with content");
            else if (File.Exists(file))
                doc = JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            else if (logMissing)
                Log.Once(LogLevel.Warning, "res:" + path, "resources", $"resource '{path}' not found");
        }
        catch (JsonException e)
        {
            Log.Once(LogLevel.Error, "res:" + path, "resources", $"{SceneFile.Rel(file)}: not valid JSON: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Once(LogLevel.Error, "res:" + path, "resources", $"{SceneFile.Rel(file)}: cannot be read: {e.Message}");
        }
        // Reached after caught failures as well, which is how a broken resource gets its null
        // entry.
        _templates[path] = doc;
        return doc;
    }

    /// <summary>Creates a live object from a resource: a new root of the current scene, created and enabled at once.
    /// Null (logged once) when the resource is missing or broken.</summary>
    public SceneObject? Instantiate(string path)
    {
        // The steps must keep this order. References are set before AddRoot because that call
        // activates the object, and its callbacks may use them. A fault while building or
        // resolving also leaves the scene untouched, as nothing has been added yet.
        var doc = Template(path);
        if (doc == null) return null;
        var rel = "assets/resources/" + path + ".json";
        try
        {
            var f = new ObjectFactory(_rt, rel);
            var o = f.Build(doc.RootElement, null);
            f.ResolveReferences(new[] { o }, _rt.Scenes.Current);
            _rt.Scenes.AddRoot(o);
            // AddRoot files a new root under the current scene whatever its Persistent flag says,
            // so a kept object has to be moved to the kept list here.
            if (o.Persistent) _rt.Scenes.KeepAcrossLoads(o);
            return o;
        }
        catch (Exception e) when (SceneFile.IsContentFault(e))
        {
            Log.Once(LogLevel.Error, "res-bad:" + path, "resources", SceneFile.Describe(e, rel));
            return null;
        }
    }

    /// <summary>Instantiates and places the new object.</summary>
    public SceneObject? Instantiate(string path, Vector3 position, Quaternion rotation)
    {
        var o = Instantiate(path);
        // Placed after activation, so the object's created and enabled callbacks still see the
        // position and rotation from the file.
        if (o != null) { o.Position = position; o.Rotation = rotation; }
        return o;
    }

    /// <summary>Builds objects from JSON text (tests and tools) as new roots of the current scene.</summary>
    public SceneObject BuildFromJson(string json, string label = "inline")
    {
        // The document can be disposed on return because building copies the values out of it.
        // Unlike Instantiate, this method lets faults reach the caller, and it parses strictly,
        // without comments or trailing commas.
        using var doc = JsonDocument.Parse(json);
        var f = new ObjectFactory(_rt, label);
        var o = f.Build(doc.RootElement, null);
        f.ResolveReferences(new[] { o }, _rt.Scenes.Current);
        _rt.Scenes.AddRoot(o);
        return o;
    }

    /// <summary>Parses a whole scene from JSON text (tests and tools); throws <see cref="ContentException"/>.</summary>
    public Scene BuildScene(string json, string name)
    {
        // Text that is not valid JSON throws a JsonException from this line. The path made up from
        // the name below serves only as a label in messages.
        var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var b = new SceneBuilder(_rt, new SceneFile { Name = name, FilePath = name + ".json", Document = doc });
        while (!b.Done) b.BuildSome(int.MaxValue);
        // The scene returned is complete but not live; LoadBuilt makes it the current one.
        return b.Finish();
    }
}
