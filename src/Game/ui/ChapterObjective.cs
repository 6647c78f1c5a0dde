using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// The chapter's first objective: one line at the top of the view a few seconds after the chapter starts, faded in,
/// held and faded out, then gone. It never shares the screen with a notice box: while one is up the line is hidden
/// and its clock waits. Game time, so it also waits while the game is paused.
/// </summary>
public class ChapterObjective : Component
{
    public const string ObjectName = "objectiveLine";

    /// <summary>Seconds from the chapter start until the line begins to fade in.</summary>
    public float Delay = 3f;
    public float FadeIn = 0.8f;
    public float Hold = 4f;
    public float FadeOut = 1.5f;

    private float _clock;
    private UiGroup? _group;

    /// <summary>Current opacity of the line (0 hidden).</summary>
    public float Alpha => _group?.Alpha ?? 0f;

    /// <summary>The objective of the current chapter scene, or null outside the chapters.</summary>
    public static string? ForScene(string sceneName) => sceneName switch
    {
        SceneNames.Game => UiStrings.Chapter1Objective,
        SceneNames.Game2 => UiStrings.Chapter2Objective,
        _ => null,
    };

    /// <summary>Puts the line under the HUD canvas (hidden until its time). Null without a canvas.</summary>
    public static SceneObject? Attach(Runtime rt, string content)
    {
        var canvas = rt.Scenes.Find(UiAttach.CanvasName);
        if (canvas == null) return null;
        var o = rt.CreateObject(ObjectName, canvas);
        o.AddComponent(new UiRect
        {
            AnchorMin = new(0.5f, 1f),
            AnchorMax = new(0.5f, 1f),
            Pivot = new(0.5f, 1f),
            AnchoredPosition = new(0, -96),
            Size = new(900, 48),
        });
        o.AddComponent(new UiGroup { Alpha = 0f, BlocksPointer = false });
        o.AddComponent(new Text { Content = content, FontSize = 30f, Color = new Color(0.95f, 0.9f, 0.78f), Alignment = TextAlign.MiddleCenter });
        o.AddComponent<ChapterObjective>();
        return o;
    }

    protected override void OnCreated() => _group = Owner.GetComponent<UiGroup>();

    protected override void OnFrame()
    {
        if (_group == null) return;
        if (Scenes.Find(Notices.BoxName) != null) { _group.Alpha = 0f; return; }
        _clock += Time.Delta;
        float t = _clock - Delay;
        float end = FadeIn + Hold + FadeOut;
        if (t >= end) { _group.Alpha = 0f; Destroy(Owner); return; }
        _group.Alpha = t <= 0f ? 0f
            : t < FadeIn ? t / FadeIn
            : t < FadeIn + Hold ? 1f
            : 1f - (t - FadeIn - Hold) / FadeOut;
    }
}
