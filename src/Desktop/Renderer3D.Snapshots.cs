using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// Offscreen pictures for UI images whose texture is "snapshot:NAME" (<see cref="SnapshotView"/>): the scene from a
/// marker's pose, or one object's subtree framed alone. A picture is drawn once per scene, the first time an image on
/// screen asks for it, and kept; one that cannot be made yet (its subject is not shown) is tried again next frame.
/// </summary>
internal sealed partial class Renderer3D
{
    public const int SnapshotWidth = 512, SnapshotHeight = 384;

    private sealed class Snapshot
    {
        public RenderTexture2D Target;
        public Scene? Scene;
        public bool Ready;
    }

    private readonly Dictionary<string, Snapshot> _snapshots = new();
    private SceneObject? _subject;
    private readonly List<SnapshotView> _views = new();

    /// <summary>Makes the pictures that images now on screen ask for. Call after <see cref="Render"/> (the scene is
    /// in sync) and before the UI is drawn.</summary>
    public void RenderSnapshots(Runtime rt)
    {
        var order = rt.Ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var r = order[i];
            if (!r.IsActiveAndEnabled || r.Owner.IsDestroyed) continue;
            var img = r.Owner.GetComponent<Hushhouse.Engine.Image>();
            if (img == null || !img.Enabled) continue;
            var name = img.Texture; // the whole "snapshot:NAME" string keys the cache: no allocation per frame
            if (!SnapshotView.IsSnapshot(name)) continue;
            if (_snapshots.TryGetValue(name, out var s) && s.Ready && s.Scene == rt.Scenes.Current) continue;
            SnapshotView.FindAll(rt, name, _views);
            if (_views.Count == 0) continue;
            if (s == null)
            {
                s = new Snapshot { Target = Raylib.LoadRenderTexture(SnapshotWidth, SnapshotHeight) };
                Raylib.SetTextureFilter(s.Target.Texture, TextureFilter.Bilinear);
                _snapshots[name] = s;
            }
            s.Scene = rt.Scenes.Current;
            s.Ready = false;
            foreach (var view in _views)
                if (s.Ready = RenderView(rt, view, s.Target)) break;
        }
    }

    /// <summary>The picture a "snapshot:NAME" texture names, when it has been made for the current scene.</summary>
    public bool TryGetSnapshot(Runtime rt, string name, out Texture2D texture)
    {
        if (_snapshots.TryGetValue(name, out var s) && s.Ready && s.Scene == rt.Scenes.Current) { texture = s.Target.Texture; return true; }
        texture = default;
        return false;
    }

    private bool RenderView(Runtime rt, SnapshotView view, RenderTexture2D target)
    {
        var settings = rt.Scenes.Current.Settings;
        float fov = Math.Clamp(view.FieldOfView, 5f, 120f);
        Vector3 pos;
        Quaternion rot;
        SceneObject? subject = null;
        if (view.Subject.Length > 0)
        {
            subject = rt.Scenes.Find(view.Subject);
            if (subject == null || !Bounds(subject, out var centre, out float radius)) return false;
            var dir = view.SubjectDirection.LengthSquared() > 1e-6f ? Vector3.Normalize(view.SubjectDirection) : Vector3.UnitZ;
            float dist = radius / MathF.Sin(fov * 0.5f * MathUtil.Deg2Rad) * 1.1f;
            pos = centre + dir * dist;
            rot = MathUtil.LookRotation(centre - pos, Vector3.UnitY);
        }
        else
        {
            pos = view.Owner.Position;
            rot = view.Owner.Rotation;
        }

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(ToRl(subject != null ? view.Backdrop : settings.Background));
        var viewM = ViewMath.View(pos, rot);
        float near = subject != null ? 0.01f : 0.05f;
        var projRl = ViewMath.ProjectionRaylib(fov, SnapshotWidth / (float)SnapshotHeight, near, 200f);
        ExtractPlanes(viewM * Matrix4x4.Transpose(projRl));
        Rlgl.DrawRenderBatchActive();
        var savedProj = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projRl);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(viewM));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        SetLights(settings, pos, subject != null ? view.SubjectExposure : 1f);
        _subject = subject;
        int n = Collect(pos, Vector3.Transform(Vector3.UnitZ, rot));
        DrawOpaque(n);
        DrawTransparent(pos);
        _subject = null;

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProj);
        Rlgl.SetMatrixModelView(savedView);
        Raylib.EndTextureMode();
        return n > 0;
    }

    /// <summary>A sphere around the shown renderers under <paramref name="root"/>; false when none is shown.</summary>
    private bool Bounds(SceneObject root, out Vector3 centre, out float radius)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        for (int i = 0; i < _dyn.Count; i++)
        {
            var r = _dyn[i].R;
            if (!r.IsActiveAndEnabled || r.Owner.IsDestroyed || !IsUnder(r.Owner, root)) continue;
            var s = r.Owner.LossyScale;
            var half = Vector3.Abs(r.Size * s) * 0.5f;
            var c = r.Owner.WorldMatrix.Translation;
            float k = half.Length();
            min = Vector3.Min(min, c - new Vector3(k));
            max = Vector3.Max(max, c + new Vector3(k));
            any = true;
        }
        centre = (min + max) * 0.5f;
        radius = any ? MathF.Max(0.02f, (max - min).Length() * 0.5f) : 0f;
        return any;
    }

    private static bool IsUnder(SceneObject x, SceneObject root)
    {
        for (var p = x; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private void DisposeSnapshots()
    {
        foreach (var s in _snapshots.Values) Raylib.UnloadRenderTexture(s.Target);
        _snapshots.Clear();
    }
}
