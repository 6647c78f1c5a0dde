using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// The scene bake without the GPU. Merging the static meshes and testing the light reach cost the first frame about
/// a tenth of a second; <see cref="PrepareScene"/> does both on another thread while the window opens, with the
/// meshes staged in memory, and the first <see cref="Render"/> only uploads them.
/// </summary>
internal sealed partial class Renderer3D
{
    private bool _staging;
    /// <summary>Staged meshes by their vertex memory (a mesh is a struct: its copies share that pointer).</summary>
    private readonly Dictionary<nint, Mesh> _staged = new();

    /// <summary>Bakes the current scene as the first <see cref="Render"/> would, staging the meshes instead of
    /// uploading them. Needs no GL context; nothing else may use the runtime or this renderer meanwhile.</summary>
    public void PrepareScene(Runtime rt)
    {
        _staging = true;
        try { Sync(rt); }
        finally { _staging = false; }
    }

    private unsafe Mesh Make()
    {
        if (!_staging) return _builder.Upload();
        var m = _builder.Stage();
        _staged[(nint)m.Vertices] = m;
        return m;
    }

    private unsafe bool IsStaged(in Mesh m) => _staged.ContainsKey((nint)m.Vertices);

    private void Unload(Mesh m)
    {
        if (IsStaged(m)) { FreeStaged(m); return; }
        Raylib.UnloadMesh(m);
    }

    private unsafe void FreeStaged(Mesh m)
    {
        _staged.Remove((nint)m.Vertices);
        GpuMeshBuilder.FreeStaged(m);
    }

    /// <summary>Sends what <see cref="PrepareScene"/> staged to the GPU, replacing every copy.</summary>
    private unsafe void UploadStaged()
    {
        if (_staged.Count == 0) return;
        foreach (var key in _staged.Keys.ToArray()) _staged[key] = GpuMeshBuilder.Upload(_staged[key]);
        foreach (var c in _cells)
            for (int i = 0; i < c.Meshes.Count; i++)
                if (_staged.TryGetValue((nint)c.Meshes[i].Vertices, out var m)) c.Meshes[i] = m;
        foreach (var key in _geometry.Keys.ToArray())
            if (_staged.TryGetValue((nint)_geometry[key].Vertices, out var m)) _geometry[key] = m;
        foreach (var d in _dyn)
            if (_staged.TryGetValue((nint)d.Mesh.Vertices, out var m)) d.Mesh = m;
        _staged.Clear();
    }
}
