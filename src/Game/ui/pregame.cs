using Hushhouse.Engine;
using Hushhouse.Game.State;
using Tellin;

namespace Hushhouse.Game.UI;

// The screen's component keeps the lower-case name its scene binds by.
#pragma warning disable CS8981

/// <summary>
/// The mode screen ("pregame"): easy, classic and hard, and the ghost mode after a rewarded video. Classic is the
/// mode every time the screen opens. The start button (or a completed ghost video) shows the loading panel; the
/// next frame loads "chapters".
/// </summary>
public class pregame : Component
{
    public const string EasyName = "Easy", ClassicName = "Classic", HardName = "Hard";

    /// <summary>Look of a ticked mode button (an image in the scene, copied onto the chosen button).</summary>
    public Image? ImgCheck;
    /// <summary>Look of an unticked mode button.</summary>
    public Image? ImgUnCheck;
    /// <summary>Shown (its default animation) when no rewarded video can be played.</summary>
    public SceneObject? Tip;
    public bool ClickStart;

    protected override void OnCreated()
    {
        ClickStart = false;
        VariblesGlobal.GameMode = 1;
        SetText("TextEasy", VariblesGlobalText.Text55);
        SetText("TextClassic", VariblesGlobalText.Text38);
        SetText("TextHard", VariblesGlobalText.Text39);
        SetText("TextDesc", VariblesGlobalText.Text41);
        SetText("TextTitle", VariblesGlobalText.Text43);
        if (Tip == null) Log.Once(LogLevel.Warning, "pregame-no-tip", "menu", "the mode screen has no 'Tip': a ghost press without a video shows nothing");
        else UiAttach.SetText(Engine, Tip, "TipText", VariblesGlobalText.Text23);
    }

    protected override void OnFrame()
    {
        if (ClickStart) Scenes.Load(SceneNames.Chapters);
    }

    public void SelectEasy() => Select(EasyName, 3, VariblesGlobalText.Text56);
    public void SelectClassic() => Select(ClassicName, 1, VariblesGlobalText.Text41);
    public void SelectHard() => Select(HardName, 2, VariblesGlobalText.Text42);

    /// <summary>Ghost mode through a rewarded video: the game stops while it plays; a completed video starts the
    /// game in mode 0 at once, an unfinished one changes nothing.</summary>
    public void SelectGhost()
    {
        var sdk = TellinSdk.Instance;
        if (!sdk.HasVideo())
        {
            if (Tip?.GetComponent<Tween>() is { } t) t.Play();
            return;
        }
        Time.TimeScale = 0f;
        sdk.ShowVideo(Scenes.ActiveSceneName, GhostUnlocked, () => Time.TimeScale = 1f);
    }

    private void GhostUnlocked()
    {
        Time.TimeScale = 1f;
        VariblesGlobal.GameMode = 0;
        SetText("TextDesc", VariblesGlobalText.Text40);
        StartGame();
    }

    public void StartGame()
    {
        LoadingPanel.Show(Engine);
        ClickStart = true;
    }

    private void Select(string button, int mode, string description)
    {
        Tick(button);
        VariblesGlobal.GameMode = mode;
        SetText("TextDesc", description);
    }

    private void Tick(string chosen)
    {
        foreach (var name in new[] { EasyName, ClassicName, HardName })
            CopyLook(name, name == chosen ? ImgCheck : ImgUnCheck);
    }

    private void CopyLook(string buttonName, Image? look)
    {
        var img = Scenes.FindAny(buttonName)?.GetComponent<Image>();
        if (img == null) { Log.Once(LogLevel.Warning, "pregame-no-button:" + buttonName, "menu", $"no mode button '{buttonName}' with an image"); return; }
        if (look == null) return;
        img.Color = look.Color;
        img.Texture = look.Texture;
        img.Icon = look.Icon;
        img.IconColor = look.IconColor;
        img.Border = look.Border;
        img.BorderColor = look.BorderColor;
    }

    private void SetText(string objectName, string text)
    {
        if (!UiAttach.SetText(Engine, null, objectName, text))
            Log.Once(LogLevel.Warning, "menu-no-text:" + objectName, "menu", $"no text object '{objectName}' on the mode screen");
    }
}
