/*
 * Checks the primitive mesh generators, and the transform and merge steps that place their output,
 * by geometry rather than by stored vertex lists. A typical test builds a mesh, compares its
 * vertex and index counts with a formula, and hands it to AssertWellFormed with a function that
 * returns an inside point for a vertex. That function defines which way is outward, so it has to
 * suit the shape: the centre, the axis, a tube's centre circle, or a point just behind a flat
 * sheet. AssertBounds then pins size and position, which the normal and winding checks don't
 * measure.
 */
using System.Numerics;
using Hushhouse.Engine.Content;

namespace Hushhouse.Engine.Tests.Content;

public class MeshGenTests
{
    private const float Eps = 1e-4f;

    /// <summary>
    /// Shared checks for every mesh: indices in range, unit normals, no collapsed triangles, each triangle's
    /// counter-clockwise face normal agreeing with its vertex normals, and normals pointing away from the
    /// surface's inside (given per vertex by <paramref name="inside"/>).
    /// </summary>
    private static void AssertWellFormed(MeshData m, Func<Vector3, Vector3> inside) => AssertWellFormed(m, (p, _) => inside(p));

    /// <summary>
    /// The inside function also receives the normal, because a cylinder's rim has side and cap
    /// vertices at the same position that need different inside points.
    /// </summary>
    private static void AssertWellFormed(MeshData m, Func<Vector3, Vector3, Vector3> inside)
    {
        // This comes first because the triangle loop uses the indices to read positions and
        // normals.
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 1f - Eps, 1f + Eps));
        for (int i = 0; i < m.VertexCount; i++)
        {
            var p = m.Positions[i];
            // The comparison is strict, so an inside point equal to the vertex itself fails.
            Assert.True(Vector3.Dot(m.Normals[i], p - inside(p, m.Normals[i])) > 0f, $"normal {i} at {p} points inwards");
        }
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            // The cross product points at a viewer who sees a, b, c run counter-clockwise:
            // (0,0,0), (1,0,0), (0,1,0) gives +Z. Its length is twice the triangle's area.
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(face.Length() > 1e-7f, $"triangle {t / 3} is degenerate");
            // Summing the three normals lets smooth shading tilt each one away from the flat face.
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0f, $"triangle {t / 3} winds clockwise");
        }
    }

    private static Vector3 Origin(Vector3 _) => Vector3.Zero;
    /// <summary>
    /// Suits side walls only: a cap's centre vertex lies on the axis and would be its own inside
    /// point.
    /// </summary>
    private static Vector3 OnYAxis(Vector3 p) => new(0, p.Y, 0);

    private static void AssertBounds(MeshData m, Vector3 min, Vector3 max)
    {
        var (lo, hi) = m.Bounds();
        Assert.True(Vector3.Distance(lo, min) < 1e-3f && Vector3.Distance(hi, max) < 1e-3f, $"bounds {lo} .. {hi}");
    }

    [Fact]
    public void Box_has_24_vertices_outward_faces_and_its_size()
    {
        var m = MeshGen.Box(new Vector3(2, 3, 4));
        // Four vertices for each of 6 faces: a corner is repeated three times because each face
        // needs its own normal there.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(36, m.Indices.Length);
        AssertWellFormed(m, Origin);
        AssertBounds(m, new Vector3(-1, -1.5f, -2), new Vector3(1, 1.5f, 2));
        // Every normal is one of the six axis directions, four vertices each.
        Assert.Equal(6, m.Normals.Distinct().Count());
    }

    [Theory]
    [InlineData(1f, 4f, 3f)]     // +X face is 4 (z) by 3 (y): u spans 4, v spans 3
    [InlineData(2f, 2f, 1.5f)]
    [InlineData(0.5f, 8f, 6f)]
    public void Box_uvs_repeat_once_per_uv_scale_world_units(float uvScale, float expectU, float expectV)
    {
        var m = MeshGen.Box(new Vector3(2, 3, 4), uvScale);
        // Exact equality picks out the +X face, so the normals must be exact axis vectors.
        var side = Enumerable.Range(0, m.VertexCount).Where(i => m.Normals[i] == Vector3.UnitX).Select(i => m.UVs[i]).ToArray();
        Assert.Equal(4, side.Length);
        Assert.Equal(expectU, side.Max(uv => uv.X) - side.Min(uv => uv.X), 3);
        Assert.Equal(expectV, side.Max(uv => uv.Y) - side.Min(uv => uv.Y), 3);
        var top = Enumerable.Range(0, m.VertexCount).Where(i => m.Normals[i] == Vector3.UnitY).Select(i => m.UVs[i]).ToArray();
        // The top face is 2 (x) by 4 (z), so u follows x and v follows z; a scale of 0.5 gives
        // spans of 4 and 8.
        Assert.Equal(2f / uvScale, top.Max(uv => uv.X) - top.Min(uv => uv.X), 3);
        Assert.Equal(4f / uvScale, top.Max(uv => uv.Y) - top.Min(uv => uv.Y), 3);
    }

    [Fact]
    public void Sphere_counts_bounds_and_radial_normals()
    {
        var m = MeshGen.Sphere(0.5f, 8, 16);
        // 8 rings need 9 rows, and 16 slices need 17 columns because the seam column is repeated.
        Assert.Equal(9 * 17, m.VertexCount);
        Assert.Equal(16 * (2 * 8 - 2) * 3, m.Indices.Length);   // one triangle per quad at each pole row
        AssertWellFormed(m, Origin);
        // The bounds reach the full radius because 16 slices put vertices on both the X and Z axes
        // and 8 rings put a row on the equator.
        AssertBounds(m, new Vector3(-0.5f), new Vector3(0.5f));
        for (int i = 0; i < m.VertexCount; i++)
        {
            Assert.Equal(0.5f, m.Positions[i].Length(), 4);
            Assert.True(Vector3.Distance(m.Normals[i], Vector3.Normalize(m.Positions[i])) < 1e-3f);
        }
    }

    [Fact]
    public void Cylinder_counts_bounds_and_caps()
    {
        var m = MeshGen.Cylinder(0.5f, 2f, 12);
        // The side has two rows of 13, seam included; each cap has 13 rim vertices and a centre.
        Assert.Equal(2 * 13 + 2 * 14, m.VertexCount);
        Assert.Equal((12 * 2 + 12 * 2) * 3, m.Indices.Length);
        // Side normals must point away from the axis, cap normals away from the centre plane.
        AssertWellFormed(m, (p, n) => MathF.Abs(n.Y) > 0.5f ? new Vector3(p.X, 0, p.Z) : OnYAxis(p));
        AssertBounds(m, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f));
        Assert.Equal(12 + 2, m.Normals.Count(n => n == Vector3.UnitY));

        var open = MeshGen.Cylinder(0.5f, 2f, 12, capped: false);
        Assert.Equal(2 * 13, open.VertexCount);
        Assert.DoesNotContain(Vector3.UnitY, open.Normals);
    }

    [Fact]
    public void Cone_has_apex_on_top_base_below_and_slanted_normals()
    {
        var m = MeshGen.Cone(1f, 2f, 16);
        AssertWellFormed(m, Origin);
        AssertBounds(m, new Vector3(-1, -1, -1), new Vector3(1, 1, 1));
        // Side normals lean up by atan(r / h).
        float expectY = 1f / MathF.Sqrt(5f);
        // The slant runs from (1, -1) to (0, 1), so its normal is (2, 1) / sqrt(5), with y about
        // 0.447.
        Assert.Contains(m.Normals, n => MathF.Abs(n.Y - expectY) < 1e-4f);
        Assert.Equal(16 * 3 + 16 * 3, m.Indices.Length);   // apex row: one triangle per slice; base cap
    }

    [Theory]
    [InlineData(0.3f, 2f, 6, 16)]
    [InlineData(0.5f, 1f, 4, 12)]     // height = 2r: a sphere
    [InlineData(0.5f, 0.4f, 4, 12)]   // shorter than 2r: still a sphere of the radius
    public void Capsule_has_total_height_and_normals_from_its_core_segment(float r, float h, int rings, int slices)
    {
        var m = MeshGen.Capsule(r, h, rings, slices);
        // A height below 2r is raised to it: r = 0.5 and h = 0.4 give a half height of 0.5 and a
        // core of zero length.
        float half = MathF.Max(h * 0.5f, r);
        Assert.Equal(2 * (rings + 1) * (slices + 1), m.VertexCount);
        float core = half - r;
        // Each half has its own equator row. With no core the two rows coincide, so the band
        // between them would be collapsed triangles and is left out.
        int bands = 2 * rings + (core > 0f ? 1 : 0);
        // The first case has 13 bands: 13 * 16 * 6 = 1248, less 96 for the single triangles at the
        // two poles, gives 1152.
        Assert.Equal(bands * slices * 2 * 3 - 2 * slices * 3, m.Indices.Length);
        AssertWellFormed(m, p => new Vector3(0, Math.Clamp(p.Y, -core, core), 0));
        AssertBounds(m, new Vector3(-r, -half, -r), new Vector3(r, half, r));
        // Every vertex lies at distance r from the core segment.
        Assert.All(m.Positions, p => Assert.Equal(r, Vector3.Distance(p, new Vector3(0, Math.Clamp(p.Y, -core, core), 0)), 4));
    }

    [Fact]
    public void Torus_normals_point_away_from_the_tube_centre()
    {
        const float R = 1f, r = 0.25f;
        var m = MeshGen.Torus(R, r, 16, 8);
        Assert.Equal(9 * 17, m.VertexCount);
        Assert.Equal(16 * 8 * 6, m.Indices.Length);
        // The origin would not do as the inside here, since normals on the inner half point
        // towards it. The division is sound because the surface stays at least 0.75 from the axis.
        static Vector3 TubeCentre(Vector3 p) { var d = new Vector3(p.X, 0, p.Z); return Vector3.Normalize(d) * R; }
        AssertWellFormed(m, TubeCentre);
        AssertBounds(m, new Vector3(-R - r, -r, -R - r), new Vector3(R + r, r, R + r));
    }

    [Fact]
    public void Plane_faces_up_and_quad_faces_forward()
    {
        var p = MeshGen.Plane(4f, 2f, 1f, 4, 2);
        Assert.Equal(5 * 3, p.VertexCount);
        Assert.Equal(4 * 2 * 6, p.Indices.Length);
        // A flat sheet has no inside, so a point one unit below each vertex stands for it.
        AssertWellFormed(p, q => q - Vector3.UnitY);
        AssertBounds(p, new Vector3(-2, 0, -1), new Vector3(2, 0, 1));
        Assert.Equal(4f, p.UVs.Max(uv => uv.X), 4);   // 1 repeat per world unit

        var q = MeshGen.Quad(2f, 1f);
        Assert.Equal(4, q.VertexCount);
        AssertWellFormed(q, v => v - Vector3.UnitZ);
        AssertBounds(q, new Vector3(-1, -0.5f, 0), new Vector3(1, 0.5f, 0));
    }

    [Fact]
    public void Transform_uses_the_inverse_transpose_for_normals()
    {
        // Stretching a sphere 2x along X makes an ellipsoid whose normal is proportional to (x / 4, y, z).
        var scaled = MeshGen.Transform(MeshGen.Sphere(1f, 8, 16), Matrix4x4.CreateScale(2f, 1f, 1f) * Matrix4x4.CreateTranslation(5, 0, 0));
        for (int i = 0; i < scaled.VertexCount; i++)
        {
            var p = scaled.Positions[i] - new Vector3(5, 0, 0);
            // The sphere point (0.6, 0.8, 0) moves to (1.2, 0.8, 0), and its normal must follow
            // (0.3, 0.8, 0); transforming it like a position would tilt it towards X instead.
            var expect = Vector3.Normalize(new Vector3(p.X / 4f, p.Y, p.Z));
            Assert.True(Vector3.Distance(expect, scaled.Normals[i]) < 1e-3f, $"vertex {i}: {scaled.Normals[i]} vs {expect}");
        }
        AssertWellFormed(scaled, _ => new Vector3(5, 0, 0));
        AssertBounds(scaled, new Vector3(3, -1, -1), new Vector3(7, 1, 1));
    }

    [Fact]
    public void Mirroring_transform_keeps_front_faces_counter_clockwise()
    {
        var box = MeshGen.Box(Vector3.One);
        var mirrored = MeshGen.Transform(box, Matrix4x4.CreateScale(-1f, 1f, 1f));
        // A mirror reverses the winding, so this fails unless the triangles' index order is
        // swapped as well. The UV check then shows that the vertices kept their order.
        AssertWellFormed(mirrored, Origin);
        Assert.Equal(box.UVs, mirrored.UVs);
    }

    [Fact]
    public void Transform_rejects_a_singular_matrix()
    {
        // Zero scale on Y makes the determinant 0, so there is no inverse to build normals from.
        // Throws wants exactly ArgumentException, not a derived type.
        Assert.Throws<ArgumentException>(() => MeshGen.Transform(MeshGen.Quad(1, 1), Matrix4x4.CreateScale(1f, 0f, 1f)));
    }

    [Fact]
    public void Merge_concatenates_placed_parts_with_rebased_indices()
    {
        var box = MeshGen.Box(Vector3.One, 0.5f);
        var sphere = MeshGen.Sphere(0.5f, 6, 8);
        // System.Numerics uses row vectors, so the left matrix applies first: turn, then lift by
        // 2.
        var rot = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2, 0);
        var merged = MeshGen.Merge(new[] { (box, Matrix4x4.Identity), (sphere, rot), (box, Matrix4x4.CreateTranslation(-3, 0, 0)) });

        Assert.Equal(2 * box.VertexCount + sphere.VertexCount, merged.VertexCount);
        Assert.Equal(2 * box.Indices.Length + sphere.Indices.Length, merged.Indices.Length);
        // The second part's triangles refer to the second part's vertices, moved by its transform.
        int vo = box.VertexCount, io = box.Indices.Length;
        for (int t = 0; t < sphere.Indices.Length; t++)
        {
            // The sphere's index 0 must become 24, the first vertex after the box.
            Assert.Equal(sphere.Indices[t] + vo, merged.Indices[io + t]);
            var expect = Vector3.Transform(sphere.Positions[sphere.Indices[t]], rot);
            Assert.True(Vector3.Distance(expect, merged.Positions[merged.Indices[io + t]]) < 1e-5f);
        }
        Assert.Equal(sphere.UVs, merged.UVs.Skip(vo).Take(sphere.VertexCount));
        Assert.Equal(box.UVs, merged.UVs.Skip(vo + sphere.VertexCount));
        // The low X comes from the box moved to -3, the high Y from the sphere lifted to 2.
        AssertBounds(merged, new Vector3(-3.5f, -0.5f, -0.5f), new Vector3(0.5f, 2.5f, 0.5f));
        // Merging nothing gives an empty mesh rather than an exception.
        Assert.Empty(MeshGen.Merge(Array.Empty<(MeshData, Matrix4x4)>()).Positions);
    }
}
