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

    // Pixels generated ahead on the thread pool (see Prefetch); only the upload is left to the render thread.
    private static readonly ConcurrentDictionary<string, Task<TextureData>> Pending = new(StringComparer.Ordinal);

    /// <summary>Starts generating the pixels of every known kind on the thread pool, so that a scene's first frame
    /// only uploads them. Safe to call before the window exists and more than once.</summary>
    public static void Prefetch()
    {
        foreach (var kind in TextureGen.KnownKinds.Concat(TextureGen.KnownOverlays))
            Pending.TryAdd(kind, Task.Run(() => TextureGen.Generate(kind, TextureGen.SizeFor(kind, Size))));
    }

    public Texture2D Get(string kind)
    {
        if (string.IsNullOrEmpty(kind)) return _white;
        if (_textures.TryGetValue(kind, out var t)) return t;
        var data = Pending.TryRemove(kind, out var ready) ? ready.Result : TextureGen.Generate(kind, TextureGen.SizeFor(kind, Size));
        if (data.IsFallback) Engine.Log.Once(Engine.LogLevel.Warning, "tex:" + kind, "render", $"unknown texture kind '{kind}': drawing a checker");
        fixed (byte* p = data.Rgba)
        {
            var img = new Image { Data = p, Width = data.Width, Height = data.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref t);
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
