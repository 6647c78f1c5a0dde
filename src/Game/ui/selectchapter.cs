using Hushhouse.Engine;
using Hushhouse.Game.State;
using Tellin;

namespace Hushhouse.Game.UI;

// The screen's component keeps the lower-case name its scene binds by.
#pragma warning disable CS8981

/// <summary>
/// The chapter screen ("chapters"). A chapter button clears the hint-card unlocks, shows the loading panel and
/// names the chapter; the first frame after more than a second loads it, once. A second chapter press within that
/// second only replaces the target. The story buttons load their chapter at once, keeping the hint unlocks.
/// Every chapter is open from the start.
/// </summary>
public class selectchapter : Component
{
    public string NameChapter = "";
    /// <summary>1 while waiting, 2 once the load has been issued.</summary>
    public int state;
    public float timerLoad;

    public void Chapter1() => Prepare(SceneNames.Game);
    public void Chapter2() => Prepare(SceneNames.Game2);
    public void Chapter3() => Prepare(SceneNames.Game3);

    public void Story1() => Scenes.Load(SceneNames.Game);
    public void Story2() => Scenes.Load(SceneNames.Game2);

    private void Prepare(string scene)
    {
        DovSDK.Instance.GameInit();
        LoadingPanel.Show(Engine);
        NameChapter = scene;
        if (state == 0) state = 1;
    }

    protected override void OnFrame()
    {
        if (NameChapter.Length == 0 || state == 2) return;
        timerLoad += Time.Delta;
        if (timerLoad > 1.0f)
        {
            state = 2;
            Scenes.Load(NameChapter);
        }
    }
}
