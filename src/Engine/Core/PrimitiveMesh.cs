using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Text;
using Hushhouse.Engine.Content;

namespace Hushhouse.Engine;

/// <summary>
/// The CPU mesh of a <see cref="MeshRenderer"/>'s primitive at its <see cref="MeshRenderer.Size"/> (local units, before the
/// object's scale). One definition for the renderer and for mesh colliders, so what you see is what you hit.
/// </summary>
public static class PrimitiveMesh
{
    public static MeshData Build(MeshShape shape, Vector3 size, float uvScale = 1f)
    {
        var s = size;
        switch (shape)
        {
            case MeshShape.Box: return MeshGen.Box(s, uvScale);
            case MeshShape.Plane: return MeshGen.Plane(s.X, s.Z, uvScale);
            case MeshShape.Quad: return MeshGen.Quad(s.X, s.Y);
            case MeshShape.Sphere: return Scaled(MeshGen.Sphere(0.5f), s);
            case MeshShape.Hemisphere: return Scaled(MeshGen.Sphere(0.5f), new Vector3(s.X, s.Y * 2f, s.Z)); // drawn whole; the lower half is hidden in what it sits on
            case MeshShape.Cylinder: return Scaled(MeshGen.Cylinder(0.5f, 1f), s);
            case MeshShape.Cone: return Scaled(MeshGen.Cone(0.5f, 1f), s);
            case MeshShape.Capsule:
                {
                    // Keep the caps round: radius from the width, total height from Y.
                    float r = MathF.Max(0.001f, s.X * 0.5f);
                    return MeshGen.Capsule(r, MathF.Max(s.Y, 2 * r));
                }
            case MeshShape.Torus: return Scaled(MeshGen.Torus(0.35f, 0.15f), s);
            default: return MeshGen.Box(s, uvScale);
        }
    }

    public static MeshData Build(MeshRenderer r) => IsSmooth(r.Shape) ? Smooth(r) : Build(r.Shape, r.Size, r.TextureScale);

    public static bool IsSmooth(MeshShape shape) => shape is MeshShape.Lathe or MeshShape.Loft or MeshShape.Sweep;

    private static readonly ConcurrentDictionary<string, MeshData> SmoothCache = new(StringComparer.Ordinal);

    /// <summary>
    /// What a smooth shape's mesh is made from (shape, points, radii, sides, size, UV scale) as a string: equal
    /// content, equal key, so figures that share a part share its mesh. Empty for the primitives.
    /// </summary>
    public static string ContentKey(MeshRenderer r)
    {
        if (!IsSmooth(r.Shape)) return "";
        var sb = new StringBuilder(64);
        sb.Append(r.Shape).Append('|').Append(r.Sides).Append('|');
        Num(sb, r.TextureScale); Num(sb, r.Size.X); Num(sb, r.Size.Y); Num(sb, r.Size.Z);
        switch (r.Shape)
        {
            case MeshShape.Lathe: sb.Append('P'); foreach (var p in r.Profile ?? Array.Empty<Vector2>()) { Num(sb, p.X); Num(sb, p.Y); } break;
            case MeshShape.Loft:
                sb.Append('P'); foreach (var p in r.Path ?? Array.Empty<Vector3>()) { Num(sb, p.X); Num(sb, p.Y); Num(sb, p.Z); }
                sb.Append('S'); foreach (var e in r.Sections ?? Array.Empty<Vector2>()) { Num(sb, e.X); Num(sb, e.Y); }
                break;
            default:
                sb.Append('P'); foreach (var p in r.Path ?? Array.Empty<Vector3>()) { Num(sb, p.X); Num(sb, p.Y); Num(sb, p.Z); }
                sb.Append('R'); foreach (var f in r.Radii ?? Array.Empty<float>()) Num(sb, f);
                break;
        }
        return sb.ToString();
    }

    private static void Num(StringBuilder sb, float f) => sb.Append(f.ToString("R", CultureInfo.InvariantCulture)).Append(',');

    /// <summary>
    /// The mesh of a smooth shape, generated once per content and shared. Data it cannot be built from (too few
    /// points, a negative or non-finite radius, counts that disagree) logs once naming the object and yields a
    /// box of the renderer's size, so the object stays visible and what it is still shows.
    /// </summary>
    private static MeshData Smooth(MeshRenderer r)
    {
        var key = ContentKey(r);
        if (SmoothCache.TryGetValue(key, out var cached)) return cached;
        MeshData m;
        try
        {
            float ts = r.TextureScale > 0f && float.IsFinite(r.TextureScale) ? r.TextureScale : 1f;
            m = r.Shape switch
            {
                MeshShape.Lathe => MeshGen.Lathe(r.Profile ?? Array.Empty<Vector2>(), r.Sides > 0 ? r.Sides : 16, ts),
                MeshShape.Loft => MeshGen.Loft(r.Path ?? Array.Empty<Vector3>(), r.Sections ?? Array.Empty<Vector2>(), r.Sides > 0 ? r.Sides : 16, ts),
                _ => MeshGen.Sweep(r.Path ?? Array.Empty<Vector3>(), r.Radii ?? Array.Empty<float>(), r.Sides > 0 ? r.Sides : 10, ts),
            };
            if (r.Size != Vector3.One) m = Scaled(m, r.Size);
        }
        catch (ArgumentException e)
        {
            string name = r.Owner?.Path ?? "?";
            Log.Once(LogLevel.Warning, "mesh:" + name, "render", $"'{name}': cannot build its {r.Shape} ({e.Message}); drawn as a box");
            var s = r.Size;
            return MeshGen.Box(new Vector3(MathF.Max(MathF.Abs(s.X), 0.01f), MathF.Max(MathF.Abs(s.Y), 0.01f), MathF.Max(MathF.Abs(s.Z), 0.01f)));
        }
        return SmoothCache.GetOrAdd(key, m);
    }

    private static MeshData Scaled(MeshData m, Vector3 s) => MeshGen.Transform(m, Matrix4x4.CreateScale(s));
}

/// <summary>Triangle data of a mesh collider: the renderer's primitive at the object's world scale.</summary>
internal static class MeshColliderData
{
    public static (Vector3[] Vertices, int[] Indices) Build(MeshRenderer r, Vector3 scale)
    {
        var m = PrimitiveMesh.Build(r);
        var v = new Vector3[m.Positions.Length];
        for (int i = 0; i < v.Length; i++) v[i] = m.Positions[i] * scale;
        return (v, m.Indices);
    }
}
