using System.Globalization;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// Frame-rate overlay (a development aid): "FPS Min:" and " Max:" of the whole part of 1 / real frame time, in white
/// 30-point text in the box 10 units from the top-left corner, 400 × 100. The minimum restarts at 9999 every
/// 2 seconds; the maximum never restarts. The text is rebuilt only when a figure changes.
/// </summary>
public class FPS : Component
{
    public const float MinimumWindow = 2f;

    private Text? _text;
    private int _min = 9999, _max;
    private float _window;
    private bool _dirty = true;

    /// <summary>Lowest frame rate of the current 2-second window.</summary>
    public int Min => _min;
    /// <summary>Highest frame rate since the overlay was created.</summary>
    public int Max => _max;
    /// <summary>The overlay's text.</summary>
    public string Content => _text?.Content ?? "";

    protected override void OnCreated()
    {
        // The host has no frame-pacing controls to switch off; the overlay only measures.
        Log.Info("fps", "#" + Scenes.ActiveSceneName);
        var canvasObject = Engine.CreateObject("FPSOverlay", Owner);
        var canvas = new Canvas { SortOrder = 1000 };
        canvasObject.AddComponent(canvas);
        var box = Engine.CreateObject("FPSText", canvasObject);
        var rect = new UiRect { AnchorMin = new(0, 1), AnchorMax = new(0, 1), Pivot = new(0, 1), AnchoredPosition = new(10, -10), Size = new(400, 100) };
        box.AddComponent(rect);
        _text = new Text { FontSize = 30f, Color = Color.White, Alignment = TextAlign.UpperLeft };
        box.AddComponent(_text);
    }

    protected override void OnFrame()
    {
        // Real frame time: scaled time is 0 while the game is paused (rewarded video), which would read as no frames.
        float dt = Time.UnscaledDelta;
        _window += dt;
        if (_window >= MinimumWindow)
        {
            _window = 0f;
            _min = 9999;
            _dirty = true;
        }
        if (dt > 0f)
        {
            int current = (int)MathF.Min(1f / dt, int.MaxValue);
            if (current < _min) { _min = current; _dirty = true; }
            if (current > _max) { _max = current; _dirty = true; }
        }
        if (!_dirty || _text == null) return;
        _dirty = false;
        _text.Content = UiStrings.FpsMin + _min.ToString(CultureInfo.InvariantCulture) + UiStrings.FpsMax + _max.ToString(CultureInfo.InvariantCulture);
    }
}
