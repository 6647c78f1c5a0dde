using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// Figures, doors, lamps and items are many small renderers that move or change, so they cannot be baked into the
/// static cells; drawn one by one, a figure of thirty parts costs thirty draws, and on the software renderer the
/// draw, not its few hundred vertices, is what costs. Opaque single renderers under one compact object (its parts
/// within <see cref="GroupSpan"/>) are therefore drawn as one world-space mesh per (object, texture, sidedness),
/// with colour and emissive per vertex like the cells. The mesh is rewritten on the CPU only in frames where one
/// of its parts moved, changed or was switched on or off, and only while it is in view. The glint of things that
/// can be taken is set every frame and sent per draw: a group whose parts glint differently is drawn part by part
/// in that frame.
/// </summary>
internal sealed partial class Renderer3D
{
    /// <summary>Largest extent (world units) of the parts an object's group may hold: a figure, a door, a lamp, an
    /// item. A wider object (a whole building's loose parts) keeps its parts apart, so each is culled and lit on its
    /// own.</summary>
    public const float GroupSpan = 4f;

    private sealed class Group
    {
        public SceneObject Root = null!;
        public string Texture = "";
        public bool TwoSided;
        public readonly List<Dyn> Members = new();
        public Mesh Mesh;
        public bool HasMesh;
        public int VertexCapacity, IndexCapacity;
        /// <summary>What the mesh was built from (the parts' transform and renderer versions and which were on).</summary>
        public long BuiltSignature = long.MinValue;
        /// <summary>Which parts were on and their renderer versions when built: while that holds, a move rewrites
        /// only positions and normals.</summary>
        public long BuiltLayout = long.MinValue;
        public int BuiltVertices;
        // This frame: signature, visibility and the parts' bounds.
        public int Frame = -1;
        public long Signature, Layout;
        public bool Visible;
        public Vector3 Min, Max;
        public float GlintMin, GlintMax;
        public int ReachSignatureFrame = -1, StillSince;
        public long ReachSignature = long.MinValue;
        public Unreached? Unreached;
    }

    private readonly List<Group> _groups = new();
    private bool _regroup = true;

    /// <summary>Sorts the single renderers into groups again (after objects were added, removed or re-parented).</summary>
    private void Regroup()
    {
        _regroup = false;
        var old = new Dictionary<(SceneObject, string, bool), Group>();
        foreach (var g in _groups) old[(g.Root, g.Texture, g.TwoSided)] = g;
        _groups.Clear();
        foreach (var d in _dyn) d.Group = null;
        // Each renderer goes to the highest ancestor whose opaque single renderers all lie within the span.
        var spread = new Dictionary<SceneObject, (Vector3 Min, Vector3 Max, int Vertices)>();
        foreach (var d in _dyn)
        {
            if (!Groupable(d.R)) continue;
            var c = d.R.Owner.WorldMatrix.Translation;
            var ext = new Vector3(d.Radius * MaxScale(d.R.Owner));
            int verts = d.Data.VertexCount;
            for (var a = d.R.Owner; a != null; a = a.Parent)
            {
                var s = spread.TryGetValue(a, out var v) ? v : (new Vector3(float.MaxValue), new Vector3(float.MinValue), 0);
                spread[a] = (Vector3.Min(s.Item1, c - ext), Vector3.Max(s.Item2, c + ext), s.Item3 + verts);
            }
        }
        var byKey = new Dictionary<(SceneObject, string, bool), List<Dyn>>();
        var keys = new List<(SceneObject, string, bool)>();
        foreach (var d in _dyn)
        {
            if (!Groupable(d.R)) continue;
            SceneObject? root = null;
            for (var a = d.R.Owner; a != null; a = a.Parent)
            {
                var (lo, hi, verts) = spread[a];
                var e = hi - lo;
                if (MathF.Max(e.X, MathF.Max(e.Y, e.Z)) <= GroupSpan && verts <= GpuMeshBuilder.MaxVertices) root = a;
            }
            if (root == null) continue;
            var r = d.R;
            var key = (root, r.Texture ?? "", r.DoubleSided);
            if (!byKey.TryGetValue(key, out var list)) { byKey[key] = list = new List<Dyn>(); keys.Add(key); }
            list.Add(d);
        }
        foreach (var key in keys)
        {
            var members = byKey[key];
            // A group of one saves nothing: that part stays a single draw.
            if (members.Count < 2) continue;
            // The same parts as before keep their mesh.
            if (old.Remove(key, out var g) && !g.Members.SequenceEqual(members))
            {
                if (g.HasMesh) Raylib.UnloadMesh(g.Mesh);
                g = null;
            }
            g ??= new Group { Root = key.Item1, Texture = key.Item2, TwoSided = key.Item3 };
            if (g.Members.Count == 0) g.Members.AddRange(members);
            foreach (var d in members) d.Group = g;
            _groups.Add(g);
        }
        foreach (var g in old.Values) if (g.HasMesh) Raylib.UnloadMesh(g.Mesh);
    }

    private static bool Groupable(MeshRenderer r) => !r.Transparent && r.Owner.WorldMatrix.GetDeterminant() != 0f;

