using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// The death panel of a lost game ("UI/PanelDeath", opened as "mPanelDead" under "Canvas"). Its only way out is the
/// "MainMenu" button, which appears one second (game time) after the panel and loads scene "main".
/// </summary>
public class PanelDeath : Component
{
    /// <summary>Seconds until the main-menu button is shown.</summary>
    public float TimerLeft = 1f;
    /// <summary>The button object "MainMenu".</summary>
    public SceneObject? bMainMenu;

    private Button? _button;

    protected override void OnStart()
    {
        var label = Owner.FindDescendant("TextMainMenu") ?? Find("TextMainMenu");
        if (label?.GetComponent<Text>() is { } text) text.Content = VariblesGlobalText.Text31;
        else Log.Once(LogLevel.Warning, "paneldeath-notext", "ui", "death panel: no 'TextMainMenu' text");

        bMainMenu = Owner.FindDescendant("MainMenu") ?? Find("MainMenu");
        if (bMainMenu == null)
        {
            Log.Once(LogLevel.Warning, "paneldeath-nobutton", "ui", "death panel: no 'MainMenu' button");
            return;
        }
        _button = bMainMenu.GetComponent<Button>();
        if (_button != null) _button.Clicked += MainMenu;
        bMainMenu.SetActive(false);
    }

    protected override void OnFrame()
    {
        TimerLeft -= Time.Delta;
        if (TimerLeft <= 0f && bMainMenu != null && !bMainMenu.ActiveSelf) bMainMenu.SetActive(true);
    }

    protected override void OnDestroyed()
    {
        if (_button != null) _button.Clicked -= MainMenu;
    }

    /// <summary>Handler of the main-menu button: loads the scene "main".</summary>
    public void MainMenu() => Scenes.Load(SceneNames.Main);
}
