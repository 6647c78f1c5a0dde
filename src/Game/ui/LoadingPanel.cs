using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.UI;

/// <summary>
/// The loading panel hand-off: before a scene load, the resource "UI/PanelLoad" is created as "PanelLoad" under
/// "Canvas". It covers the screen until the next scene replaces the current one; nothing removes it.
/// </summary>
public static class LoadingPanel
{
    public const string Resource = "UI/PanelLoad";
    public const string Name = "PanelLoad";

    /// <summary>Shows the loading panel; a panel that is already up is reused rather than stacked.</summary>
    /// <remarks>A second press during a delayed load (chapter buttons wait a second) would otherwise pile identical
    /// full-screen panels under the canvas, none of which is ever removed before the load.</remarks>
    public static SceneObject? Show(Runtime rt)
    {
        var existing = rt.Scenes.Find(Name);
        if (existing != null) return existing;
        return UiAttach.Create(rt, Resource, Name);
    }
}
