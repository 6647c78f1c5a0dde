using System.Collections.Concurrent;
using Hushhouse.Engine.Content;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>GPU textures of the procedural kinds, generated once per kind at <see cref="Size"/> pixels, repeating
/// and mip-mapped. The empty kind is raylib's 1x1 white texture.</summary>
internal sealed unsafe class TextureCache : IDisposable
{
    public const int Size = 128;
    private readonly Dictionary<string, Texture2D> _textures = new(StringComparer.Ordinal);
    private readonly Texture2D _white;

    public TextureCache()
    {
        _white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    public Texture2D White => _white;

    // Pixels and their mip chains made ahead on the thread pool (see Prefetch); only the upload is left to the
    // render thread.
    private static readonly ConcurrentDictionary<string, Task<Pixels>> Pending = new(StringComparer.Ordinal);

    /// <summary>A texture's pixels with its mip levels after them (each level half the one before, down to 1x1).</summary>
    internal sealed record Pixels(TextureData Data, byte[] Chain, int Levels);

    /// <summary>Starts generating the pixels of every known kind on the thread pool, so that a scene's first frame
    /// only uploads them. Safe to call before the window exists and more than once.</summary>
    public static void Prefetch()
    {
        foreach (var kind in TextureGen.KnownKinds.Concat(TextureGen.KnownOverlays))
            Pending.TryAdd(kind, Task.Run(() => Make(kind)));
    }

    private static Pixels Make(string kind)
    {
        var data = TextureGen.Generate(kind, TextureGen.SizeFor(kind, Size));
        var (chain, levels) = MipChain(data.Rgba, data.Width, data.Height);
        return new Pixels(data, chain, levels);
    }

    /// <summary>
    /// The RGBA8 image followed by its mip levels, each the 2x2 box average of the one above (an odd edge repeats
    /// its last texel), as the GPU's own mipmap generation filters. Made on the CPU because a software GL driver's
    /// first mipmap generation costs far more (it builds its blit pipeline) than the whole chain does here.
    /// </summary>
    internal static (byte[] Chain, int Levels) MipChain(byte[] rgba, int width, int height)
    {
        int levels = 1, total = width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2); h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var chain = new byte[total];
        Buffer.BlockCopy(rgba, 0, chain, 0, width * height * 4);
        int src = 0, sw = width, sh = height, dst = width * height * 4;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++)
                        chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst; dst += dw * dh * 4; sw = dw; sh = dh;
        }
        return (chain, levels);
    }

    public Texture2D Get(string kind)
    {
        if (string.IsNullOrEmpty(kind)) return _white;
        if (_textures.TryGetValue(kind, out var t)) return t;
        var px = Pending.TryRemove(kind, out var ready) ? ready.Result : Make(kind);
        var data = px.Data;
        if (data.IsFallback) Engine.Log.Once(Engine.LogLevel.Warning, "tex:" + kind, "render", $"unknown texture kind '{kind}': drawing a checker");
        fixed (byte* p = px.Chain)
        {
            var img = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = px.Levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Repeat);
        _textures[kind] = t;
        return t;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
