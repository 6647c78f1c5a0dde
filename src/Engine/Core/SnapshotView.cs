using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>
/// Describes an offscreen picture that the renderer draws into UI images whose texture is "snapshot:NAME", NAME
/// being <see cref="Picture"/>. Without <see cref="Subject"/> the picture is the scene as seen from this object
/// (position, rotation, <see cref="FieldOfView"/>); with it, only the named object's subtree is drawn, framed from
/// <see cref="SubjectDirection"/> in front of <see cref="Backdrop"/>. A headless run keeps the names only; a renderer
/// that cannot make the picture (subject not on screen, no view) draws a placeholder instead of an empty frame.
/// </summary>
public sealed class SnapshotView : Component
{
    public const string Prefix = "snapshot:";

    public string Picture = "";
    public float FieldOfView = 50f;
    public string Subject = "";
    /// <summary>World direction from the subject towards the viewer.</summary>
    public Vector3 SubjectDirection = new(0.55f, 0.5f, 1f);
    public Color Backdrop = new(0.16f, 0.15f, 0.17f);
    /// <summary>Light on the subject (it is drawn outside the scene's darkness).</summary>
    public float SubjectExposure = 2.5f;

    /// <summary>The picture name of a texture string, or null when it is no snapshot.</summary>
    public static string? PictureOf(string? texture) => IsSnapshot(texture) ? texture![Prefix.Length..] : null;

    /// <summary>True for a texture string that names a snapshot (checked without allocating: renderers ask per frame).</summary>
    public static bool IsSnapshot(string? texture) => texture != null && texture.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>True when this view draws the picture that <paramref name="texture"/> ("snapshot:NAME") names.</summary>
    public bool Draws(string texture) => IsSnapshot(texture) && texture.AsSpan(Prefix.Length).SequenceEqual(Picture);

    /// <summary>The views that draw <paramref name="texture"/> ("snapshot:NAME") among the scene's objects and the
    /// kept ones, in order. Several views may share a name: each names the subject as one scene has it, and the first
    /// that can be drawn is used.</summary>
    public static void FindAll(Runtime rt, string texture, List<SnapshotView> into)
    {
        into.Clear();
        foreach (var root in rt.Scenes.AllRoots()) Search(root, texture, into);
    }

    private static void Search(SceneObject o, string texture, List<SnapshotView> into)
    {
        if (o.IsDestroyed) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is SnapshotView v && v.Draws(texture)) into.Add(v);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Search(ch[i], texture, into);
    }
}
