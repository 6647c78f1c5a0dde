using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;
using EColor = Hushhouse.Engine.Color;
using EImage = Hushhouse.Engine.Image;

namespace Hushhouse.Desktop;

/// <summary>
/// Draws the UI over the world in <see cref="UiSystem.DrawOrder"/> (back to front). Rectangles come laid out in
/// screen pixels with a bottom-left origin and are flipped to raylib's top-left here. Per element: image (colour,
/// picture, rounded corners, fill, border, icon), then text, then an input field's value. A button that is held
/// takes its pressed tint, a hovered one a lighter tint; the focused button (keyboard) gets a ring around it; group
/// alphas multiply down the tree.
/// </summary>
internal sealed class UiRenderer
{
    private readonly FontAtlas _font;
    private readonly TextureCache _textures;

    public UiRenderer(FontAtlas font, TextureCache textures) { _font = font; _textures = textures; }

    /// <summary>Where "snapshot:NAME" pictures come from; without one (or before a picture is made) a drawn
    /// placeholder stands in, never an empty frame.</summary>
    public Renderer3D? Snapshots { get; set; }

    private Runtime? _rt;

    public void Draw(Runtime rt)
    {
        _rt = rt;
        var order = rt.Ui.DrawOrder;
        float sh = Raylib.GetScreenHeight();
        float time = rt.Time.UnscaledSeconds;
        for (int i = 0; i < order.Count; i++)
        {
            var r = order[i];
            var o = r.Owner;
            if (o.IsDestroyed || !r.IsActiveAndEnabled) continue;
            float alpha = Inherited(o, out float scale);
            if (alpha <= 0.003f) continue;
            var sr = r.ScreenRect;
            var rect = new Rectangle(sr.X, sh - sr.Y - sr.Height, sr.Width, sr.Height);
            EColor tint = EColor.White;
            var button = o.GetComponent<Button>();
            bool focused = false;
            if (button != null && button.Enabled)
            {
                if (button.IsPressed) tint = button.PressedTint;
                else if (!button.Interactable) tint = new EColor(0.6f, 0.6f, 0.6f, 0.7f);
                else if (o == rt.Ui.Hovered) tint = HoverTint;
                focused = button.Interactable && o == rt.Ui.Focused;
            }
            var img = o.GetComponent<EImage>();
            if (img != null && img.Enabled) DrawImage(img, rect, scale, alpha, tint);
            var text = o.GetComponent<Text>();
            if (text != null && text.Enabled && text.Content.Length > 0)
                _font.DrawBlock(text.Content, rect, text.FontSize * scale, text.LineSpacing, text.Alignment, Rl(text.Color, alpha, tint), text.Outline);
            var field = o.GetComponent<InputField>();
            if (field != null && field.Enabled) DrawField(field, rect, scale, alpha, time);
            if (focused) DrawFocusRing(img, rect, scale, alpha);
        }
    }

    private static readonly EColor HoverTint = new(1.3f, 1.22f, 1.1f);
    private static readonly EColor FocusColor = new(0.96f, 0.78f, 0.42f);

