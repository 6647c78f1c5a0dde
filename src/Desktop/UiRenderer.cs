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

    /// <summary>Per element of the draw order: the share of its colour the veils above it leave (see <see cref="Veils"/>).</summary>
    private float[] _under = new float[64];
    private int _noted = -1;

    /// <summary>
    /// A veil is a plain black translucent image over the whole screen (an input block, a dimmed background): on the
    /// software renderer blending every pixel once more costs about as much as a light pass. Blending black of
    /// opacity a over what lies under it only scales that by 1 - a, so instead of drawing a veil the world is drawn
    /// that much darker and so is every element below the veil. Returns the opacity the world is to be darkened by
    /// (all veils together) and notes each element's share for <see cref="Draw"/>; call it before the world pass.
    /// </summary>
    public float Veils(Runtime rt)
    {
        var order = rt.Ui.DrawOrder;
        if (_under.Length < order.Count) _under = new float[Math.Max(order.Count, _under.Length * 2)];
        float sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        float left = 1f;
        _noted = order.Count;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            _under[i] = left;
            float a = VeilOpacity(order[i], sw, sh);
            if (a > 0f) { _under[i] = -1f; left *= 1f - a; }
        }
        return 1f - left;
    }

    /// <summary>The opacity of the element as a veil, or 0 when it is not one.</summary>
    private static float VeilOpacity(UiRect r, float sw, float sh)
    {
        var o = r.Owner;
        if (o.IsDestroyed || !r.IsActiveAndEnabled) return 0f;
        var img = o.GetComponent<EImage>();
        if (img == null || !img.Enabled || !string.IsNullOrEmpty(img.Texture) || !string.IsNullOrEmpty(img.Icon) || img.Border > 0f
            || img.Fill < 1f || img.CornerRadius > 0f || img.Color.R != 0f || img.Color.G != 0f || img.Color.B != 0f) return 0f;
        if (o.GetComponent<Button>() != null || o.GetComponent<Text>() is { Enabled: true, Content.Length: > 0 } || o.GetComponent<InputField>() is { Enabled: true }) return 0f;
        var sr = r.ScreenRect;
        if (sr.X > 0f || sr.Y > 0f || sr.X + sr.Width < sw || sr.Y + sr.Height < sh) return 0f;
        // As the blend would see it: the colour's alpha in 8 bits.
        int a8 = Renderer3D.ToRl(img.Color.WithAlpha(Math.Clamp(img.Color.A, 0f, 1f) * Inherited(o, out _))).A;
        return a8 is > 0 and < 255 ? a8 / 255f : 0f;
    }

    public void Draw(Runtime rt)
    {
        _rt = rt;
        var order = rt.Ui.DrawOrder;
        float sh = Raylib.GetScreenHeight();
        float time = rt.Time.UnscaledSeconds;
        // Shares noted for this draw order by Veils this frame; without them every veil is drawn.
        bool noted = _noted == order.Count;
        _noted = -1;
        for (int i = 0; i < order.Count; i++)
        {
            var r = order[i];
            var o = r.Owner;
            if (o.IsDestroyed || !r.IsActiveAndEnabled) continue;
            float under = noted ? _under[i] : 1f;
            if (under < 0f) continue;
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
            tint = new EColor(tint.R * under, tint.G * under, tint.B * under, tint.A);
            var img = o.GetComponent<EImage>();
            if (img != null && img.Enabled) DrawImage(img, rect, scale, alpha, tint, under);
            var text = o.GetComponent<Text>();
            if (text != null && text.Enabled && text.Content.Length > 0)
                _font.DrawBlock(text.Content, rect, text.FontSize * scale, text.LineSpacing, text.Alignment, Rl(text.Color, alpha, tint), text.Outline);
            var field = o.GetComponent<InputField>();
            if (field != null && field.Enabled) DrawField(field, rect, scale, alpha, time, under);
            if (focused) DrawFocusRing(img, rect, scale, alpha, under);
        }
    }

    private static readonly EColor HoverTint = new(1.3f, 1.22f, 1.1f);
    private static readonly EColor FocusColor = new(0.96f, 0.78f, 0.42f);

    /// <summary>A warm ring a little outside the button, following its corners.</summary>
    private static void DrawFocusRing(EImage? img, Rectangle rect, float scale, float alpha, float under)
    {
        float pad = 5f * scale, t = MathF.Max(2f, 3f * scale);
        var r = new Rectangle(rect.X - pad, rect.Y - pad, rect.Width + 2 * pad, rect.Height + 2 * pad);
        float radius = ((img?.CornerRadius ?? 0f) + 5f) * scale;
        float shortSide = MathF.Min(r.Width, r.Height);
        float roundness = shortSide > 0 ? Math.Clamp(2f * radius / shortSide, 0f, 1f) : 0f;
        var c = Rl(FocusColor, alpha, new EColor(under, under, under));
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

    private void DrawImage(EImage img, Rectangle rect, float scale, float alpha, EColor tint, float under)
    {
        float fill = Math.Clamp(img.Fill, 0f, 1f);
        var fr = new Rectangle(rect.X, rect.Y, rect.Width * fill, rect.Height);
        float radius = MathF.Max(0f, img.CornerRadius * scale);
        float shortSide = MathF.Min(rect.Width, rect.Height);
        float roundness = shortSide > 0 ? Math.Clamp(2f * radius / shortSide, 0f, 1f) : 0f;
        var col = Rl(img.Color, alpha, tint);
        if (col.A > 0 && fr.Width > 0.5f)
        {
            if (SnapshotView.IsSnapshot(img.Texture)) DrawPicture(img.Texture, fr, col.A, under);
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

    private void DrawPicture(string picture, Rectangle fr, byte opacity, float under)
    {
        var col = Rl(EColor.White, opacity / 255f, new EColor(under, under, under));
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
        var shade = new EColor(under, under, under);
        Raylib.DrawTexturePro(paper, new Rectangle(0, 0, paper.Width, paper.Height), fr, Vector2.Zero, 0, Rl(new EColor(120 / 255f, 110 / 255f, 96 / 255f), opacity / 255f, shade));
        float side = MathF.Min(fr.Width, fr.Height) * 0.45f;
        var icon = new Rectangle(fr.X + (fr.Width - side) * 0.5f, fr.Y + (fr.Height - side) * 0.5f, side, side);
        Icons.Draw("eye", icon, Rl(new EColor(40 / 255f, 34 / 255f, 28 / 255f), opacity / 255f, shade));
    }

    private void DrawField(InputField f, Rectangle rect, float scale, float alpha, float time, float under)
    {
        float size = f.FontSize * scale;
        float pad = 10f * scale;
        var inner = new Rectangle(rect.X + pad, rect.Y, MathF.Max(1, rect.Width - 2 * pad), rect.Height);
        bool empty = string.IsNullOrEmpty(f.Value);
        string s = empty ? f.Placeholder : f.Value;
        var col = Rl(f.Color, alpha * (empty ? 0.5f : 1f), new EColor(under, under, under));
        if (!string.IsNullOrEmpty(s)) _font.DrawBlock(s, inner, size, 1f, TextAlign.MiddleLeft, col, false, wrap: false);
        if (f.IsFocused && (time % 1f) < 0.6f)
        {
            float x = inner.X + (empty ? 0 : _font.LineWidth(f.Value, 0, f.Value.Length, size)) + 2f;
            float y0 = rect.Y + (rect.Height - size) * 0.5f;
            Raylib.DrawLineEx(new Vector2(x, y0), new Vector2(x, y0 + size), MathF.Max(1.5f, 2f * scale), Rl(f.Color, alpha, new EColor(under, under, under)));
        }
    }

    private static Raylib_cs.Color Rl(EColor c, float alpha, EColor tint) =>
        Renderer3D.ToRl(new EColor(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * alpha * tint.A));
}
