using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Desktop.Tests;

/// <summary>Primitive meshes come out at the size scenes give (their bounding size) with world-scale UVs.</summary>
public class ShapeMeshTests
{
    public static TheoryData<MeshShape, float, float, float> Shapes => new()
    {
        { MeshShape.Box, 2f, 0.5f, 3f }, { MeshShape.Sphere, 0.3f, 0.26f, 0.3f }, { MeshShape.Cylinder, 0.05f, 0.45f, 0.05f },
        { MeshShape.Capsule, 0.6f, 1.8f, 0.6f }, { MeshShape.Cone, 1f, 2f, 1f }, { MeshShape.Torus, 1f, 0.2f, 1f },
        { MeshShape.Hemisphere, 1f, 0.5f, 1f }, { MeshShape.Plane, 4f, 0f, 2f }, { MeshShape.Quad, 1.5f, 0.5f, 0f },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Bounds_match_the_size_and_centre_on_the_origin(MeshShape shape, float x, float y, float z)
    {
        var m = ShapeMeshes.Get(shape, new Vector3(x, y, z), 1f);
        var (min, max) = m.Bounds();
        var size = max - min;
        // Cylinders and spheres are polygons inscribed in the circle: allow a few percent.
        Assert.Equal(x, size.X, x * 0.05f + 1e-3f);
        Assert.Equal(y, size.Y, y * 0.05f + 1e-3f);
        Assert.Equal(z, size.Z, z * 0.05f + 1e-3f);
        var centre = (min + max) * 0.5f;
        Assert.True(centre.Length() < 0.05f * MathF.Max(x, MathF.Max(y, z)) + 1e-3f, $"centre {centre}");
        for (int i = 0; i < m.VertexCount; i++) Assert.InRange(m.Normals[i].Length(), 0.99f, 1.01f);
    }

    [Theory]
    [InlineData(MeshShape.Box, 4f, 2f)]
    [InlineData(MeshShape.Cylinder, 3f, 1f)]
    public void One_texture_repeat_covers_texture_scale_world_units(MeshShape shape, float height, float textureScale)
    {
        var m = ShapeMeshes.Get(shape, new Vector3(1, height, 1), textureScale);
        // Along a side face the v coordinate spans height / textureScale repeats.
        float vMin = float.MaxValue, vMax = float.MinValue;
        for (int i = 0; i < m.VertexCount; i++)
        {
            var n = m.Normals[i];
            if (MathF.Abs(n.Y) > 0.5f) continue;
            vMin = MathF.Min(vMin, m.UVs[i].Y); vMax = MathF.Max(vMax, m.UVs[i].Y);
        }
        Assert.Equal(height / textureScale, vMax - vMin, 0.05f * height / textureScale);
    }
}

/// <summary>Large boxes are baked as pieces that must look exactly like the whole box.</summary>
public class BoxPieceTests
{
    /// <summary>UV the whole box gives at a point on its face with normal <paramref name="n"/>, from that face's own vertices.</summary>
    private static Vector2 FaceUv(Hushhouse.Engine.Content.MeshData box, Vector3 n, Vector3 p)
    {
        var idx = new List<int>();
        for (int i = 0; i < box.VertexCount; i++) if (Vector3.Dot(box.Normals[i], n) > 0.99f) idx.Add(i);
        Assert.Equal(4, idx.Count);
        int a = idx[0];
        // The two vertices adjacent to a span the rectangle's edges; the farthest one is the opposite corner.
        idx.Sort((x, y) => Vector3.DistanceSquared(box.Positions[a], box.Positions[x]).CompareTo(Vector3.DistanceSquared(box.Positions[a], box.Positions[y])));
        int b = idx[1], d = idx[2];
        Vector3 e1 = box.Positions[b] - box.Positions[a], e2 = box.Positions[d] - box.Positions[a], q = p - box.Positions[a];
        float s = Vector3.Dot(q, e1) / e1.LengthSquared(), t = Vector3.Dot(q, e2) / e2.LengthSquared();
        return box.UVs[a] + s * (box.UVs[b] - box.UVs[a]) + t * (box.UVs[d] - box.UVs[a]);
    }

    [Theory]
    [InlineData(56f, 0.1f, 56f, 2f, 7, 1, 7)]
    [InlineData(17f, 3f, 0.2f, 1.3f, 3, 1, 1)]   // a wall whose length is no multiple of the texture scale
    [InlineData(9f, 20f, 9f, 0.7f, 2, 3, 2)]
    public void Pieces_cover_the_box_with_its_own_UVs(float sx, float sy, float sz, float ts, int nx, int ny, int nz)
    {
        var size = new Vector3(sx, sy, sz);
        var whole = Hushhouse.Engine.Content.MeshGen.Box(size, ts);
        var step = size / new Vector3(nx, ny, nz);
        float area = 0;
        for (int ix = 0; ix < nx; ix++)
            for (int iy = 0; iy < ny; iy++)
                for (int iz = 0; iz < nz; iz++)
                {
                    var min = -size * 0.5f + step * new Vector3(ix, iy, iz);
                    var piece = ShapeMeshes.BoxPiece(size, ts, min, min + step);
                    for (int i = 0; i < piece.VertexCount; i++)
                    {
                        var p = piece.Positions[i];
                        Assert.True(p.X >= min.X - 1e-4f && p.X <= min.X + step.X + 1e-4f && p.Y >= min.Y - 1e-4f && p.Z <= min.Z + step.Z + 1e-4f, $"vertex {p} outside its piece");
                        var n = piece.Normals[i];
                        // Only faces on the whole box's surface are visible; check their UVs against the whole box's.
                        if (MathF.Abs(Vector3.Dot(p, n) - MathF.Abs(Vector3.Dot(size * 0.5f, n))) > 1e-3f) continue;
                        var expected = FaceUv(whole, n, p);
                        Assert.True(Vector2.Distance(expected, piece.UVs[i]) < 1e-3f, $"UV {piece.UVs[i]} at {p} (normal {n}), the whole box has {expected}");
                    }
                    for (int t = 0; t < piece.Indices.Length; t += 3)
                    {
                        var a = piece.Positions[piece.Indices[t]]; var b = piece.Positions[piece.Indices[t + 1]]; var c = piece.Positions[piece.Indices[t + 2]];
                        area += Vector3.Cross(b - a, c - a).Length() * 0.5f;
                    }
                }
        // The pieces' outer surface plus the inner faces between them.
        float outer = 2 * (sx * sy + sy * sz + sx * sz);
        float inner = 2 * ((nx - 1) * sy * sz + (ny - 1) * sx * sz + (nz - 1) * sx * sy);
        Assert.Equal(outer + inner, area, (outer + inner) * 1e-4f);
    }
}
