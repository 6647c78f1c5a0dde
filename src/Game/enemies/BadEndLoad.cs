using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// In a chapter scene: when a grandparent's capture in "Hard" (<see cref="VariblesGlobal.GameMode"/> 2) has opened the
/// death panel "mPanelDead", the lost ending of that grandparent follows. After <see cref="Delay"/> seconds of the
/// panel the loading panel is shown, and in the next frame the scene "badend" loads; the grandparent who caught the
/// player wrote <see cref="VariblesGlobal.BadEndNumber"/>, which the ending reads when it starts. The capture and the
/// panel themselves are left as they are.
/// </summary>
public class BadEndLoad : Component
{
    /// <summary>Seconds the death panel stays up before the ending loads.</summary>
    public float Delay = 1.2f;
    /// <summary>0 watching, 1 panel seen and counting down, 2 loading.</summary>
    public int State;

    private SceneObject? _canvas;

    protected override void OnStart()
    {
        _canvas = Find(UiAttach.CanvasName);
        if (_canvas == null)
            Log.Once(LogLevel.Warning, "badendload-nocanvas", "enemies", $"lost ending: no '{UiAttach.CanvasName}': a lost game stays on its panel");
    }

    protected override void OnFrame()
    {
        switch (State)
        {
            case 0:
                // The panel is always attached under the canvas, so only its children are looked at.
                if (VariblesGlobal.GameMode == 2 && _canvas?.FindChild(HumanMa.DeathPanelName) != null) State = 1;
                break;
            case 1:
                Delay -= Time.Delta;
                if (Delay > 0f) break;
                LoadingPanel.Show(Engine);
                State = 2;
                break;
            case 2:
                Scenes.Load(SceneNames.BadEnd);
                State = 3;
                break;
        }
    }
}
