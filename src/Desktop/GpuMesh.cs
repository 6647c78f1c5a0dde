using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Engine.Content;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// Builds raylib meshes from the engine's CPU meshes. Every mesh carries the same five attributes (position,
/// UV, normal, colour, emissive in the tangent slot) so the lit shader never reads an attribute default.
/// raylib indexes with 16 bits: a mesh holds at most <see cref="MaxVertices"/> vertices.
/// </summary>
internal unsafe sealed class GpuMeshBuilder
{
    public const int MaxVertices = 65000;

    private Vector3[] _pos = new Vector3[1024];
    private Vector3[] _nrm = new Vector3[1024];
    private Vector2[] _uv = new Vector2[1024];
    private uint[] _col = new uint[1024];
    private Vector3[] _emi = new Vector3[1024];
    private ushort[] _idx = new ushort[2048];
    private int _vc, _ic;
    public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

    public int VertexCount => _vc;
    public int IndexCount => _ic;
    public bool IsEmpty => _vc == 0;

    public void Clear()
    {
        _vc = 0; _ic = 0;
        Min = new Vector3(float.MaxValue); Max = new Vector3(float.MinValue);
    }

    /// <summary>Appends <paramref name="mesh"/> placed by <paramref name="world"/> (row-vector matrix) with a
    /// vertex colour and emissive. A mirroring transform reverses the winding.</summary>
    public void Add(MeshData mesh, in Matrix4x4 world, Engine.Color color, Engine.Color emissive)
    {
        int n = mesh.VertexCount;
        Ensure(_vc + n, _ic + mesh.Indices.Length);
        var linear = world with { M41 = 0, M42 = 0, M43 = 0 };
        Matrix4x4.Invert(linear, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        bool mirror = linear.GetDeterminant() < 0f;
        uint c = Pack(color);
        var e = new Vector3(emissive.R, emissive.G, emissive.B);
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(mesh.Positions[i], world);
            _pos[_vc + i] = p;
            Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p);
            var nn = Vector3.TransformNormal(mesh.Normals[i], nm);
            float l = nn.Length();
            _nrm[_vc + i] = l > 1e-12f ? nn / l : mesh.Normals[i];
            _uv[_vc + i] = mesh.UVs[i];
            _col[_vc + i] = c;
            _emi[_vc + i] = e;
        }
        var src = mesh.Indices;
        for (int t = 0; t < src.Length; t += 3)
        {
            _idx[_ic + t] = (ushort)(src[t] + _vc);
            _idx[_ic + t + 1] = (ushort)(src[mirror ? t + 2 : t + 1] + _vc);
            _idx[_ic + t + 2] = (ushort)(src[mirror ? t + 1 : t + 2] + _vc);
        }
        _vc += n; _ic += src.Length;
    }

    /// <summary>Appends only the positions and normals of <paramref name="mesh"/> placed by <paramref name="world"/>,
    /// for <see cref="RewritePositions"/>.</summary>
    public void AddPositions(MeshData mesh, in Matrix4x4 world)
    {
        int n = mesh.VertexCount;
        Ensure(_vc + n, _ic);
        var linear = world with { M41 = 0, M42 = 0, M43 = 0 };
        Matrix4x4.Invert(linear, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        var pos = mesh.Positions; var nrm = mesh.Normals;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(pos[i], world);
            _pos[_vc + i] = p;
            Min = Vector3.Min(Min, p); Max = Vector3.Max(Max, p);
            var nn = Vector3.TransformNormal(nrm[i], nm);
            float l = nn.Length();
            _nrm[_vc + i] = l > 1e-12f ? nn / l : nrm[i];
        }
        _vc += n;
    }

    /// <summary>Writes the positions and normals added by <see cref="AddPositions"/> over an uploaded mesh of the
    /// same vertices (its UVs, colours, emissive and triangles stay); false, and nothing written, when the vertex
    /// count is not the mesh's.</summary>
    public bool RewritePositions(ref Mesh m, int vertexCount)
    {
        if (_vc != vertexCount) return false;
        for (int i = 0; i < _vc; i++)
        {
            var p = _pos[i]; var n = _nrm[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
        }
        Rlgl.DisableVertexArray();
        Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexVertices], m.Vertices, _vc * 3 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexNormals], m.Normals, _vc * 3 * sizeof(float), 0);
        return true;
    }

    private static uint Pack(Engine.Color c)
    {
        static uint B(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return B(c.R) | B(c.G) << 8 | B(c.B) << 16 | B(c.A) << 24;
    }

    private void Ensure(int v, int i)
    {
        if (v > _pos.Length)
        {
            int s = Math.Max(v, _pos.Length * 2);
            Array.Resize(ref _pos, s); Array.Resize(ref _nrm, s); Array.Resize(ref _uv, s);
            Array.Resize(ref _col, s); Array.Resize(ref _emi, s);
        }
        if (i > _idx.Length) Array.Resize(ref _idx, Math.Max(i, _idx.Length * 2));
    }

    /// <summary>Uploads what was added as one GPU mesh (CPU copies in raylib's memory, freed by UnloadMesh).</summary>
    public Mesh Upload()
    {
        var m = Stage();
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>What was added as a mesh in raylib's memory, not yet on the GPU: needs no GL context, so any thread
    /// may make it; <see cref="Upload(Mesh)"/> sends it.</summary>
    public Mesh Stage()
    {
        var m = new Mesh { VertexCount = _vc, TriangleCount = _ic / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(_vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(_vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(_vc * 2 * sizeof(float)));
        m.Tangents = (float*)Raylib.MemAlloc((uint)(_vc * 4 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(_vc * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(_ic * sizeof(ushort)));
        Fill(ref m);
        return m;
    }

    /// <summary>Writes what was added over a mesh this builder uploaded earlier, in place (its CPU copies and its
    /// buffers); false, and nothing written, when it holds more than the mesh was made for.</summary>
    public bool Rewrite(ref Mesh m, int vertexCapacity, int indexCapacity)
    {
        if (_vc > vertexCapacity || _ic > indexCapacity) return false;
        Fill(ref m);
        // Element buffers bind into the vertex array in use: none may be.
        Rlgl.DisableVertexArray();
        Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexVertices], m.Vertices, _vc * 3 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexTexCoords], m.TexCoords, _vc * 2 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexNormals], m.Normals, _vc * 3 * sizeof(float), 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexColors], m.Colors, _vc * 4, 0);
        Rlgl.UpdateVertexBuffer(m.VboId[Mesh.VboIdIndexTangents], m.Tangents, _vc * 4 * sizeof(float), 0);
        Rlgl.UpdateVertexBufferElements(m.VboId[Mesh.VboIdIndexIndices], m.Indices, _ic * sizeof(ushort), 0);
        m.TriangleCount = _ic / 3;
        return true;
    }

    private void Fill(ref Mesh m)
    {
        for (int i = 0; i < _vc; i++)
        {
            var p = _pos[i]; var n = _nrm[i]; var uv = _uv[i]; var e = _emi[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            m.Tangents[i * 4] = e.X; m.Tangents[i * 4 + 1] = e.Y; m.Tangents[i * 4 + 2] = e.Z; m.Tangents[i * 4 + 3] = 0;
            ((uint*)m.Colors)[i] = _col[i];
        }
        for (int i = 0; i < _ic; i++) m.Indices[i] = _idx[i];
    }

    /// <summary>Sends a staged mesh to the GPU (the render thread).</summary>
    public static Mesh Upload(Mesh staged)
    {
        Raylib.UploadMesh(ref staged, false);
        return staged;
    }

    /// <summary>Frees a staged mesh that never reached the GPU.</summary>
    public static void FreeStaged(Mesh staged)
    {
        Raylib.MemFree(staged.Vertices); Raylib.MemFree(staged.Normals); Raylib.MemFree(staged.TexCoords);
        Raylib.MemFree(staged.Tangents); Raylib.MemFree(staged.Colors); Raylib.MemFree(staged.Indices);
    }
}

/// <summary>CPU meshes of the primitive shapes at a given size, with UVs in world units over the texture scale,
/// cached by (shape, size, texture scale).</summary>
internal static class ShapeMeshes
{
    private static readonly Dictionary<(MeshShape, Vector3, float), MeshData> Cache = new();

    /// <summary>The renderer's mesh: a primitive from the cache here, a smooth shape from the engine's content cache
    /// (its UVs are its own, around and along the shape).</summary>
    public static MeshData Get(MeshRenderer r) => PrimitiveMesh.IsSmooth(r.Shape) ? PrimitiveMesh.Build(r) : Get(r.Shape, r.Size, r.TextureScale);

    public static MeshData Get(MeshShape shape, Vector3 size, float textureScale)
    {
        if (!(textureScale > 0) || !float.IsFinite(textureScale)) textureScale = 1f;
        size = new Vector3(Safe(size.X), Safe(size.Y), Safe(size.Z));
        var key = (shape, size, textureScale);
        if (Cache.TryGetValue(key, out var m)) return m;
        m = Build(shape, size, textureScale);
        Cache[key] = m;
        return m;
    }

    /// <summary>
    /// The part <paramref name="min"/>..<paramref name="max"/> (local units, inside the box) of a box of
    /// <paramref name="size"/>, as a closed box of its own whose UVs are the whole box's at the same points, so
    /// pieces laid side by side look exactly like the whole. Large floors are baked as pieces, so each piece's
    /// draw gets only the lights near it.
    /// </summary>
    public static MeshData BoxPiece(Vector3 size, float textureScale, Vector3 min, Vector3 max)
    {
        if (!(textureScale > 0) || !float.IsFinite(textureScale)) textureScale = 1f;
        var h = new Vector3(Safe(size.X), Safe(size.Y), Safe(size.Z)) * 0.5f;
        var piece = MeshGen.Box(max - min, textureScale);
        var centre = (min + max) * 0.5f;
        var pos = new Vector3[piece.VertexCount];
        var uv = new Vector2[piece.VertexCount];
        for (int i = 0; i < pos.Length; i++)
        {
            var p = piece.Positions[i] + centre;
            var n = piece.Normals[i];
            // Same face axes as MeshGen.Box: v is "up" on the face, u = v x n; UV (0, 0) at the face's -u, +v corner.
            var v = n.Y > 0.5f ? -Vector3.UnitZ : n.Y < -0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, n);
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v));
            pos[i] = p;
            uv[i] = new Vector2(Vector3.Dot(p, u) + hu, hv - Vector3.Dot(p, v)) / textureScale;
        }
        return new MeshData(pos, piece.Normals, uv, piece.Indices);
    }

    private static float Safe(float f) => float.IsFinite(f) && MathF.Abs(f) > 1e-4f ? MathF.Abs(f) : 1e-4f;

    private static MeshData Build(MeshShape shape, Vector3 s, float ts)
    {
        switch (shape)
        {
            case MeshShape.Box: return MeshGen.Box(s, ts);
            case MeshShape.Plane: return MeshGen.Plane(s.X, s.Z, ts);
            case MeshShape.Quad: return MeshGen.Quad(s.X, s.Y);
            case MeshShape.Sphere: return Project(MeshGen.Transform(MeshGen.Sphere(0.5f, 10, 18), Matrix4x4.CreateScale(s)), ts);
            case MeshShape.Cylinder: return Project(MeshGen.Transform(MeshGen.Cylinder(0.5f, 1f, 16), Matrix4x4.CreateScale(s)), ts);
            case MeshShape.Cone: return Project(MeshGen.Transform(MeshGen.Cone(0.5f, 1f, 16), Matrix4x4.CreateScale(s)), ts);
            case MeshShape.Capsule:
                {
                    float r = s.X * 0.5f;
                    var c = MeshGen.Capsule(r, MathF.Max(s.Y, 2 * r), 5, 16);
                    return Project(MeshGen.Transform(c, Matrix4x4.CreateScale(1, 1, s.Z / s.X)), ts);
                }
            case MeshShape.Torus:
                {
                    float minor = s.Y * 0.5f, major = MathF.Max(s.X * 0.5f - minor, minor * 0.2f);
                    return Project(MeshGen.Transform(MeshGen.Torus(major, minor, 20, 10), Matrix4x4.CreateScale(1, 1, s.Z / s.X)), ts);
                }
            case MeshShape.Hemisphere:
                {
                    // Upper half of a sphere, open at the bottom, centred on its bounds like every other shape.
                    var sphere = MeshGen.Sphere(0.5f, 12, 18);
                    var remap = new int[sphere.VertexCount];
                    Array.Fill(remap, -1);
                    var pos = new List<Vector3>(); var nrm = new List<Vector3>(); var uvs = new List<Vector2>(); var idx = new List<int>();
                    for (int t = 0; t < sphere.Indices.Length; t += 3)
                    {
                        int a = sphere.Indices[t], b = sphere.Indices[t + 1], c = sphere.Indices[t + 2];
                        if (sphere.Positions[a].Y < -1e-4f || sphere.Positions[b].Y < -1e-4f || sphere.Positions[c].Y < -1e-4f) continue;
                        foreach (int v in new[] { a, b, c })
                        {
                            if (remap[v] < 0) { remap[v] = pos.Count; pos.Add(sphere.Positions[v]); nrm.Add(sphere.Normals[v]); uvs.Add(sphere.UVs[v]); }
                            idx.Add(remap[v]);
                        }
                    }
                    var half = new MeshData(pos.ToArray(), nrm.ToArray(), uvs.ToArray(), idx.ToArray());
                    var m = Matrix4x4.CreateScale(s.X, s.Y * 2f, s.Z) * Matrix4x4.CreateTranslation(0, -s.Y * 0.5f, 0);
                    return Project(MeshGen.Transform(half, m), ts);
                }
            default: return MeshGen.Box(s, ts);
        }
    }

    /// <summary>UVs by projection on the plane facing the normal's main axis, in world units over the scale.</summary>
    private static MeshData Project(MeshData m, float ts)
    {
        var uv = new Vector2[m.VertexCount];
        for (int i = 0; i < uv.Length; i++)
        {
            var p = m.Positions[i]; var n = m.Normals[i];
            float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
            uv[i] = (ax >= ay && ax >= az ? new Vector2(p.Z, -p.Y) : ay >= az ? new Vector2(p.X, p.Z) : new Vector2(p.X, -p.Y)) / ts;
        }
        return new MeshData(m.Positions, m.Normals, uv, m.Indices);
    }
}
