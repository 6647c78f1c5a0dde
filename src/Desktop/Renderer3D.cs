using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Engine.Content;
using Raylib_cs;
using EColor = Hushhouse.Engine.Color;

namespace Hushhouse.Desktop;

/// <summary>
/// Draws the current scene from <see cref="Runtime.ActiveCamera"/> with the lit shader.
/// <para>Draw calls dominate on the software renderer, so at scene load every active static renderer is baked into
/// one mesh per (16 m cell, texture, blend, sidedness), colours and emissive per vertex; boxes longer than a cell
/// are baked as 8 m pieces in the cells they cover. A baked renderer that later moves, changes, is disabled or
/// destroyed is taken out of its cells (they are rebuilt) and drawn on its own. Other renderers are drawn one by
/// one with a mesh cached per (shape, size, texture scale). Everything is culled against the view frustum. Pixels,
/// not draws, cost most in lit scenes, so each draw is sent only the lights that reach its bounds (see
/// <see cref="LightPicker"/>). Opaque draws go front to back, transparent ones back to front after them.</para>
/// <para>World space is left-handed as the player sees it (X right, Y up, Z forward); the view matrix flips Z into
/// GL's right-handed eye space, which mirrors the winding, so the front-face cull mode is used.</para>
/// </summary>
internal sealed partial class Renderer3D : IDisposable
{
    /// <summary>Edge of a merge cell, world units. A merged draw gets at most <see cref="LitShader.MaxLights"/> lights, and
    /// every light inside its bounds ranks the same: a cell the size of the whole house lit every floor and wall with
    /// the first eight bulbs of the scene and left the upstairs rooms' own bulbs out. Rooms-sized cells hold few
    /// enough lights that each room's bulbs reach its walls.</summary>
    public const float CellSize = 8f;

    // GPU resources, made by Open once the window exists.
    /// <summary>The lit shader's variants: per light count of <see cref="LitShader.Variants"/> (ascending) the
    /// point-light one, then the one with spot cones.</summary>
    private LitShader[] _shaders = [];
    /// <summary>The largest variant: validity and the materials' default shader.</summary>
    private LitShader _shader = null!;
    private int[] _variantStamp = [];
    private DepthOnlyShader _depthOnly = null!;
    private int _pickStamp;
    private TextureCache _textures = null!;
    /// <summary>raylib's own shader, drawn with when the world shader did not compile.</summary>
    private DrawProgram _fallback = null!;
    /// <summary>The current pass's view-projection (row-vector form).</summary>
    private Matrix4x4 _viewProj;
    private readonly Dictionary<(MeshShape, Vector3, float, string), Mesh> _geometry = new();
    private readonly GpuMeshBuilder _builder = new();
    private Text3DCache _text3d = null!;

    private Scene? _scene;
    private int _structure = -1;

    private sealed class Cell
    {
        public string Texture = "";
        public bool Transparent, TwoSided;
        public readonly List<Part> Members = new();
        public readonly List<Mesh> Meshes = new();
        public readonly List<Vector3> SubMin = new(), SubMax = new();
        public Vector3 Min, Max;
        public bool Dirty;
        /// <summary>Per mesh: its first member and member count, and the lights that do not reach it.</summary>
        public readonly List<(int Start, int Count)> SubMembers = new();
        public readonly List<Unreached> Unreached = new();
    }

    /// <summary>A baked renderer's share of a cell: all of it, or one piece (local mesh and centre) of a large box.</summary>
    private struct Part
    {
        public MeshRenderer R;
        public MeshData? Local;
        public Vector3 Centre;
    }

    private sealed class Baked
    {
        public MeshRenderer R = null!;
        public Cell[] Cells = null!;
        public int TransformVersion, Version;
    }

    private sealed class Dyn
    {
        public MeshRenderer R = null!;
        public MeshShape Shape;
        public Vector3 Size;
        public float TextureScale;
        public Mesh Mesh;
        /// <summary>The CPU mesh (a smooth shape's lookup builds its content key, too dear for every frame).</summary>
        public MeshData Data = null!;
        public float Radius;
        /// <summary>Centre of the culling sphere in the object's space (a smooth shape's mesh may lie off its origin).</summary>
        public Vector3 Centre;
        public int ReachVersion = -1, StillSince;
        public Unreached? Unreached;
        /// <summary>The group it is drawn in (see <see cref="Regroup"/>), or null: drawn on its own.</summary>
        public Group? Group;
    }

