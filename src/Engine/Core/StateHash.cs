using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>
/// A 64-bit FNV-1a hash of the world's state: every object of the scene and of the kept objects, in scene order,
/// by name, active flag and local transform (exact float bits). Two runs of the same scene, seed and inputs give
/// the same hash; a bench prints it so two machines can compare their runs.
/// </summary>
public static class StateHash
{
    public const ulong Start = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    /// <summary>The hash of every object's transform, continuing from <paramref name="h"/>.</summary>
    public static ulong Of(Runtime rt, ulong h = Start)
    {
        ArgumentNullException.ThrowIfNull(rt);
        foreach (var root in rt.Scenes.AllRoots()) h = Add(h, root);
        return h;
    }

    private static ulong Add(ulong h, SceneObject o)
    {
        if (o.IsDestroyed) return h;
        h = Add(h, o.Name);
        h = Add(h, o.ActiveSelf ? 1u : 0u);
        h = Add(h, o.LocalPosition);
        var q = o.LocalRotation;
        h = Add(h, BitConverter.SingleToUInt32Bits(q.X)); h = Add(h, BitConverter.SingleToUInt32Bits(q.Y));
        h = Add(h, BitConverter.SingleToUInt32Bits(q.Z)); h = Add(h, BitConverter.SingleToUInt32Bits(q.W));
        h = Add(h, o.LocalScale);
        var children = o.Children;
        h = Add(h, (uint)children.Count);
        for (int i = 0; i < children.Count; i++) h = Add(h, children[i]);
        return h;
    }

    public static ulong Add(ulong h, Vector3 v)
        => Add(Add(Add(h, BitConverter.SingleToUInt32Bits(v.X)), BitConverter.SingleToUInt32Bits(v.Y)), BitConverter.SingleToUInt32Bits(v.Z));

    public static ulong Add(ulong h, uint v)
    {
        for (int i = 0; i < 4; i++) { h ^= (byte)(v >> (8 * i)); h *= Prime; }
        return h;
    }

    public static ulong Add(ulong h, string? s)
    {
        if (s == null) return Add(h, 0xFFFFFFFFu);
        foreach (char c in s) { h ^= c; h *= Prime; }
        return Add(h, (uint)s.Length);
    }
}
