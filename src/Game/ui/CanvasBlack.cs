using Hushhouse.Engine;

namespace Hushhouse.Game.UI;

/// <summary>
/// One cinematic bar of "UI/CanvasBlack". The bar's height is its offset from its resting place, in pixels; while it
/// is more than 4 pixels away the bar slides (<see cref="Parametr"/> 1 down, 2 up) at <see cref="Speed"/>, a thirtieth
/// of the screen height per second. When it is
/// within 4 pixels of rest, or after <see cref="TimeChapter"/> seconds at the latest, it shows the chapter-1 title
/// "UI/Chapter1" as "Chapter1" under "CanvasBlack".
/// </summary>
public class CanvasBlack : Component
{
    public const string TitleResource = "UI/Chapter1";
    public const string TitleName = "Chapter1";
    public const string HolderName = "CanvasBlack";

    /// <summary>1 moves down, 2 moves up, anything else stays.</summary>
    public int Parametr;
    /// <summary>Pixels per second; replaced at start by the screen height in pixels divided by 30.</summary>
    public float Speed = 16f;
    /// <summary>True once this bar has shown the title.</summary>
    public bool StateChapter;
    /// <summary>Seconds after which the title is shown even while the bar still moves.</summary>
    public float TimeChapter = 10f;

    protected override void OnStart() => Speed = Input.ScreenHeight / 30;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        TimeChapter -= dt;
        if (TimeChapter <= 0f && !StateChapter) CreateTitle();

        float height = HeightPixels();
        if (MathF.Abs(height) > 4f)
        {
            if (Parametr == 1) MovePixels(-Speed * dt);
            else if (Parametr == 2) MovePixels(Speed * dt);
        }
        else if (!StateChapter) CreateTitle();
    }

    private void CreateTitle()
    {
        StateChapter = true;
        // Both bars ask for the title; one is enough (a second copy would only darken the first).
        var holder = Owner.Parent != null && Owner.Parent.Name == HolderName ? Owner.Parent : Find(HolderName);
        if (holder != null && holder.FindChild(TitleName) != null) return;
        UiAttach.Create(Engine, TitleResource, TitleName, HolderName);
    }

    // Looked up on first use, not at creation: the bars are created before they are put under the canvas.
    private UiRect? _rect;
    private Canvas? _canvas;

    private UiRect? Rect => _rect ??= Owner.GetComponent<UiRect>();

    /// <summary>Canvas units to pixels of the canvas this bar is on.</summary>
    private float PixelScale => (_canvas ??= Owner.GetComponentInParent<Canvas>())?.Scale ?? 1f;

    /// <summary>The bar's offset from its resting place, in pixels.</summary>
    public float HeightPixels()
    {
        var r = Rect;
        return r != null ? r.AnchoredPosition.Y * PixelScale : Owner.LocalPosition.Y;
    }

    private void MovePixels(float dy)
    {
        var r = Rect;
        if (r != null) r.AnchoredPosition += new System.Numerics.Vector2(0f, dy / PixelScale);
        else Owner.LocalPosition += new System.Numerics.Vector3(0f, dy, 0f);
    }
}