    /// <summary>A warm ring a little outside the button, following its corners.</summary>
    private static void DrawFocusRing(EImage? img, Rectangle rect, float scale, float alpha)
    {
        float pad = 5f * scale, t = MathF.Max(2f, 3f * scale);
        var r = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        float radius = ((img?.CornerRadius ?? 0f) + 5f) * scale;
        float shortSide = MathF.Min(r.Width, r.Height);
        float roundness = shortSide > 0 ? Math.Clamp(2f * radius / shortSide, 0f, 1f) : 0f;
        var c = Renderer3D.ToRl(FocusColor.WithAlpha(alpha));
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, 8, t, c);
    }

    /// <summary>Product of the group alphas up to the canvas, and the canvas's scale.</summary>
    private static float Inherited(SceneObject o, out float scale)
    {
        float a = 1f;
        scale = 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiGroup g && g.Enabled) a *= Math.Clamp(g.Alpha, 0f, 1f);
                else if (comps[i] is Canvas c) { scale = c.Scale; return a; }
            }
        }
        return a;
    }

    private void DrawImage(EImage img, Rectangle rect, float scale, float alpha, EColor tint)
    {
        float fill = Math.Clamp(img.Fill, 0f, 1f);
        var fr = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
        float radius = MathF.Max(0f, img.CornerRadius * scale);
        float shortSide = MathF.Min(rect.Width, rect.Height);
        float roundness = shortSide > 0 ? Math.Clamp(2f * radius / shortSide, 0f, 1f) : 0f;
        var col = Rl(img.Color, alpha, tint);
        if (col.A > 0 && fr.Width > 0.5f)
        {
            if (SnapshotView.IsSnapshot(img.Texture)) DrawPicture(img.Texture, fr, new Raylib_cs.Color(255, 255, 255, (int)col.A), rect, scale);
            else if (!string.IsNullOrEmpty(img.Texture))
            {
                var tex = _textures.Get(img.Texture);
                var src = new Rectangle(0, 0, tex.Width * fill, tex.Height);
                Raylib.DrawTexturePro(tex, src, fr, Vector2.Zero, 0, col);
            }
            else if (roundness > 0.001f)
            {
                float frShort = MathF.Min(fr.Width, fr.Height);
                Raylib.DrawRectangleRounded(fr, frShort > 0 ? Math.Clamp(2f * radius / frShort, 0f, 1f) : 0f, 8, col);
            }
            else Raylib.DrawRectangleRec(fr, col);
        }
        if (img.Border > 0f)
        {
            var bc = Rl(img.BorderColor, alpha, tint);
            float t = MathF.Max(1f, img.Border * scale);
            if (roundness > 0.001f) Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 8, t, bc);
            else Raylib.DrawRectangleLinesEx(rect, t, bc);
        }
        if (!string.IsNullOrEmpty(img.Icon) && !Icons.Draw(img.Icon, rect, Rl(img.IconColor, alpha, tint)))
            Log.Once(LogLevel.Warning, "icon:" + img.Icon, "ui", $"unknown icon '{img.Icon}' on '{img.Owner.Path}'");
    }

    private void DrawPicture(string picture, Rectangle fr, Raylib_cs.Color col, Rectangle rect, float scale)
    {
        if (_rt != null && Snapshots != null && Snapshots.TryGetSnapshot(_rt, picture, out var snap))
        {
            // Render targets are stored bottom-up. Crop to the frame's aspect instead of stretching.
            float srcW = snap.Width, srcH = snap.Height, aspect = fr.Width / MathF.Max(1f, fr.Height);
            if (srcW / srcH > aspect) srcW = srcH * aspect; else srcH = srcW / aspect;
            var src = new Rectangle((snap.Width - srcW) * 0.5f, (snap.Height - srcH) * 0.5f, srcW, -srcH);
            Raylib.DrawTexturePro(snap, src, fr, Vector2.Zero, 0, col);
            return;
        }
        var paper = _textures.Get("paper");
        Raylib.DrawTexturePro(paper, new Rectangle(0, 0, paper.Width, paper.Height), fr, Vector2.Zero, 0, new Raylib_cs.Color(120, 110, 96, (int)col.A));
        float side = MathF.Min(fr.Width, fr.Height) * 0.45f;
        var icon = new Rectangle(fr.X + (fr.Width - side) * 0.5f, fr.Y + (fr.Height - side) * 0.5f, side, side);
        Icons.Draw("eye", icon, new Raylib_cs.Color(40, 34, 28, (int)col.A));
    }

    private void DrawField(InputField f, Rectangle rect, float scale, float alpha, float time)
    {
        float size = f.FontSize * scale;
        float pad = 10f * scale;
        var inner = new Rectangle(rect.X + pad, rect.Y, MathF.Max(1, rect.Width - 2 * pad), rect.Height);
        bool empty = string.IsNullOrEmpty(f.Value);
        string s = empty ? f.Placeholder : f.Value;
        var col = Rl(f.Color, alpha * (empty ? 0.5f : 1f), EColor.White);
        if (!string.IsNullOrEmpty(s)) _font.DrawBlock(s, inner, size, 1f, TextAlign.MiddleLeft, col, false, wrap: false);
        if (f.IsFocused && (time % 1f) < 0.6f)
        {
            float x = inner.X + (empty ? 0 : _font.LineWidth(f.Value, 0, f.Value.Length, size)) + 2f;
            float y0 = rect.Y + (rect.Height - size) * 0.5f;
            Raylib.DrawLineEx(new Vector2(x, y0), new Vector2(x, y0 + size), MathF.Max(1.5f, 2f * scale), Rl(f.Color, alpha, EColor.White));
        }
    }

    private static Raylib_cs.Color Rl(EColor c, float alpha, EColor tint) =>
        Renderer3D.ToRl(new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * alpha * tint.A));
}
