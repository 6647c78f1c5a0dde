using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// The one way any part of the game shows a notice: a single five-second info box at a time, never queued.
/// A notice that arrives while a box is shown is dropped.
/// </summary>
public static class Notices
{
    public const string BoxName = "infobox";
    public const string BoxResource = "UI/infobox";
    public const string CanvasName = "Canvas";

    /// <summary>Shows <paramref name="text"/> (a text of <see cref="VariblesGlobalText"/>) unless a box is already up.
    /// Returns true when a box was created.</summary>
    public static bool Show(Runtime rt, string text)
    {
        if (rt.Scenes.Find(BoxName) != null) return false;
        // The box reads the text when it is created.
        VariblesGlobal.infoboxText = text;
        return UiAttach.Create(rt, BoxResource, BoxName, CanvasName) != null;
    }
}
