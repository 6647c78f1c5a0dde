using System.Numerics;
using Hushhouse.Engine;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// World-space texts: each distinct string is drawn once (white, through the bundled font) into a render texture,
/// then shown as a tinted quad at its object, either facing the camera or lying in the object's XY plane so it
/// reads correctly when looked at along the object's forward axis. Strings not drawn for a while are released.
/// </summary>
internal sealed class Text3DCache : IDisposable
{
    private const float PixelsPerLine = FontAtlas.BaseSize;
    private const int Pad = 4, MaxEntries = 96;
    private const int RlQuads = 0x0007;

    private sealed class Entry { public Texture2D Tex; public long LastUsed; }

    private readonly FontAtlas _font;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly List<string> _evict = new();
    private long _frame;

    public Text3DCache(FontAtlas font) => _font = font;

    /// <summary>Strings rendered into textures so far (each costs a render-target switch).</summary>
    public int Renders { get; private set; }

    /// <summary>Renders strings not seen before. Call outside any texture mode, before the world pass.</summary>
    public void Prepare(List<Text3D> texts)
    {
        _frame++;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Content)) continue;
            if (_entries.TryGetValue(t.Content, out var e)) { e.LastUsed = _frame; continue; }
            if (_entries.Count >= MaxEntries) Evict();
            _entries[t.Content] = new Entry { Tex = Render(t.Content), LastUsed = _frame };
        }
    }

    private Texture2D Render(string s)
    {
        Renders++;
        float size = PixelsPerLine;
        var lines = _font.Lines(s, size, 0);
        float w = 0;
        foreach (var (a, b) in lines) w = MathF.Max(w, _font.LineWidth(s, a, b, size));
        float h = size + (lines.Count - 1) * size * 1.15f;
        int tw = Math.Clamp((int)MathF.Ceiling(w) + 2 * Pad, 4, 4096), th = Math.Clamp((int)MathF.Ceiling(h) + 2 * Pad, 4, 4096);
        var rt = Raylib.LoadRenderTexture(tw, th);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 0));
        _font.DrawBlock(s, new Rectangle(Pad, Pad, tw - 2 * Pad, th - 2 * Pad), size, 1.15f, TextAlign.MiddleCenter, Raylib_cs.Color.White, outline: false, wrap: false);
        Raylib.EndTextureMode();
        // Drawing with a render target's texture makes the software renderer wait for every draw queued before
        // it (about the whole world pass, each frame); a plain texture with the same pixels does not. The copy is
        // a read-back, once per new string.
        var img = Raylib.LoadImageFromTexture(rt.Texture);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.UnloadRenderTexture(rt);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    private void Evict()
    {
        _evict.Clear();
        foreach (var (k, e) in _entries) if (e.LastUsed < _frame - 1) _evict.Add(k);
        foreach (var k in _evict) { Raylib.UnloadTexture(_entries[k].Tex); _entries.Remove(k); }
    }

    /// <summary>Draws the texts in the current 3D pass (culling off for the quads).</summary>
    public void Draw(List<Text3D> texts, SceneObject camera, float brightness = 1f)
    {
        if (texts.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (!t.IsActiveAndEnabled || string.IsNullOrEmpty(t.Content) || !_entries.TryGetValue(t.Content, out var e)) continue;
            var o = t.Owner;
            Vector3 right, up;
            if (t.FaceCamera) { right = camera.Right; up = camera.Up; }
            else
            {
                right = o.Right; up = o.Up;
                // A sign reads correctly from whichever side it is seen, so content need not know which way it faces.
                if (Vector3.Dot(camera.Position - o.Position, o.Forward) > 0) right = -right;
            }
            var s = o.LossyScale;
            float k = t.Size / PixelsPerLine;
            float hw = e.Tex.Width * k * 0.5f * MathF.Abs(s.X), hh = e.Tex.Height * k * 0.5f * MathF.Abs(s.Y);
            var c = o.Position;
            var tl = c - right * hw + up * hh;
            var bl = c - right * hw - up * hh;
            var br = c + right * hw - up * hh;
            var tr = c + right * hw + up * hh;
            var col = Renderer3D.ToRl(new Engine.Color(t.Color.R * brightness, t.Color.G * brightness, t.Color.B * brightness, t.Color.A));
            Rlgl.SetTexture(e.Tex.Id);
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // The pictures keep the render texture's row order: top row at v = 1.
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(tl.X, tl.Y, tl.Z);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(bl.X, bl.Y, bl.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(br.X, br.Y, br.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(tr.X, tr.Y, tr.Z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Tex);
        _entries.Clear();
    }
}
