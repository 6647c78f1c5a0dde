using Hushhouse.Engine;
using Hushhouse.Game.State;
using Tellin;

namespace Hushhouse.Game.UI;

/// <summary>
/// The main menu ("main"): start, characters, privacy and exit. When it starts it clears the preference store,
/// empties the hand and asks for the bottom banner. The start button calls <see cref="StartGame"/> (the loading
/// panel) and then <see cref="loadscnes1"/>.
/// </summary>
/// <remarks>The brightness of the display is the one preference the player sets by hand (F9/F10 and the settings
/// panel): it is read before the store is cleared and written back, so the menu does not undo it on every visit.</remarks>
public class StartUiMain : Component
{
    protected override void OnCreated()
    {
        var prefs = Saves.Preferences;
        var display = Engine.Display;
        bool hadBrightness = prefs.HasKey(DisplaySettings.BrightnessKey);
        int brightness = display.Brightness;
        prefs.DeleteAll();
        if (hadBrightness) display.Brightness = brightness;

        VariblesGlobal.SelectObject = "";
        VariblesGlobal.SelectObjectOld = "";
        TellinSdk.Instance.ShowBanner(BannerType.Bottom);
    }

    /// <summary>Loads the mode screen.</summary>
    public void loadscnes1() => Scenes.Load(SceneNames.Pregame);

    /// <summary>Shows the loading panel.</summary>
    public void StartGame() => LoadingPanel.Show(Engine);

    /// <summary>Loads the character gallery.</summary>
    public void infoCharacters() => Scenes.Load(SceneNames.InfoCharacter);

    /// <summary>Loads the privacy screen.</summary>
    public void ShowPolicy() => Scenes.Load(SceneNames.Policy);

    /// <summary>Quits with exit code 0.</summary>
    public void ExitApp() => Host.Quit(0);
}

/// <summary>
/// Opens a panel of a menu from its resource ("UI/PanelAchievements", "UI/PanelLanguage") under "Canvas", named
/// after the resource's last part. A panel already open is not opened twice; its own close button removes it.
/// </summary>
public class PanelOpener : Component
{
    /// <summary>Opens the panel of <paramref name="resource"/>; returns it (null when the resource is missing, logged).</summary>
    public SceneObject? Open(string resource)
    {
        string name = resource[(resource.LastIndexOf('/') + 1)..];
        return Find(name) ?? UiAttach.Create(Engine, resource, name);
    }
}