    private struct DrawItem
    {
        public Cell? Cell;
        public int Sub;
        public Dyn? Dyn;
        public Group? Group;
        public Matrix4x4 World;
        public Vector3 Min, Max;
    }

    private readonly List<Cell> _cells = new();
    private readonly List<Baked> _baked = new();
    private readonly HashSet<MeshRenderer> _bakedSet = new();
    private readonly List<Dyn> _dyn = new();
    private readonly Dictionary<MeshRenderer, Dyn> _dynOf = new();
    private readonly HashSet<MeshRenderer> _seen = new();
    private readonly List<Light> _lights = new();
    private readonly List<Text3D> _texts = new();
    private readonly List<Collider> _colliders = new();

    private DrawItem[] _items = new DrawItem[256];
    private float[] _keys = new float[256];
    private int[] _order = new int[256];
    private int[] _transparent = new int[64];
    private float[] _tkeys = new float[64];

    private readonly LightPicker _picker = new();
    private int _frameNo;
    private readonly Vector4[] _planes = new Vector4[6];

    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>Fraction of the window's resolution the world is drawn at (0.25..1), scaled up when below 1.</summary>
    public float RenderScale { get; set; } = 1f;
    /// <summary>Scales the world's light before tone mapping: the player's brightness setting.</summary>
    public float Exposure { get; set; } = 1f;

    /// <summary>The exposure at brightness 100 %: the house's dim bulbs light their rooms readably and the far end
    /// of a corridor still sinks into the dark.</summary>
    public const float StandardExposure = 6.5f;

    /// <summary>Opacity (0..1) of the black veil the UI lays over the whole world this frame, applied in the world's
    /// own draws (see <see cref="UiRenderer.Veils"/>).</summary>
    public float Veil { get; set; }

    /// <summary>Draw calls of the last frame's world pass (cells plus single renderers).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Point and spot lights the last frame's draws received, summed over the draws.</summary>
    public int LightCount { get; private set; }

    /// <summary>World-space strings rendered into textures since start.</summary>
    public int TextRenders => _text3d.Renders;

    /// <summary>Baked meshes after the last scene load.</summary>
    public int CellMeshes { get { int n = 0; foreach (var c in _cells) n += c.Meshes.Count; return n; } }

    /// <summary>Extra debug drawing while the debug view is on.</summary>
    public Action<IDebugDraw>? DebugDrawers;

    /// <summary>A renderer without GPU resources: <see cref="PrepareScene"/> may bake before the window exists,
    /// <see cref="Open"/> makes the shaders once it does.</summary>
    public Renderer3D() { }

    private bool _open;

    /// <summary>Compiles the shaders and makes the caches that need the window's GL context.</summary>
    public void Open(FontAtlas font)
    {
        if (_open) return;
        _open = true;
        _textures = new TextureCache();
        _fallback = new DrawProgram(new Shader { Id = Rlgl.GetShaderIdDefault() });
        _shaders = new LitShader[LitShader.Variants.Length * 2];
        for (int i = 0; i < _shaders.Length; i++) _shaders[i] = new LitShader(LitShader.Variants[i / 2], spots: i % 2 == 1);
        _shader = _shaders[^1];
        _depthOnly = new DepthOnlyShader();
        _variantStamp = new int[_shaders.Length];
        if (!_shader.IsValid) Log.Error("render", "the world shader did not compile: drawing with raylib's default shader");
        for (int i = 0; i < _shaders.Length - 1; i++)
            if (!_shaders[i].IsValid) { Log.Error("render", $"the {LitShader.Variants[i / 2]}-light shader did not compile: using the {LitShader.MaxLights}-light one"); _shaders[i] = _shader; }
        _text3d = new Text3DCache(font);
    }

    // ------------------------------------------------------------ scene tracking

    private void Sync(Runtime rt)
    {
        var scene = rt.Scenes.Current;
        if (scene != _scene) { Rebuild(rt, scene); return; }
        if (scene.StructureVersion != _structure) Rescan(rt);
    }

