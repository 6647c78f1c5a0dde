using System.Globalization;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Tellin;

namespace Hushhouse.Game.UI;

/// <summary>
/// The gear button of the main menu and the chapters: opens the settings panel over the current screen and asks
/// for the "Setting" interstitial when one is ready. Every press opens a panel.
/// </summary>
public class IcoSetup : Component
{
    public const string Resource = "UI/PanelSetup";
    public const string PanelName = "PanelSetup";

    public void ShowSetup()
    {
        UiAttach.Create(Engine, Resource, PanelName);
        var sdk = TellinSdk.Instance;
        if (sdk.HasInters()) sdk.ShowInters("Setting");
    }
}

/// <summary>
/// The settings panel ("UI/PanelSetup"): look sensitivity in steps of 0.05 (each step saved), the display
/// brightness (a preference, as F9/F10), the key map, a close button and the main-menu button. Time keeps running
/// behind it.
/// </summary>
public class PanelSetup : Component
{
    public const float Step = 0.05f;
    public const string MainMenuScene = SceneNames.Main;

    /// <summary>"TextSensitivity": the value.</summary>
    public Text? SensText;
    /// <summary>"TextTitleSens": the title.</summary>
    public Text? SensTitle;
    /// <summary>The scene that was active when the panel opened.</summary>
    public Scene? sceneName;

    private Text? _brightness;

    protected override void OnCreated()
    {
        sceneName = Scenes.Current;
        SensText ??= Owner.FindDescendant("TextSensitivity")?.GetComponent<Text>();
        SensTitle ??= Owner.FindDescendant("TextTitleSens")?.GetComponent<Text>();
        _brightness = Owner.FindDescendant("TextBrightness")?.GetComponent<Text>();
        if (SensText == null) Missing("TextSensitivity");
        if (SensTitle == null) Missing("TextTitleSens");
        ShowSensitivity();
        if (SensTitle != null) SensTitle.Content = VariblesGlobalText.Text24 ?? "";
        if (!UiAttach.SetText(Engine, Owner, "MainMenuText", VariblesGlobalText.Text31 ?? "")) Missing("MainMenuText");
        ShowBrightness();
    }

    private static void Missing(string name) =>
        Log.Once(LogLevel.Warning, "setup-missing:" + name, "menu", $"the settings panel has no '{name}'");

    /// <summary>One step up; above 2.0 it jumps to 3.0. Shown and saved.</summary>
    public void SensPlus()
    {
        VariblesGlobal.Sensitivity = StepUp(VariblesGlobal.Sensitivity);
        ShowSensitivity();
        SaveLoadG.SaveData();
    }

    /// <summary>One step down; at 0 or below it stays at 0.05. Shown and saved.</summary>
    public void SensMinus()
    {
        VariblesGlobal.Sensitivity = StepDown(VariblesGlobal.Sensitivity);
        ShowSensitivity();
        SaveLoadG.SaveData();
    }

    /// <summary>The sensitivity one step up: +0.05, then 3.0 when above 2.0, rounded to two decimals (halves to even).</summary>
    public static float StepUp(float s)
    {
        s += Step;
        if (s > 2.0f) s = 3.0f;
        return Round2(s);
    }

    /// <summary>The sensitivity one step down: −0.05, then 0.05 when 0 or below, rounded to two decimals.</summary>
    public static float StepDown(float s)
    {
        s -= Step;
        if (s <= 0.0f) s = 0.05f;
        return Round2(s);
    }

    /// <summary>Two decimals, halves to even, on the float's own value (0.45 is stored a little above or below).</summary>
    public static float Round2(float s) => (float)Math.Round((double)s, 2, MidpointRounding.ToEven);

    /// <summary>The value in the general number format: 0.4, 3, 1.25.</summary>
    public static string Format(float s) => s.ToString(CultureInfo.InvariantCulture);

    public void CloseSetup() => Destroy(Owner);

    /// <summary>On the main menu the panel only closes; elsewhere the loading panel shows and "main" loads.</summary>
    public void ButtonMainMenu()
    {
        if (sceneName?.Name == MainMenuScene)
        {
            Destroy(Owner);
            return;
        }
        LoadingPanel.Show(Engine);
        Scenes.Load(MainMenuScene);
    }

    public void BrightnessPlus() { Engine.Display.StepBrightness(+1); ShowBrightness(); }
    public void BrightnessMinus() { Engine.Display.StepBrightness(-1); ShowBrightness(); }

    private void ShowSensitivity()
    {
        if (SensText != null) SensText.Content = Format(VariblesGlobal.Sensitivity);
    }

    private void ShowBrightness()
    {
        if (_brightness != null) _brightness.Content = Engine.Display.Brightness.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Closes the open settings panel, if any (the desktop's settings key toggles it); true when one closed.</summary>
    public static bool CloseOpen(Runtime rt)
    {
        var open = rt.Scenes.Find(IcoSetup.PanelName);
        if (open == null || open.GetComponent<PanelSetup>() is not { } panel) return false;
        panel.CloseSetup();
        return true;
    }
}
