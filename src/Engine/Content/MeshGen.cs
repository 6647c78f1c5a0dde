using System.Numerics;

namespace Hushhouse.Engine.Content;

/// <summary>
/// Primitive meshes centred on the origin (round shapes along Y), plus transforming and merging, which the
/// renderer uses to merge static geometry per material at scene load. Sizes are world units; counts of rings,
/// slices and sides are clamped to sensible minimums.
/// </summary>
public static partial class MeshGen
{
    /// <summary>
    /// A box of the given full size. Each face has its own four vertices; UVs run in world units over
    /// <paramref name="uvScale"/>, so one texture repeat covers uvScale units whatever the face size.
    /// </summary>
    public static MeshData Box(Vector3 size, float uvScale = 1f)
    {
        CheckPositive(uvScale, nameof(uvScale));
        var b = new Builder(24, 36);
        var h = size * 0.5f;
        Span<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // v is "up" on the face and u = v x n, so u x v = n and the quad below winds counter-clockwise.
            Vector3 v = n.Y > 0.5f ? -Vector3.UnitZ : n.Y < -0.5f ? Vector3.UnitZ : Vector3.UnitY;
            Vector3 u = Vector3.Cross(v, n);
            float hu = MathF.Abs(Vector3.Dot(h, u)), hv = MathF.Abs(Vector3.Dot(h, v)), hn = MathF.Abs(Vector3.Dot(h, n));
            float w = 2f * hu / uvScale, t = 2f * hv / uvScale;
            int i0 = b.Vertex(n * hn - u * hu - v * hv, n, new Vector2(0, t));
            b.Vertex(n * hn + u * hu - v * hv, n, new Vector2(w, t));
            b.Vertex(n * hn + u * hu + v * hv, n, new Vector2(w, 0));
            b.Vertex(n * hn - u * hu + v * hv, n, new Vector2(0, 0));
            b.Quad(i0, i0 + 1, i0 + 2, i0 + 3);
        }
        return b.Build();
    }

    /// <summary>A horizontal plane facing +Y, width along X and depth along Z, split into a grid of cells.</summary>
    public static MeshData Plane(float width, float depth, float uvScale = 1f, int cellsX = 1, int cellsZ = 1)
    {
        CheckPositive(uvScale, nameof(uvScale));
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var b = new Builder((cellsX + 1) * (cellsZ + 1), cellsX * cellsZ * 6);
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float x = (i / (float)cellsX - 0.5f) * width, z = (j / (float)cellsZ - 0.5f) * depth;
                b.Vertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2((x + width * 0.5f) / uvScale, (z + depth * 0.5f) / uvScale));
            }
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * (cellsX + 1) + i, c = a + cellsX + 1;
                b.Quad(a, c, c + 1, a + 1);   // counter-clockwise seen from +Y
            }
        return b.Build();
    }

    /// <summary>An upright quad in the XY plane facing +Z (signs, screens, billboards); UVs 0..1 with v down.</summary>
    public static MeshData Quad(float width, float height)
    {
        var b = new Builder(4, 6);
        float x = width * 0.5f, y = height * 0.5f;
        b.Vertex(new Vector3(-x, -y, 0), Vector3.UnitZ, new Vector2(0, 1));
        b.Vertex(new Vector3(x, -y, 0), Vector3.UnitZ, new Vector2(1, 1));
        b.Vertex(new Vector3(x, y, 0), Vector3.UnitZ, new Vector2(1, 0));
        b.Vertex(new Vector3(-x, y, 0), Vector3.UnitZ, new Vector2(0, 0));
        b.Quad(0, 1, 2, 3);
        return b.Build();
    }

    /// <summary>A UV sphere: rings from pole to pole (at least 2), slices around Y (at least 3).</summary>
    public static MeshData Sphere(float radius, int rings = 12, int slices = 24)
    {
        rings = Math.Max(2, rings); slices = Math.Max(3, slices);
        Span<Row> rows = rings < 256 ? stackalloc Row[rings + 1] : new Row[rings + 1];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings, s = MathF.Sin(phi), c = MathF.Cos(phi);
            if (r == 0 || r == rings) s = 0f;
            rows[r] = new Row(radius * s, radius * c, s, c, r / (float)rings);
        }
        var b = new Builder((rings + 1) * (slices + 1), (2 * rings - 2) * slices * 3);
        b.Revolve(rows, slices);
        return b.Build();
    }

    /// <summary>A cylinder along Y, centred, with flat caps unless <paramref name="capped"/> is false.</summary>
    public static MeshData Cylinder(float radius, float height, int slices = 24, bool capped = true)
    {
        slices = Math.Max(3, slices);
        float h = height * 0.5f;
        Span<Row> rows = stackalloc Row[] { new(radius, h, 1, 0, 0), new(radius, -h, 1, 0, 1) };
        var b = new Builder(2 * (slices + 1) + (capped ? 2 * (slices + 2) : 0), slices * 6 + (capped ? slices * 6 : 0));
        b.Revolve(rows, slices);
        if (capped) { b.Disc(h, radius, slices, up: true); b.Disc(-h, radius, slices, up: false); }
        return b.Build();
    }

    /// <summary>A cone along Y: base of <paramref name="radius"/> at -height/2, apex at +height/2, base capped.</summary>
    public static MeshData Cone(float radius, float height, int slices = 24)
    {
        slices = Math.Max(3, slices);
        float h = height * 0.5f, len = MathF.Sqrt(radius * radius + height * height);
        float nr = height / len, ny = radius / len;
        Span<Row> rows = stackalloc Row[] { new(0, h, nr, ny, 0), new(radius, -h, nr, ny, 1) };
        var b = new Builder(2 * (slices + 1) + slices + 2, slices * 6);
        b.Revolve(rows, slices);
        b.Disc(-h, radius, slices, up: false);
        return b.Build();
    }

    /// <summary>
    /// A capsule along Y with the given total height (pole to pole; at least 2 x radius, a shorter one is a sphere):
    /// two hemispheres of <paramref name="rings"/> rings joined by a cylinder.
    /// </summary>
    public static MeshData Capsule(float radius, float height, int rings = 6, int slices = 24)
    {
        rings = Math.Max(1, rings); slices = Math.Max(3, slices);
        float half = MathF.Max(0f, height * 0.5f - radius);
        float arc = MathF.PI * 0.5f * radius, total = 2f * arc + 2f * half;
        int count = 2 * (rings + 1);
        Span<Row> rows = count < 256 ? stackalloc Row[count] : new Row[count];
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * 0.5f * r / rings, s = r == 0 ? 0f : MathF.Sin(phi), c = r == rings ? 0f : MathF.Cos(phi);
            float along = arc * r / rings;
            rows[r] = new Row(radius * s, half + radius * c, s, c, along / total);
            // Mirror row on the lower hemisphere, from the equator down to the pole.
            int m = count - 1 - r;
            rows[m] = new Row(radius * s, -half - radius * c, s, -c, 1f - along / total);
        }
        int bands = count - 1 - (half > 0f ? 0 : 1);   // no straight band when the capsule is a sphere
        var b = new Builder(count * (slices + 1), (2 * bands - 2) * slices * 3);
        b.Revolve(rows, slices);
        return b.Build();
    }

    /// <summary>A torus around Y: the tube's centre circle has <paramref name="majorRadius"/>, the tube <paramref name="minorRadius"/>.</summary>
    public static MeshData Torus(float majorRadius, float minorRadius, int rings = 24, int sides = 12)
    {
        rings = Math.Max(3, rings); sides = Math.Max(3, sides);
        Span<Row> rows = sides < 256 ? stackalloc Row[sides + 1] : new Row[sides + 1];
        for (int i = 0; i <= sides; i++)
        {
            // Walk the tube's cross-section from its top over the outer side, so the winding faces outwards.
            float psi = MathF.PI * 0.5f - MathF.Tau * i / sides, c = MathF.Cos(psi), s = MathF.Sin(psi);
            rows[i] = new Row(majorRadius + minorRadius * c, minorRadius * s, c, s, i / (float)sides);
        }
        var b = new Builder((sides + 1) * (rings + 1), sides * rings * 6);
        b.Revolve(rows, rings);
        return b.Build();
    }

    /// <summary>
    /// A copy of <paramref name="mesh"/> under <paramref name="m"/>: positions transformed, normals by the inverse
    /// transpose (right under non-uniform scale) and renormalised, UVs kept; a mirroring matrix reverses the
    /// winding so front faces stay counter-clockwise.
    /// </summary>
    public static MeshData Transform(MeshData mesh, Matrix4x4 m)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.VertexCount;
        var pos = new Vector3[n]; var nrm = new Vector3[n]; var uv = new Vector2[n];
        var idx = new int[mesh.Indices.Length];
        Write(mesh, m, pos, nrm, uv, idx, 0, 0);
        return new MeshData(pos, nrm, uv, idx);
    }

    /// <summary>One mesh from several placed meshes (static geometry of one material); indices are rebased.</summary>
    public static MeshData Merge(IReadOnlyList<(MeshData Mesh, Matrix4x4 Transform)> parts)
    {
        ArgumentNullException.ThrowIfNull(parts);
        int vc = 0, ic = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Mesh == null) throw new ArgumentException($"part {i} has no mesh", nameof(parts));
            vc += parts[i].Mesh.VertexCount; ic += parts[i].Mesh.Indices.Length;
        }
        var pos = new Vector3[vc]; var nrm = new Vector3[vc]; var uv = new Vector2[vc]; var idx = new int[ic];
        int vo = 0, io = 0;
        for (int i = 0; i < parts.Count; i++)
        {
            var (mesh, m) = parts[i];
            Write(mesh, m, pos, nrm, uv, idx, vo, io);
            vo += mesh.VertexCount; io += mesh.Indices.Length;
        }
        return new MeshData(pos, nrm, uv, idx);
    }

    private static void Write(MeshData mesh, Matrix4x4 m, Vector3[] pos, Vector3[] nrm, Vector2[] uv, int[] idx, int vo, int io)
    {
        var linear = m with { M41 = 0, M42 = 0, M43 = 0 };
        if (!Matrix4x4.Invert(linear, out var inv)) throw new ArgumentException("transform is not invertible", nameof(m));
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirror = linear.GetDeterminant() < 0f;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            pos[vo + i] = Vector3.Transform(mesh.Positions[i], m);
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            float l = n.Length();
            nrm[vo + i] = l > 1e-12f ? n / l : mesh.Normals[i];
            uv[vo + i] = mesh.UVs[i];
        }
        var src = mesh.Indices;
        for (int t = 0; t < src.Length; t += 3)
        {
            idx[io + t] = src[t] + vo;
            idx[io + t + 1] = src[mirror ? t + 2 : t + 1] + vo;
            idx[io + t + 2] = src[mirror ? t + 1 : t + 2] + vo;
        }
    }

    private static void CheckPositive(float f, string name)
    {
        if (!(f > 0f) || !float.IsFinite(f)) throw new ArgumentOutOfRangeException(name, f, "must be positive");
    }

    /// <summary>One ring of a surface of revolution: radius and height, the normal's radial and Y parts, and v.</summary>
    private readonly record struct Row(float Radius, float Y, float NormalRadial, float NormalY, float V);

    /// <summary>Fills result arrays sized exactly up front, so a generator allocates nothing but its mesh.</summary>
    private sealed class Builder
    {
        private readonly Vector3[] _p, _n;
        private readonly Vector2[] _uv;
        private readonly int[] _i;
        private int _vc, _ic;

        public Builder(int vertices, int indices)
        {
            _p = new Vector3[vertices]; _n = new Vector3[vertices]; _uv = new Vector2[vertices]; _i = new int[indices];
        }

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv) { _p[_vc] = p; _n[_vc] = n; _uv[_vc] = uv; return _vc++; }

        public void Tri(int a, int b, int c) { _i[_ic++] = a; _i[_ic++] = b; _i[_ic++] = c; }

        /// <summary>Quad a-b-c-d counter-clockwise seen from the front.</summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        /// <summary>
        /// Sweeps the profile rows (ordered so that walking them moves down the outside) around Y. Angle θ turns
        /// from +X towards -Z, so u runs left to right seen from outside; the seam column is duplicated for UVs.
        /// Triangles that would collapse at a zero-radius row (a pole or an apex) are left out.
        /// </summary>
        public void Revolve(ReadOnlySpan<Row> rows, int slices)
        {
            int start = _vc, stride = slices + 1;
            foreach (var r in rows)
                for (int s = 0; s <= slices; s++)
                {
                    float th = MathF.Tau * s / slices, c = MathF.Cos(th), sn = MathF.Sin(th);
                    if (s == slices) { c = 1f; sn = 0f; }
                    var dir = new Vector3(c, 0, -sn);
                    var n = Vector3.Normalize(dir * r.NormalRadial + new Vector3(0, r.NormalY, 0));
                    Vertex(dir * r.Radius + new Vector3(0, r.Y, 0), n, new Vector2(s / (float)slices, r.V));
                }
            for (int r = 0; r < rows.Length - 1; r++)
            {
                // A band of zero height and width (a capsule without a straight part) would be all slivers.
                if (rows[r].Radius == rows[r + 1].Radius && rows[r].Y == rows[r + 1].Y) continue;
                for (int s = 0; s < slices; s++)
                {
                    int a = start + r * stride + s, d = a + 1, b = a + stride, c = b + 1;
                    if (rows[r].Radius > 0f) Tri(a, b, d);
                    if (rows[r + 1].Radius > 0f) Tri(d, b, c);
                }
            }
        }

        /// <summary>A flat disc at height y facing +Y or -Y, with planar UVs.</summary>
        public void Disc(float y, float radius, int slices, bool up)
        {
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            int centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            for (int s = 0; s <= slices; s++)
            {
                float th = MathF.Tau * s / slices, c = s == slices ? 1f : MathF.Cos(th), sn = s == slices ? 0f : MathF.Sin(th);
                Vertex(new Vector3(c * radius, y, -sn * radius), n, new Vector2(0.5f + 0.5f * c, 0.5f - 0.5f * sn));
            }
            for (int s = 0; s < slices; s++)
            {
                int a = centre + 1 + s, b = a + 1;
                // θ turns counter-clockwise seen from +Y, so (centre, a, b) faces up.
                if (up) Tri(centre, a, b); else Tri(centre, b, a);
            }
        }

        public MeshData Build()
        {
            if (_vc != _p.Length || _ic != _i.Length)
                throw new InvalidOperationException($"mesh sized for {_p.Length}/{_i.Length}, filled {_vc}/{_ic}");
            return new MeshData(_p, _n, _uv, _i);
        }
    }
}
