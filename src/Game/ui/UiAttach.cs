using Hushhouse.Engine;

namespace Hushhouse.Game.UI;

/// <summary>
/// Creates a UI resource as a named object under a parent UI object (by default "Canvas"), keeping the resource's
/// own local layout. Used by the loading panel, the mode icons, the intros and the other panels.
/// </summary>
public static class UiAttach
{
    public const string CanvasName = "Canvas";

    /// <summary>Creates <paramref name="resource"/>, names it <paramref name="name"/> and puts it under the active object
    /// <paramref name="parentName"/>. Null when the resource is missing (logged once by the library). Without the parent
    /// the object stays a root of the scene (logged once).</summary>
    public static SceneObject? Create(Runtime rt, string resource, string name, string parentName = CanvasName)
    {
        var o = rt.Resources.Instantiate(resource);
        if (o == null) return null;
        o.Name = name;
        var parent = rt.Scenes.Find(parentName);
        if (parent != null) o.SetParent(parent, keepWorld: false);
        else Log.Once(LogLevel.Warning, "ui-no-parent:" + parentName + ":" + resource, "ui", $"no '{parentName}' object: '{resource}' is shown without a parent");
        return o;
    }

    /// <summary>Sets the UI or 3D text of an object found by name: first below <paramref name="root"/> (inactive
    /// included), then anywhere in the scene. Returns false when there is no such object or it carries no text.</summary>
    public static bool SetText(Runtime rt, SceneObject? root, string objectName, string content)
    {
        var o = root?.FindDescendant(objectName) ?? rt.Scenes.FindAny(objectName);
        if (o == null) return false;
        if (o.GetComponent<Text>() is { } t) { t.Content = content ?? ""; return true; }
        if (o.GetComponent<Text3D>() is { } t3) { t3.Content = content ?? ""; return true; }
        return false;
    }
}