    private static float MaxScale(SceneObject o)
    {
        var s = o.LossyScale;
        return MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    /// <summary>Counts a grouped part into its group's frame: what it is now, whether it is on and in view.</summary>
    private void NoteMember(Dyn d, bool on, bool visible, Vector3 min, Vector3 max, int index)
    {
        var g = d.Group!;
        if (g.Frame != _frameNo)
        {
            g.Frame = _frameNo; g.Signature = 17; g.Layout = 17; g.Visible = false;
            g.Min = new Vector3(float.MaxValue); g.Max = new Vector3(float.MinValue);
            g.GlintMin = float.MaxValue; g.GlintMax = float.MinValue;
        }
        unchecked
        {
            g.Signature = g.Signature * 31 + (on ? (d.R.Owner.TransformVersion * 7919L + d.R.Version) * 64 + index : -index);
            g.Layout = g.Layout * 31 + (on ? d.R.Version * 64L + index : -index);
        }
        if (!on) return;
        g.Visible |= visible;
        g.Min = Vector3.Min(g.Min, min); g.Max = Vector3.Max(g.Max, max);
        float glint = Math.Clamp(d.R.Glint, 0f, 1f);
        g.GlintMin = MathF.Min(g.GlintMin, glint); g.GlintMax = MathF.Max(g.GlintMax, glint);
    }

    /// <summary>Adds this frame's visible groups to the draw list, rewriting the meshes of those that changed.</summary>
    private int CollectGroups(int n, Vector3 camPos)
    {
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (g.Frame != _frameNo || !g.Visible) continue;
            if (g.GlintMin != g.GlintMax) { n = CollectParts(g, n, camPos); continue; }
            if (g.Signature != g.BuiltSignature && !Build(g)) continue;
            if (!g.HasMesh || g.Mesh.TriangleCount == 0) continue;
            Grow(n + 1);
            _items[n] = new DrawItem { Group = g, World = Matrix4x4.Identity, Min = g.Min, Max = g.Max };
            _keys[n] = Vector3.DistanceSquared((g.Min + g.Max) * 0.5f, camPos);
            _order[n] = n;
            n++;
        }
        return n;
    }

    /// <summary>The group's visible parts as single draws (this frame only).</summary>
    private int CollectParts(Group g, int n, Vector3 camPos)
    {
        foreach (var d in g.Members)
        {
            var r = d.R;
            if (!r.IsActiveAndEnabled || r.Owner.IsDestroyed) continue;
            var world = r.Owner.WorldMatrix;
            float k = MaxScale(r.Owner);
            var centre = d.Centre == Vector3.Zero ? world.Translation : Vector3.Transform(d.Centre, world);
            if (!SphereVisible(centre, d.Radius * k)) continue;
            Grow(n + 1);
            var ext = new Vector3(d.Radius * k);
            _items[n] = new DrawItem { Dyn = d, World = world, Min = centre - ext, Max = centre + ext };
            _keys[n] = Vector3.DistanceSquared(centre, camPos);
            _order[n] = n;
            n++;
        }
        return n;
    }

    private bool Build(Group g)
    {
        if (g.HasMesh && g.Layout == g.BuiltLayout && MovePositions(g)) return true;
        _builder.Clear();
        foreach (var d in g.Members)
        {
            var r = d.R;
            if (!r.IsActiveAndEnabled || r.Owner.IsDestroyed) continue;
            // Moved out from under the group's object without a structure change: sort again next frame.
            if (!IsUnder(r.Owner, g.Root)) { _regroup = true; return false; }
            _builder.Add(d.Data, r.Owner.WorldMatrix, r.Color, r.Emissive);
        }
        g.BuiltSignature = g.Signature;
        g.BuiltLayout = g.Layout;
        g.BuiltVertices = _builder.VertexCount;
        if (g.HasMesh && _builder.Rewrite(ref g.Mesh, g.VertexCapacity, g.IndexCapacity)) { _builder.Clear(); return true; }
        if (g.HasMesh) Raylib.UnloadMesh(g.Mesh);
        g.HasMesh = false;
        if (_builder.IsEmpty) return true;
        g.VertexCapacity = _builder.VertexCount;
        g.IndexCapacity = _builder.IndexCount;
        g.Mesh = _builder.Upload();
        g.HasMesh = true;
        _builder.Clear();
        return true;
    }

    /// <summary>Only parts moved: rewrites the positions and normals, the rest of the mesh stays.</summary>
    private bool MovePositions(Group g)
    {
        _builder.Clear();
        foreach (var d in g.Members)
        {
            var r = d.R;
            if (!r.IsActiveAndEnabled || r.Owner.IsDestroyed) continue;
            if (!IsUnder(r.Owner, g.Root)) { _builder.Clear(); return false; }
            _builder.AddPositions(d.Data, r.Owner.WorldMatrix);
        }
        bool done = _builder.RewritePositions(ref g.Mesh, g.BuiltVertices);
        _builder.Clear();
        if (done) g.BuiltSignature = g.Signature;
        return done;
    }

    /// <summary>A group's unreached lights, tested like a single renderer's once the group has stood still.</summary>
    private Unreached? GroupUnreached(Group g)
    {
        if (g.BuiltSignature != g.ReachSignature) { g.ReachSignature = g.BuiltSignature; g.StillSince = _frameNo; g.Unreached = null; return null; }
        if (g.Unreached != null) return g.Unreached;
        if (_frameNo - g.StillSince < StillFrames || _dynTests >= DynTestsPerFrame || _physics == null) return null;
        _dynTests++;
        var u = new Unreached();
        foreach (var l in _lights)
        {
            if (!Testable(l) || !l.IsActiveAndEnabled || !InRange(l, g.Min, g.Max)) continue;
            // A light that reaches none of the parts does not reach the group.
            bool reached = false;
            foreach (var d in g.Members)
            {
                if (!d.R.IsActiveAndEnabled || d.R.Owner.IsDestroyed) continue;
                if (Reaches(l, WorldBounds(d.Data, d.R.Owner.WorldMatrix))) { reached = true; break; }
            }
            if (!reached) u.Lights.Add((l, l.Owner.Position));
        }
        g.Unreached = u;
        return u;
    }

    private void DisposeGroups()
    {
        foreach (var g in _groups) if (g.HasMesh) Raylib.UnloadMesh(g.Mesh);
        _groups.Clear();
    }
}
