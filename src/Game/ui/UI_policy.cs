using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// The privacy screen ("Policy"). It loads the save when it starts (so it is also a loading point) and shows the
/// question. "Yes" records 0 in <see cref="VariblesGlobal.AdmobNPA"/>, saves and goes to the main menu; "no" records 1,
/// saves and shows the second panel. The partners list sits behind the question panel.
/// </summary>
public class UI_policy : Component
{
    /// <summary>The question panel.</summary>
    public SceneObject? Panel1;
    /// <summary>The panel shown after a "no".</summary>
    public SceneObject? Panel3;
    /// <summary>Address of the privacy policy, opened in the system browser; empty (the default) opens nothing.</summary>
    public string PolicyWebAddress = "";

    protected override void OnCreated()
    {
        SaveLoadG.LoadData();
        if (Panel1 == null) Log.Once(LogLevel.Warning, "policy-no-panel1", "menu", "the privacy screen has no question panel 'Panel1'");
        if (Panel3 == null) Log.Once(LogLevel.Warning, "policy-no-panel3", "menu", "the privacy screen has no panel 'Panel3'");
        Panel1?.SetActive(true);
    }

    public void btnShowParntners() => Panel1?.SetActive(false);
    public void btnPanel2Back() => Panel1?.SetActive(true);

    public void btnYes()
    {
        VariblesGlobal.AdmobNPA = 0;
        SaveLoadG.SaveData();
        Scenes.Load(SceneNames.Main);
    }

    public void btnNo()
    {
        VariblesGlobal.AdmobNPA = 1;
        SaveLoadG.SaveData();
        Panel3?.SetActive(true);
    }

    public void btnPanel3Agree() => Scenes.Load(SceneNames.Main);

    /// <summary>Back to the question: the "no" panel goes and the question shows again.</summary>
    public void btnPanel3Back()
    {
        Panel3?.SetActive(false);
        Panel1?.SetActive(true);
    }

    public void btnPolicyWeb()
    {
        if (string.IsNullOrWhiteSpace(PolicyWebAddress))
        {
            Log.Info("menu", "no privacy-policy address is set: nothing opened");
            return;
        }
        Host.OpenUrl(PolicyWebAddress);
    }
}

/// <summary>A back button: when its object is created it makes its button load the main menu.</summary>
public class Back : Component
{
    /// <summary>The button on the same object.</summary>
    public Button? Backbtn;

    protected override void OnCreated()
    {
        Backbtn ??= Owner.GetComponent<Button>();
        if (Backbtn == null)
        {
            Log.Once(LogLevel.Warning, "back-no-button:" + Owner.Path, "menu", $"'{Owner.Path}' has no button to go back with");
            return;
        }
        Backbtn.Clicked += () => Scenes.Load(SceneNames.Main);
    }
}

/// <summary>
/// Scene "game3": the third chapter is not out yet. The screen says so and returns to the main menu by its
/// button or, untouched, after <see cref="Seconds"/>.
/// </summary>
public class ChapterComing : Component
{
    public float Seconds = 8f;
    private float _left;
    private bool _gone;

    protected override void OnCreated() => _left = Seconds;

    protected override void OnFrame()
    {
        if (_gone) return;
        _left -= Time.UnscaledDelta;
        if (_left > 0f) return;
        _gone = true;
        Scenes.Load(SceneNames.Main);
    }
}