    private void Rebuild(Runtime rt, Scene scene)
    {
        foreach (var c in _cells) foreach (var m in c.Meshes) Unload(m);
        _cells.Clear(); _baked.Clear(); _bakedSet.Clear();
        _scene = scene;
        // Bake: active static renderers of the scene (kept objects move between scenes: never baked).
        var cellOf = new Dictionary<(int, int, int, string, bool, bool), Cell>();
        var found = new List<MeshRenderer>();
        foreach (var root in scene.RootObjects) CollectRenderers(root, found);
        var cells = new List<Cell>();
        foreach (var r in found)
        {
            if (!r.Static || !r.IsActiveAndEnabled || r.Owner.IsDestroyed) continue;
            var world = r.Owner.WorldMatrix;
            var split = Pieces(r);
            cells.Clear();
            for (int i = 0; i < split; i++)
            {
                var part = split == 1 ? new Part { R = r } : Piece(r, i);
                var p = split == 1 ? r.Owner.Position : Vector3.Transform(part.Centre, world);
                var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Y / CellSize), (int)MathF.Floor(p.Z / CellSize), r.Texture ?? "", r.Transparent, r.DoubleSided);
                if (!cellOf.TryGetValue(key, out var cell))
                {
                    cell = new Cell { Texture = key.Item4, Transparent = r.Transparent, TwoSided = r.DoubleSided };
                    cellOf[key] = cell;
                    _cells.Add(cell);
                }
                cell.Members.Add(part);
                if (!cells.Contains(cell)) cells.Add(cell);
            }
            _baked.Add(new Baked { R = r, Cells = cells.ToArray(), TransformVersion = r.Owner.TransformVersion, Version = r.Version });
            _bakedSet.Add(r);
        }
        foreach (var c in _cells) BuildCell(c);
        Rescan(rt);
        BakeLightReach(rt);
    }

    /// <summary>Edge of the pieces a large static box is baked as, world units.</summary>
    private static float PieceSize => CellSize * 0.5f;

    /// <summary>How many pieces a static renderer is baked as: boxes longer than a cell are cut into a grid, so
    /// each piece lands in the cell it lies in and its draw gets only nearby lights.</summary>
    private static int Pieces(MeshRenderer r)
    {
        if (r.Shape != MeshShape.Box) return 1;
        var e = Vector3.Abs(r.Size * r.Owner.LossyScale);
        if (!float.IsFinite(e.X + e.Y + e.Z) || (e.X <= CellSize && e.Y <= CellSize && e.Z <= CellSize)) return 1;
        var n = GridOf(e);
        return n.X * n.Y * n.Z;
    }

    private static (int X, int Y, int Z) GridOf(Vector3 extent) =>
        (Math.Max(1, (int)MathF.Ceiling(extent.X / PieceSize)), Math.Max(1, (int)MathF.Ceiling(extent.Y / PieceSize)), Math.Max(1, (int)MathF.Ceiling(extent.Z / PieceSize)));

    private static Part Piece(MeshRenderer r, int index)
    {
        var n = GridOf(Vector3.Abs(r.Size * r.Owner.LossyScale));
        int ix = index % n.X, iy = index / n.X % n.Y, iz = index / (n.X * n.Y);
        var size = Vector3.Abs(r.Size);
        var step = size / new Vector3(n.X, n.Y, n.Z);
        var min = -size * 0.5f + step * new Vector3(ix, iy, iz);
        var max = min + step;
        return new Part { R = r, Local = ShapeMeshes.BoxPiece(r.Size, r.TextureScale, min, max), Centre = (min + max) * 0.5f };
    }

    private static void CollectRenderers(SceneObject o, List<MeshRenderer> into)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is MeshRenderer m) into.Add(m);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectRenderers(ch[i], into);
    }

    private void BuildCell(Cell c)
    {
        foreach (var m in c.Meshes) Unload(m);
        c.Meshes.Clear(); c.SubMin.Clear(); c.SubMax.Clear(); c.SubMembers.Clear(); c.Unreached.Clear();
        c.Min = new Vector3(float.MaxValue); c.Max = new Vector3(float.MinValue);
        _builder.Clear();
        int first = 0;
        for (int i = 0; i < c.Members.Count; i++)
        {
            var part = c.Members[i];
            var r = part.R;
            var data = part.Local ?? ShapeMeshes.Get(r);
            if (_builder.VertexCount + data.VertexCount > GpuMeshBuilder.MaxVertices && !_builder.IsEmpty) { Flush(c, first, i - first); first = i; }
            _builder.Add(data, r.Owner.WorldMatrix, r.Color, r.Emissive);
        }
        if (!_builder.IsEmpty) Flush(c, first, c.Members.Count - first);
        c.Dirty = false;
    }

    private void Flush(Cell c, int first, int count)
    {
        c.SubMembers.Add((first, count));
        c.Min = Vector3.Min(c.Min, _builder.Min); c.Max = Vector3.Max(c.Max, _builder.Max);
        c.Meshes.Add(Make());
        c.SubMin.Add(_builder.Min); c.SubMax.Add(_builder.Max);
        _builder.Clear();
    }

    /// <summary>Objects were added or removed: re-list lights, texts, colliders and the renderers drawn one by one.</summary>
    private void Rescan(Runtime rt)
    {
        var scene = rt.Scenes.Current;
        _structure = scene.StructureVersion;
        _lights.Clear(); _texts.Clear(); _colliders.Clear();
        _seen.Clear();
        foreach (var root in scene.RootObjects) Scan(root);
        var kept = rt.Scenes.PersistentObjects;
        for (int i = 0; i < kept.Count; i++) Scan(kept[i]);
        // Drop single renderers that are gone.
        for (int i = _dyn.Count - 1; i >= 0; i--)
        {
            var d = _dyn[i];
            if (!_seen.Contains(d.R) || d.R.Owner.IsDestroyed) { _dynOf.Remove(d.R); _dyn.RemoveAt(i); }
        }
        _regroup = true;
    }

    private void Scan(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer m:
                    if (_bakedSet.Contains(m)) break;
                    if (!_dynOf.ContainsKey(m)) AddDyn(m);
                    _seen.Add(m);
                    break;
                case Light l: _lights.Add(l); break;
                case Text3D t: _texts.Add(t); break;
                case Collider c: _colliders.Add(c); break;
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Scan(ch[i]);
    }

    private void AddDyn(MeshRenderer m)
    {
        var d = new Dyn { R = m };
        SetGeometry(d);
        _dyn.Add(d);
        _dynOf[m] = d;
    }

    private void SetGeometry(Dyn d)
    {
        var r = d.R;
        d.Shape = r.Shape; d.Size = r.Size; d.TextureScale = r.TextureScale;
        var key = (r.Shape, r.Size, r.TextureScale, PrimitiveMesh.ContentKey(r));
        bool smooth = PrimitiveMesh.IsSmooth(r.Shape);
        if (!_geometry.TryGetValue(key, out var mesh))
        {
            _builder.Clear();
            _builder.Add(ShapeMeshes.Get(r), Matrix4x4.Identity, EColor.White, EColor.Black);
            mesh = Make();
            _builder.Clear();
            _geometry[key] = mesh;
        }
        d.Mesh = mesh;
        d.Data = ShapeMeshes.Get(r);
        if (smooth)
        {
            // A smooth shape's points need not sit around its object's origin: cull by a sphere round its bounds.
            var data = d.Data;
            var (lo, hi) = data.Bounds();
            d.Centre = (lo + hi) * 0.5f;
            float far = 0f;
            foreach (var p in data.Positions) far = MathF.Max(far, Vector3.DistanceSquared(p, d.Centre));
            d.Radius = MathF.Sqrt(far);
        }
        else
        {
            d.Centre = Vector3.Zero;
            d.Radius = 0.5f * new Vector3(MathF.Abs(r.Size.X), MathF.Abs(r.Size.Y), MathF.Abs(r.Size.Z)).Length();
        }
    }

    /// <summary>Baked renderers that moved or changed leave their cell and are drawn on their own.</summary>
    private void CheckBaked()
    {
        bool any = false;
        for (int i = _baked.Count - 1; i >= 0; i--)
        {
            var b = _baked[i];
            var r = b.R;
            if (r.Owner.TransformVersion == b.TransformVersion && r.Version == b.Version && !r.Owner.IsDestroyed && r.IsActiveAndEnabled) continue;
            foreach (var cell in b.Cells)
            {
                var m = cell.Members;
                for (int k = m.Count - 1; k >= 0; k--) if (m[k].R == r) m.RemoveAt(k);
                cell.Dirty = true;
            }
            _bakedSet.Remove(r);
            _baked[i] = _baked[^1];
            _baked.RemoveAt(_baked.Count - 1);
            if (!r.Owner.IsDestroyed) { AddDyn(r); _seen.Add(r); }
            any = true;
            _regroup = true;
        }
        if (!any) return;
        foreach (var c in _cells) if (c.Dirty) BuildCell(c);
    }

    // ------------------------------------------------------------ frame

    /// <summary>Draws the world (and the debug view when given) into the current frame.</summary>
    public void Render(Runtime rt, DebugView? debug)
    {
        UploadStaged();
        Sync(rt);
        CheckBaked();
        _frameNo++; _dynTests = 0;
        var settings = rt.Scenes.Current.Settings;
        var cam = rt.ActiveCamera;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        DrawCalls = 0; PrepassDraws = 0;
        if (cam == null || !cam.IsActiveAndEnabled)
        {
            Raylib.ClearBackground(ToRl(settings.Background));
            return;
        }
        _text3d.Prepare(_texts);

        float scale = Math.Clamp(RenderScale, 0.25f, 1f);
        int w = sw, h = sh;
        bool offscreen = scale < 0.999f;
        if (offscreen)
        {
            w = Math.Max(1, (int)(sw * scale)); h = Math.Max(1, (int)(sh * scale));
            if (!_hasTarget || _target.Texture.Width != w || _target.Texture.Height != h)
            {
                if (_hasTarget) Raylib.UnloadRenderTexture(_target);
                _target = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
                _hasTarget = true;
            }
            Raylib.BeginTextureMode(_target);
        }
        Raylib.ClearBackground(ToRl(Veiled(settings.Background, Veil)));

        var co = cam.Owner;
        var camPos = co.Position;
        var view = ViewMath.View(camPos, co.Rotation);
        float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.1f, cam.Far);
        var projRl = ViewMath.ProjectionRaylib(cam.FieldOfView, w / (float)h, near, far);
        var viewProj = view * Matrix4x4.Transpose(projRl);
        ExtractPlanes(viewProj);

        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projRl);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetLights(settings, camPos, veil: Veil);
        int n = Collect(camPos, co.Forward);
        DrawOpaque(n);
        _text3d.Draw(_texts, co, 1f - Veil);
        DrawTransparent(camPos);
        if (debug != null)
        {
            debug.DrawColliders(_colliders);
            DebugDrawers?.Invoke(debug);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);

        if (offscreen)
        {
            Raylib.EndTextureMode();
            var src = new Rectangle(0, 0, w, -h);
            Raylib.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, sw, sh), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
    }

    private const int CullFront = 0, CullBack = 1;

    private static EColor Veiled(EColor c, float veil) => new(c.R * (1f - veil), c.G * (1f - veil), c.B * (1f - veil), c.A);

    private void SetLights(SceneSettings s, Vector3 camPos, float exposureScale = 1f, float veil = 0f)
    {
        Vector3 sunDir = -Vector3.UnitY, sunColor = Vector3.Zero;
        bool sun = false;
        _picker.Clear();
        _picker.Reserve(_lights.Count);
        _frameIndex.Clear();
        for (int i = 0; i < _lights.Count; i++)
        {
            var l = _lights[i];
            if (!l.IsActiveAndEnabled || l.Owner.IsDestroyed || l.Intensity <= 0f) continue;
            // Authored in sRGB; the shader lights in linear light.
            var col = new Vector3(l.Color.R * l.Color.R, l.Color.G * l.Color.G, l.Color.B * l.Color.B) * l.Intensity;
            if (l.Kind == LightKind.Directional)
            {
                if (!sun) { sun = true; sunDir = l.Owner.Forward; sunColor = col; }
                continue;
            }
            _frameIndex[l] = _picker.FrameCount;
            _picker.Add(l.Owner.Position, l.Range, col, l.Owner.Forward, l.Kind == LightKind.Spot ? l.SpotAngle : null);
        }
        LightCount = 0; LightSlots = 0;
        var a = s.Ambient; var f = s.FogColor;
        foreach (var sh in _shaders)
        {
            sh.SetFrame(new Vector3(a.R, a.G, a.B), camPos, new Vector4(f.R, f.G, f.B, MathF.Max(0f, s.FogDensity)), sunDir, sunColor, StandardExposure * Exposure * exposureScale);
            sh.SetVeil(veil);
        }
        Array.Fill(_variantStamp, -1);
    }

    /// <summary>Picks the lights that reach the draw's bounds and the smallest shader variant that holds them, and
    /// sends them to it when that variant does not have them yet. Returns the variant to draw with.</summary>
    private LitShader LightsFor(Vector3 min, Vector3 max)
    {
        if (_picker.Pick(min, max)) { _pickStamp++; _picker.MarkSent(); }
        int n = _picker.Count, v = Array.IndexOf(LitShader.Variants, LitShader.VariantSize(n)) * 2 + (_picker.AnySpot ? 1 : 0);
        var sh = _shaders[v];
        if (_variantStamp[v] != _pickStamp)
        {
            sh.SetLights(n, _picker.Pos, _picker.Color, _picker.Dir);
            _variantStamp[v] = _pickStamp;
        }
        LightCount += n;
        LightSlots += sh.Lights;
        return sh;
    }

    /// <summary>Loop iterations the last frame's draws ran per fragment, summed over the draws (the variants' sizes).</summary>
    public int LightSlots { get; private set; }

    private void ExtractPlanes(in Matrix4x4 m) { _viewProj = m; ViewMath.Planes(m, _planes); }
    private bool SphereVisible(Vector3 c, float r) => ViewMath.SphereVisible(_planes, c, r);
    private bool BoxVisible(Vector3 min, Vector3 max) => ViewMath.BoxVisible(_planes, min, max);

    private int Collect(Vector3 camPos, Vector3 camFwd)
    {
        int n = 0;
        for (int i = 0; i < _cells.Count && _subject == null; i++)
        {
            var c = _cells[i];
            if (c.Meshes.Count == 0 || !BoxVisible(c.Min, c.Max)) continue;
            for (int s = 0; s < c.Meshes.Count; s++)
            {
                if (c.Meshes.Count > 1 && !BoxVisible(c.SubMin[s], c.SubMax[s])) continue;
                Grow(n + 1);
                _items[n] = new DrawItem { Cell = c, Sub = s, World = Matrix4x4.Identity, Min = c.SubMin[s], Max = c.SubMax[s] };
                // Front to back by the nearest point of the cell's bounds.
                _keys[n] = Vector3.DistanceSquared(Vector3.Clamp(camPos, c.Min, c.Max), camPos);
                _order[n] = n;
                n++;
            }
        }
        if (_regroup && _subject == null) Regroup();
        for (int i = 0; i < _dyn.Count; i++)
        {
            var d = _dyn[i];
            var r = d.R;
            bool grouped = d.Group != null && _subject == null;
            if (!r.IsActiveAndEnabled || r.Owner.IsDestroyed)
            {
                if (grouped) NoteMember(d, false, false, default, default, i);
                continue;
            }
            if (_subject != null && !IsUnder(r.Owner, _subject)) continue;
            if (r.Shape != d.Shape || r.Size != d.Size || r.TextureScale != d.TextureScale) SetGeometry(d);
            var world = r.Owner.WorldMatrix;
            var s = r.Owner.LossyScale;
            float k = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            var centre = d.Centre == Vector3.Zero ? world.Translation : Vector3.Transform(d.Centre, world);
            bool visible = SphereVisible(centre, d.Radius * k);
            var ext = new Vector3(d.Radius * k);
            if (grouped) { NoteMember(d, true, visible, centre - ext, centre + ext, i); continue; }
            if (!visible) continue;
            Grow(n + 1);
            _items[n] = new DrawItem { Dyn = d, World = world, Min = centre - ext, Max = centre + ext };
            _keys[n] = Vector3.DistanceSquared(centre, camPos);
            _order[n] = n;
            n++;
        }
        if (_subject == null) n = CollectGroups(n, camPos);
        Array.Sort(_keys, _order, 0, n);
        return n;
    }

    private void Grow(int n)
    {
        if (n <= _items.Length) return;
        int s = _items.Length * 2;
        Array.Resize(ref _items, s); Array.Resize(ref _keys, s); Array.Resize(ref _order, s);
    }

    private int _transparentCount;

    /// <summary>Lay the opaque draws' depth down first with a shader that only transforms, so the lit shader then
    /// runs once per pixel instead of once per overlapping surface. Small single renderers are left out (see
    /// <see cref="PrepassMinRadius"/>).</summary>
    public bool DepthPrepass { get; set; } = true;

    private void DrawOpaque(int n)
    {
        _transparentCount = 0;
        MeshDraw.Reset();
        bool prepass = DepthPrepass && _depthOnly.IsValid;
        if (prepass)
        {
            Rlgl.ColorMask(false, false, false, false);
            for (int i = 0; i < n; i++)
            {
                ref var it = ref _items[_order[i]];
                if (!IsTransparent(it) && InPrepass(it)) DrawItemNow(ref it, depthOnly: true);
            }
            Rlgl.ColorMask(true, true, true, true);
            MeshDraw.Flush();
        }
        // The depth mask stays on: what the pre-pass laid down is only rewritten with equal depths, and the small
        // things it left out still hide what lies behind them.
        int sinceFlush = 0;
        for (int i = 0; i < n; i++)
        {
            int idx = _order[i];
            ref var it = ref _items[idx];
            if (IsTransparent(it))
            {
                if (_transparentCount == _transparent.Length) { Array.Resize(ref _transparent, _transparent.Length * 2); Array.Resize(ref _tkeys, _tkeys.Length * 2); }
                _tkeys[_transparentCount] = -_keys[i];
                _transparent[_transparentCount++] = idx;
                continue;
            }
            DrawItemNow(ref it);
            if (++sinceFlush == LitDrawsPerFlush) { MeshDraw.Flush(); sinceFlush = 0; }
        }
        MeshDraw.End();
    }

    /// <summary>Lit draws between two hand-overs to the rasteriser (<see cref="MeshDraw.Flush"/>): the software
    /// renderer shades nothing of a frame until its draws are flushed, so without them this thread prepares the
    /// whole pass while the rasteriser threads wait, and then waits for them. Measured in the house: about 4 ms of
    /// a 19 ms frame at 1280x720; every 10 draws was slower than every 20 to 30.</summary>
    public const int LitDrawsPerFlush = 25;

    private static bool IsTransparent(in DrawItem it) => it.Cell != null ? it.Cell.Transparent : it.Dyn != null && it.Dyn.R.Transparent;

    /// <summary>Radius below which a single renderer is left out of the depth pre-pass: a draw costs the software
    /// renderer's main thread about as much in the pre-pass as in the lit pass, and the few pixels a knob, a bulb
    /// or a finger hides are cheaper shaded twice.</summary>
    public const float PrepassMinRadius = 0.5f;

    private static bool InPrepass(in DrawItem it)
    {
        if (it.Cell != null) return true;
        var e = it.Max - it.Min;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z)) >= 2f * PrepassMinRadius;
    }

    private void DrawTransparent(Vector3 camPos)
    {
        if (_transparentCount == 0) return;
        Array.Sort(_tkeys, _transparent, 0, _transparentCount);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        MeshDraw.Reset();
        for (int i = 0; i < _transparentCount; i++) DrawItemNow(ref _items[_transparent[i]]);
        MeshDraw.End();
        Rlgl.EnableDepthMask();
    }

    private void DrawItemNow(ref DrawItem it, bool depthOnly = false)
    {
        var c = it.Cell;
        var d = it.Dyn;
        var g = it.Group;
        var r = d?.R;
        // Cells and groups are world-space geometry with colour and emissive per vertex.
        bool merged = c != null || g != null;
        bool twoSided = c != null ? c.TwoSided : g != null ? g.TwoSided : r!.DoubleSided;
        DrawProgram program;
        if (depthOnly) program = _depthOnly.Program;
        else
        {
            var u = c != null ? (it.Sub < c.Unreached.Count ? c.Unreached[it.Sub] : null) : g != null ? GroupUnreached(g) : DynUnreached(d!);
            bool masked = MaskUnreached(u);
            var sh = LightsFor(it.Min, it.Max);
            if (masked) ClearMask(u);
            if (c != null) sh.SetDraw(Vector3.Zero, twoSided);
            else if (g != null) sh.SetDraw(Vector3.Zero, twoSided, g.GlintMax);
            else sh.SetDraw(new Vector3(r!.Emissive.R, r.Emissive.G, r.Emissive.B), twoSided, Math.Clamp(r.Glint, 0f, 1f));
            program = !_shader.IsValid ? _fallback : sh.Program;
            if (_counting != null) { program = _counting.Program; _counting.Set(CountOf(sh)); }
        }
        program.Transform(it.World, merged, _viewProj);
        program.Diffuse(merged ? Vector4.One : ToVector(r!.Color));
        MeshDraw.Texture(_textures.Get(c != null ? c.Texture : g != null ? g.Texture : r!.Texture ?? "").Id);
        bool mirrored = !merged && it.World.GetDeterminant() < 0;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(CullBack);
        MeshDraw.Draw(c != null ? c.Meshes[it.Sub] : g != null ? g.Mesh : d!.Mesh);
        if (twoSided) Rlgl.EnableBackfaceCulling();
        else if (mirrored) Rlgl.SetCullFace(CullFront);
        if (depthOnly) PrepassDraws++; else DrawCalls++;
    }

    private static Vector4 ToVector(EColor c) => Vector4.Clamp(new Vector4(c.R, c.G, c.B, c.A), Vector4.Zero, Vector4.One);

    private CountShader? _counting;
    private bool _countRaster;

    /// <summary>What one fragment adds while counting: red one shaded fragment, green the light loop's iterations
    /// (in eighths), blue one rasterised fragment (the pass without depth test).</summary>
    private Vector4 CountOf(LitShader sh) =>
        _countRaster ? new Vector4(0, 0, 1f / 255f, 0) : new Vector4(1f / 255f, sh.Lights / 255f, 0, 0);

    /// <summary>Shading cost of the current view, measured by drawing it twice more with counting shaders into an
    /// offscreen target of the world pass's size: shaded fragments per pixel (after the depth test, as the frame
    /// draws), light-loop iterations per shaded fragment, rasterised fragments per pixel (without the depth test).
    /// Null when it cannot be measured (no camera, no shader).</summary>
    public unsafe (double Shaded, double LightsPerShaded, double Rasterised)? MeasureShading(Runtime rt)
    {
        var cam = rt.ActiveCamera;
        if (cam == null || !cam.IsActiveAndEnabled) return null;
        using var counter = new CountShader();
        if (!counter.IsValid || !_depthOnly.IsValid) return null;
        float scale = Math.Clamp(RenderScale, 0.25f, 1f);
        int w = Math.Max(1, (int)(Raylib.GetScreenWidth() * scale)), h = Math.Max(1, (int)(Raylib.GetScreenHeight() * scale));
        var target = Raylib.LoadRenderTexture(w, h);
        var sums = new double[3];
        try
        {
            for (int pass = 0; pass < 2; pass++)
            {
                _counting = counter; _countRaster = pass == 1;
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                Rlgl.SetBlendFactors(1, 1, 0x8006); // GL_ONE, GL_ONE, GL_FUNC_ADD
                Raylib.BeginBlendMode(BlendMode.Custom);
                var co = cam.Owner;
                var view = ViewMath.View(co.Position, co.Rotation);
                float near = MathF.Max(0.01f, cam.Near), far = MathF.Max(near + 0.1f, cam.Far);
                var projRl = ViewMath.ProjectionRaylib(cam.FieldOfView, w / (float)h, near, far);
                ExtractPlanes(view * Matrix4x4.Transpose(projRl));
                Rlgl.DrawRenderBatchActive();
                var savedProj = Rlgl.GetMatrixProjection();
                var savedView = Rlgl.GetMatrixModelview();
                Rlgl.SetMatrixProjection(projRl);
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                if (_countRaster) Rlgl.DisableDepthTest(); else Rlgl.EnableDepthTest();
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
                SetLights(rt.Scenes.Current.Settings, co.Position);
                int n = Collect(co.Position, co.Forward);
                bool pre = DepthPrepass;
                if (_countRaster) DepthPrepass = false;
                DrawOpaque(n);
                DrawTransparent(co.Position);
                DepthPrepass = pre;
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(CullBack);
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(savedProj);
                Rlgl.SetMatrixModelView(savedView);
                Raylib.EndBlendMode();
                Raylib.EndTextureMode();
                var img = Raylib.LoadImageFromTexture(target.Texture);
                var px = (byte*)img.Data;
                long r = 0, g = 0, b = 0;
                for (long i = 0, end = (long)w * h * 4; i < end; i += 4) { r += px[i]; g += px[i + 1]; b += px[i + 2]; }
                Raylib.UnloadImage(img);
                if (_countRaster) sums[2] = b; else { sums[0] = r; sums[1] = g; }
            }
        }
        finally
        {
            _counting = null; _countRaster = false;
            Raylib.UnloadRenderTexture(target);
        }
        double pixels = (double)w * h;
        return (sums[0] / pixels, sums[0] > 0 ? sums[1] / sums[0] : 0, sums[2] / pixels);
    }

    /// <summary>Draws of the last frame's depth pre-pass.</summary>
    public int PrepassDraws { get; private set; }

    internal static Raylib_cs.Color ToRl(EColor c)
    {
        static byte B(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return new Raylib_cs.Color(B(c.R), B(c.G), B(c.B), B(c.A));
    }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var c in _cells) foreach (var m in c.Meshes) Unload(m);
        _cells.Clear();
        foreach (var m in _geometry.Values) Unload(m);
        _geometry.Clear();
        DisposeGroups();
        if (!_open) return; // nothing of it reached the GPU
        if (_hasTarget) { Raylib.UnloadRenderTexture(_target); _hasTarget = false; }
        DisposeSnapshots();
        _textures.Dispose();
        _text3d.Dispose();
        foreach (var sh in _shaders.Distinct()) sh.Dispose();
        _depthOnly.Dispose();
    }
}
