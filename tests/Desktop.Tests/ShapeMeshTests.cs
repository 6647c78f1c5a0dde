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
