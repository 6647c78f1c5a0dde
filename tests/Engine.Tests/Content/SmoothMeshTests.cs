using System.Numerics;
using Hushhouse.Engine.Content;
using Hushhouse.Engine.Tests.Core;

namespace Hushhouse.Engine.Tests.Content;

public class SmoothMeshTests
{
    /// <summary>
    /// Unit normals, no collapsed triangles, counter-clockwise faces agreeing with their vertex normals, normals
    /// pointing away from the inside given per point, and a closed surface: with the seam and cap vertices welded by
    /// position, every edge is shared by exactly two triangles that run it in opposite directions.
    /// </summary>
    private static void AssertClosedAndOutward(MeshData m, Func<Vector3, Vector3> inside)
    {
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (int i = 0; i < m.VertexCount; i++)
            Assert.True(Vector3.Dot(m.Normals[i], m.Positions[i] - inside(m.Positions[i])) > 0f, $"normal {i} at {m.Positions[i]} points inwards");
        var weld = new Dictionary<(int, int, int), int>();
        int Id(int v)
        {
            var p = m.Positions[v] * 1e4f;
            var k = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y), (int)MathF.Round(p.Z));
            if (!weld.TryGetValue(k, out int id)) weld[k] = id = weld.Count;
            return id;
        }
        var directed = new Dictionary<(int, int), int>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            int a = m.Indices[t], b = m.Indices[t + 1], c = m.Indices[t + 2];
            var face = Vector3.Cross(m.Positions[b] - m.Positions[a], m.Positions[c] - m.Positions[a]);
            Assert.True(face.Length() > 1e-9f, $"triangle {t / 3} is degenerate");
            Assert.True(Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) > 0f, $"triangle {t / 3} winds against its normals");
            int ia = Id(a), ib = Id(b), ic = Id(c);
            foreach (var e in new[] { (ia, ib), (ib, ic), (ic, ia) })
                directed[e] = directed.GetValueOrDefault(e) + 1;
        }
        foreach (var (e, count) in directed)
        {
            Assert.True(count == 1, $"edge {e} is used {count} times in one direction");
            Assert.True(directed.ContainsKey((e.Item2, e.Item1)), $"edge {e} is open: no triangle runs it back");
        }
    }

    /// <summary>The axis inside a lathe, kept a hair within its ends so a cap's centre has an inside too.</summary>
    private static Func<Vector3, Vector3> OnYAxis(MeshData m)
    {
        var (lo, hi) = m.Bounds();
        return p => new(0, Math.Clamp(p.Y, lo.Y + 1e-3f, hi.Y - 1e-3f), 0);
    }

    /// <summary>The nearest point on a polyline, the inside of a tube around it; the ends are pulled in a hair.</summary>
    private static Func<Vector3, Vector3> NearestOn(Vector3[] points) => p =>
    {
        var path = (Vector3[])points.Clone();
        path[0] += Vector3.Normalize(path[1] - path[0]) * 1e-3f;
        path[^1] += Vector3.Normalize(path[^2] - path[^1]) * 1e-3f;
        Vector3 best = path[0]; float bd = float.MaxValue;
        for (int i = 0; i + 1 < path.Length; i++)
        {
            var d = path[i + 1] - path[i];
            float t = d.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - path[i], d) / d.LengthSquared(), 0f, 1f) : 0f;
            var q = path[i] + d * t;
            if (Vector3.DistanceSquared(p, q) < bd) { bd = Vector3.DistanceSquared(p, q); best = q; }
        }
        return best;
    };

    public static TheoryData<string, Vector2[]> Profiles => new()
    {
        // A vase with open ends (capped by the generator), written bottom to top and top to bottom.
        { "vase up", new Vector2[] { new(0.3f, 0), new(0.4f, 0.3f), new(0.2f, 0.8f), new(0.25f, 1f) } },
        { "vase down", new Vector2[] { new(0.25f, 1f), new(0.2f, 0.8f), new(0.4f, 0.3f), new(0.3f, 0) } },
        // A head: closed at both poles.
        { "egg", new Vector2[] { new(0, -0.12f), new(0.07f, -0.1f), new(0.1f, 0), new(0.09f, 0.08f), new(0, 0.13f) } },
        // A cylinder with sharp rims: each rim point repeated.
        { "creased", new Vector2[] { new(0, 0), new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(0.5f, 1), new(0, 1) } },
        // Pointed at one end only.
        { "spike", new Vector2[] { new(0, 1), new(0.1f, 0.5f), new(0.1f, 0) } },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void A_lathe_is_closed_and_faces_out_whichever_way_its_profile_runs(string _, Vector2[] profile)
    {
        var m = MeshGen.Lathe(profile, 12);
        AssertClosedAndOutward(m, OnYAxis(m));
        float maxR = profile.Max(p => p.X), minY = profile.Min(p => p.Y), maxY = profile.Max(p => p.Y);
        var (lo, hi) = m.Bounds();
        Assert.Equal(maxR, hi.X, 3);
        Assert.Equal(minY, lo.Y, 4);
        Assert.Equal(maxY, hi.Y, 4);
    }

    [Fact]
    public void Lathe_normals_are_smooth_on_a_round_profile_and_sharp_at_a_repeated_point()
    {
        // A quarter-step profile of a sphere: the smooth normals come out close to the true radial ones.
        var pts = Enumerable.Range(0, 13).Select(i => { float a = MathF.PI * i / 12; return new Vector2(MathF.Sin(a) * 0.5f, MathF.Cos(a) * 0.5f); }).ToArray();
        var ball = MeshGen.Lathe(pts, 24);
        for (int i = 0; i < ball.VertexCount; i++)
            Assert.True(Vector3.Dot(ball.Normals[i], Vector3.Normalize(ball.Positions[i])) > 0.995f, $"normal {i} is off the sphere's");
        var can = MeshGen.Lathe(new Vector2[] { new(0, 0), new(0.5f, 0), new(0.5f, 0), new(0.5f, 1), new(0.5f, 1), new(0, 1) }, 16);
        for (int i = 0; i < can.VertexCount; i++)
        {
            var p = can.Positions[i]; var n = can.Normals[i];
            bool side = MathF.Abs(new Vector2(p.X, p.Z).Length() - 0.5f) < 1e-4f && n.Y * n.Y < 0.5f;
            if (side) Assert.True(MathF.Abs(n.Y) < 1e-4f, $"side normal {n} at {p} is bent over the rim");
            else Assert.True(MathF.Abs(MathF.Abs(n.Y) - 1f) < 1e-4f, $"cap normal {n} at {p} is not flat");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sweep_is_a_closed_tube_with_round_ends_along_a_bent_path(bool perPointRadii)
    {
        // An arm: shoulder, elbow bent forward, wrist; the radius tapers.
        var path = new Vector3[] { new(0, 0, 0), new(0, -0.3f, 0), new(0, -0.4f, 0.08f), new(0, -0.45f, 0.25f) };
        float[] radii = perPointRadii ? new[] { 0.05f, 0.04f, 0.04f, 0.03f } : new[] { 0.04f };
        var m = MeshGen.Sweep(path, radii, 10);
        AssertClosedAndOutward(m, NearestOn(path));
        // Every surface point lies at the local radius from the path, the ends' domes included.
        float rMax = radii.Max();
        foreach (var p in m.Positions) Assert.True(Vector3.Distance(p, NearestOn(path)(p)) <= rMax + 2e-3f, $"{p} stands off the path");
        var (lo, hi) = m.Bounds();
        Assert.Equal(radii[0], hi.Y, 3);                 // the shoulder's dome rises above the first point
        Assert.Equal(0.25f + radii[^1] * 0.5f, hi.Z, 1); // and the wrist's reaches past the last
        Assert.True(lo.Y < -0.45f);
    }

    [Fact]
    public void A_loft_lays_its_ellipses_across_the_path_with_flat_caps()
    {
        // A torso: wide at the hips, narrow at the waist, wide at the shoulders, leaning forward at the top.
        var path = new Vector3[] { new(0, 0, 0), new(0, 0.2f, 0.01f), new(0, 0.45f, 0.05f), new(0, 0.55f, 0.08f) };
        var radii = new Vector2[] { new(0.18f, 0.12f), new(0.14f, 0.1f), new(0.2f, 0.12f), new(0.12f, 0.08f) };
        var m = MeshGen.Loft(path, radii, 16);
        AssertClosedAndOutward(m, NearestOn(path));
        var (lo, hi) = m.Bounds();
        Assert.Equal(0.2f, hi.X, 2);     // widest section across (world X for an upward path)
        Assert.Equal(-0.2f, lo.X, 2);
        Assert.InRange(hi.Z, 0.08f, 0.2f);
        // A dog's body along +Z: the first radius is its width (X), the second its height (Y).
        var body = MeshGen.Loft(new Vector3[] { new(0, 0, -0.4f), new(0, 0, 0.4f) }, new Vector2[] { new(0.15f, 0.2f), new(0.15f, 0.2f) }, 16);
        AssertClosedAndOutward(body, NearestOn(new Vector3[] { new(0, 0, -0.4f), new(0, 0, 0.4f) }));
        var (blo, bhi) = body.Bounds();
        Assert.Equal(0.15f, bhi.X, 3);
        Assert.Equal(0.2f, bhi.Y, 3);
        Assert.Equal(-0.4f, blo.Z, 4);
    }

    [Fact]
    public void Generators_are_deterministic_and_their_uvs_run_around_and_along()
    {
        var path = new Vector3[] { new(0, 0, 0), new(0.1f, -0.3f, 0.05f), new(0.1f, -0.6f, 0.2f) };
        var a = MeshGen.Sweep(path, new[] { 0.05f, 0.04f, 0.03f }, 10, 0.5f);
        var b = MeshGen.Sweep(path, new[] { 0.05f, 0.04f, 0.03f }, 10, 0.5f);
        Assert.Equal(a.Positions, b.Positions);
        Assert.Equal(a.Normals, b.Normals);
        Assert.Equal(a.Indices, b.Indices);
        Assert.All(a.UVs, uv => Assert.True(float.IsFinite(uv.X) && float.IsFinite(uv.Y) && uv.X >= 0 && uv.Y >= 0));
        // v grows along the tube: the far end's rings are further on than the near end's.
        Assert.True(a.UVs.Max(uv => uv.Y) > 0.6f / 0.5f, "v does not span the path's length over the UV scale");
        var lathe = MeshGen.Lathe(new Vector2[] { new(0.2f, 0), new(0.2f, 1) }, 8);
        Assert.Equal(lathe.Positions, MeshGen.Lathe(new Vector2[] { new(0.2f, 0), new(0.2f, 1) }, 8).Positions);
    }

    public static TheoryData<string, Action> BadShapes => new()
    {
        { "one profile point", () => MeshGen.Lathe(new Vector2[] { new(0.1f, 0) }) },
        { "negative radius", () => MeshGen.Lathe(new Vector2[] { new(-0.1f, 0), new(0.1f, 1) }) },
        { "all on the axis", () => MeshGen.Lathe(new Vector2[] { new(0, 0), new(0, 1) }) },
        { "NaN point", () => MeshGen.Sweep(new Vector3[] { new(0, 0, 0), new(float.NaN, 1, 0) }, new[] { 0.1f }) },
        { "radii count", () => MeshGen.Sweep(new Vector3[] { new(0, 0, 0), new(0, 1, 0), new(0, 2, 0) }, new[] { 0.1f, 0.2f }) },
        { "no length", () => MeshGen.Sweep(new Vector3[] { new(0, 1, 0), new(0, 1, 0) }, new[] { 0.1f }) },
        { "sections count", () => MeshGen.Loft(new Vector3[] { new(0, 0, 0), new(0, 1, 0) }, new Vector2[] { new(0.1f, 0.1f) }) },
    };

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void Unbuildable_shape_data_is_refused(string _, Action build) => Assert.Throws<ArgumentException>(build);

    [Fact]
    public void Scene_data_describes_the_shapes_equal_content_shares_a_mesh_and_bad_data_shows_a_logged_box()
    {
        using var w = new TestWorld();
        w.Scene("s", """
        {"objects":[
          {"name":"Vase","mesh":{"shape":"Lathe","profile":[[0.3,0],[0.4,0.3],[0.2,0.8]],"sides":10}},
          {"name":"Vase2","mesh":{"shape":"Lathe","profile":[[0.3,0],[0.4,0.3],[0.2,0.8]],"sides":10}},
          {"name":"Arm","mesh":{"shape":"Sweep","path":[[0,0,0],[0,-0.3,0],[0,-0.5,0.2]],"radii":[0.05,0.04,0.03]},"solid":true},
          {"name":"Torso","mesh":{"shape":"Loft","path":[[0,0,0],[0,0.5,0]],"sections":[[0.2,0.1],[0.15,0.1]],"size":[2,2,2]}},
          {"name":"Broken","mesh":{"shape":"Sweep","path":[[0,0,0]],"radii":[0.1],"size":[0.3,0.3,0.3]}}
         ]}
        """);
        Assert.True(w.Host.LoadScene("s"));
        MeshRenderer R(string n) => w.Rt.Scenes.Find(n)!.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector2(0.4f, 0.3f), R("Vase").Profile[1]);
        Assert.Same(PrimitiveMesh.Build(R("Vase")), PrimitiveMesh.Build(R("Vase2")));
        Assert.Equal(PrimitiveMesh.ContentKey(R("Vase")), PrimitiveMesh.ContentKey(R("Vase2")));
        R("Vase2").Profile = new Vector2[] { new(0.3f, 0), new(0.4f, 0.3f), new(0.2f, 0.9f) };
        Assert.NotSame(PrimitiveMesh.Build(R("Vase")), PrimitiveMesh.Build(R("Vase2")));
        Assert.Equal(1f, PrimitiveMesh.Build(R("Torso")).Bounds().Max.Y, 3);   // size scales the points
        // "solid" fits a box around the swept mesh, offset from the object's origin.
        var box = w.Rt.Scenes.Find("Arm")!.GetComponent<BoxCollider>()!;
        Assert.True(box.Center.Y < -0.2f && box.Size.Y > 0.5f, $"collider {box.Center} {box.Size}");
        var broken = PrimitiveMesh.Build(R("Broken"));
        Assert.Equal(24, broken.VertexCount);
        Assert.Contains(w.Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Broken'") && l.Message.Contains("Sweep"));
    }
}
