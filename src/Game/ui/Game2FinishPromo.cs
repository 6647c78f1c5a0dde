using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.World;

namespace Hushhouse.Game.UI;

/// <summary>
/// Chapter-2 end panels: <see cref="Panel1"/> appears after <see cref="Timer1"/> seconds while the ending music of
/// "Finish1" and "Finish2" fades, <see cref="Panel2"/> after <see cref="Timer2"/> seconds (both from creation).
/// </summary>
public class Game2FinishPromo : Component
{
    public SceneObject? Panel1;
    public SceneObject? Panel2;
    public float Timer1 = 18f;
    public float Timer2 = 23f;
    /// <summary>0 waiting, 1 first panel shown, 2 second panel shown.</summary>
    public int State;

    private AudioSource? _finish1, _finish2;

    protected override void OnCreated()
    {
        UiAttach.SetText(Engine, Owner, "TextMain", VariblesGlobalText.Text31);
        UiAttach.SetText(Engine, Owner, "FinishText", VariblesGlobalText.Text29);
        // The rate button's label, as on the chapter-1 ending.
        UiAttach.SetText(Engine, Owner, FinishUi.RateLabel, VariblesGlobalText.Text30);
        State = 0;
        Panel1?.SetActive(false);
        _finish1 = Scenes.FindAny("Finish1")?.GetComponent<AudioSource>();
        _finish2 = Scenes.FindAny("Finish2")?.GetComponent<AudioSource>();
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        bool shownNow = false;
        Timer1 -= dt;
        if (Timer1 < 0f && State == 0)
        {
            State = 1;
            Panel1?.SetActive(true);
            shownNow = true;
        }
        if (State == 1)
        {
            Fade(_finish1, dt);
            Fade(_finish2, dt);
        }
        if (shownNow) return;
        Timer2 -= dt;
        if (Timer2 < 0f && State == 1)
        {
            State = 2;
            Panel2?.SetActive(true);
        }
    }

    private static void Fade(AudioSource? s, float dt)
    {
        if (s != null && !s.Owner.IsDestroyed) s.Volume = MathF.Max(0f, s.Volume - dt);
    }

    /// <summary>Shows the loading panel and goes to the main menu.</summary>
    public void ButtonMainMenu()
    {
        LoadingPanel.Show(Engine);
        Scenes.Load(SceneNames.Main);
    }

    /// <summary>Opens the game's page in the platform's app store.</summary>
    public void RateGame() => StoreLink.Open(Engine);
}
