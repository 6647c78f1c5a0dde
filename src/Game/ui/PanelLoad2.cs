using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>The continue button: loads chapter 1.</summary>
public class PanelLoad2 : Component
{
    /// <summary>Loads scene "game" (replacing the current scene at the end of the frame).</summary>
    public void btnContinue() => Scenes.Load(SceneNames.Game);
}
