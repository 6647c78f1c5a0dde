using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.UI;

/// <summary>
/// Makes a button with an irregular image take presses only where the image is opaque. Images here are drawn from a
/// colour and a shape (rounded corners; a square with a corner radius of half its side is a circle), not from pixel
/// textures, so the alpha at a point is the shape's coverage there (a one-unit soft edge, sampled linearly) times
/// the image's colour alpha. A press is accepted where that alpha is above <see cref="Threshold"/>.
/// </summary>
public class AlphaButtonClickMask : Component, IUiHitFilter
{
    /// <summary>Alpha above which a press counts.</summary>
    public float Threshold = 0.1f;

    private Image? _image;
    private UiRect? _rect;

    protected override void OnCreated()
    {
        _image = Owner.GetComponent<Image>();
        _rect = Owner.GetComponent<UiRect>();
        if (_image == null || _rect == null)
            Log.Error("ui", $"AlphaButtonClickMask on '{Owner.Path}' needs an Image (and a UiRect) on its object");
    }

    /// <inheritdoc/>
    public bool AcceptsPoint(Vector2 screenPoint)
    {
        if (_image == null || _rect == null) return true;
        return AlphaAt(screenPoint) > Threshold;
    }

    /// <summary>The image's alpha at a screen point (0 outside it).</summary>
    public float AlphaAt(Vector2 screenPoint)
    {
        if (_image == null || _rect == null) return 0f;
        var r = _rect.ScreenRect;
        if (r.Width <= 0f || r.Height <= 0f) return 0f;
        float scale = r.Width / MathF.Max(1e-6f, _rect.CanvasRect.Width);
        // Work in canvas units from the rectangle's centre; the shape is symmetric.
        float hx = _rect.CanvasRect.Width * 0.5f, hy = _rect.CanvasRect.Height * 0.5f;
        float px = MathF.Abs((screenPoint.X - r.Centre.X) / scale), py = MathF.Abs((screenPoint.Y - r.Centre.Y) / scale);
        float radius = Math.Clamp(_image.CornerRadius, 0f, MathF.Min(hx, hy));
        // Signed distance to a rounded rectangle: negative inside.
        float qx = px - (hx - radius), qy = py - (hy - radius);
        float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        float inside = MathF.Min(MathF.Max(qx, qy), 0f);
        float distance = outside + inside - radius;
        float coverage = Math.Clamp(0.5f - distance, 0f, 1f);
        return coverage * _image.Color.A;
    }
}
