using System.Buffers.Binary;

namespace Hushhouse.Engine.Content;

/// <summary>A named clip recipe: its fixed length and whether it loops.</summary>
public sealed class ClipRecipe
{
    internal ClipRecipe(string name, float length, bool loop, string description, ClipBody body)
    {
        Name = name; Length = length; Loop = loop; Description = description; Build = body;
    }

    public string Name { get; }
    /// <summary>Seconds; the synthesised clip has exactly this length (to the sample).</summary>
    public float Length { get; }
    public bool Loop { get; }
    /// <summary>What the clip is meant to sound like.</summary>
    public string Description { get; }
    internal ClipBody Build { get; }
}

/// <summary>A recipe's body: mixes its sound into the clip's buffer, which is exactly the recipe's length. The
/// level does not matter (the clip is normalised afterwards); draw randomness from the buffer only.</summary>
public delegate void ClipBody(ref SynthBuffer s);

/// <summary>
/// Procedural sound clips, one registered recipe per clip name (the resource path of a sound object such as
/// "Sound/doorOpen", or a plain clip name such as "footstep1"); the game registers its recipes at set-up. Output
/// is deterministic: each recipe seeds its noise from its name, so two runs give identical samples. Synthesis
/// allocates only the result.
/// </summary>
public static class ClipSynth
{
    /// <summary>Sample rate of every synthesised clip, Hz.</summary>
    public const int SampleRate = 22050;
    /// <summary>Peak level after normalisation (headroom for mixing).</summary>
    public const float Peak = 0.8f;
    /// <summary>Name of the clip returned for unknown names.</summary>
    public const string FallbackName = "fallbackClick";

    private static readonly Dictionary<string, ClipRecipe> Recipes = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly ClipRecipe Fallback;

    /// <summary>Every recipe name, in registration order.</summary>
    public static IReadOnlyList<string> KnownNames => Names;

    /// <summary>True when <paramref name="name"/> has a recipe (names are case-sensitive: "Sound/" and "sound/" differ).</summary>
    public static bool IsKnown(string name) => name != null && Recipes.ContainsKey(name);

    public static bool TryGetRecipe(string name, out ClipRecipe recipe)
    {
        if (name != null && Recipes.TryGetValue(name, out var r)) { recipe = r; return true; }
        recipe = null!;
        return false;
    }

    /// <summary>Seconds of the named clip without synthesising it; the fallback click's length for an unknown name.</summary>
    public static float LengthOf(string name) => TryGetRecipe(name, out var r) ? r.Length : Fallback.Length;

    /// <summary>Synthesises the clip named <paramref name="recipe"/>; an unknown name gives the soft fallback click.</summary>
    public static AudioClipData Synthesize(string recipe) => Synthesize(recipe, out _);

    /// <summary>As <see cref="Synthesize(string)"/>; <paramref name="known"/> is false for the fallback, so the caller can log it.</summary>
    public static AudioClipData Synthesize(string recipe, out bool known)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        known = Recipes.TryGetValue(recipe, out var r);
        if (!known) r = Fallback;
        var samples = new float[Math.Max(1, (int)MathF.Round(r!.Length * SampleRate))];
        var s = new SynthBuffer(samples, SampleRate, r.Loop, Fnv(r.Name));
        r.Build(ref s);
        s.Finish(Peak, 0.004f, r.Loop ? 0f : 0.02f);
        return new AudioClipData(recipe, SampleRate, samples, r.Loop, !known);
    }

    /// <summary>16-bit PCM mono RIFF/WAVE bytes of a clip (samples clamped to -1..1).</summary>
    public static byte[] ToWav(AudioClipData clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int n = clip.Samples.Length, data = n * 2;
        var b = new byte[44 + data];
        var span = b.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);             // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);             // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);             // block align
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);            // bits
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        for (int i = 0; i < n; i++)
        {
            float v = Math.Clamp(clip.Samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)MathF.Round(v * 32767f));
        }
        return b;
    }

    /// <summary>FNV-1a of the name: a seed that is stable across processes (string.GetHashCode is not).</summary>
    private static uint Fnv(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    /// <summary>
    /// Adds the recipe for clip <paramref name="name"/> (case-sensitive), <paramref name="length"/> seconds long; a
    /// looping clip's body should run a little past the end with matching fade-in and fade-out, since its writes
    /// wrap to the start. Register at set-up, before clips are synthesised (the table is not locked); a name
    /// registered twice is a bug and throws.
    /// </summary>
    public static void Register(string name, float length, string description, ClipBody body, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(body);
        if (!(length > 0f && length <= 60f)) throw new ArgumentOutOfRangeException(nameof(length), length, "a clip lasts more than 0 and at most 60 seconds");
        if (name == FallbackName || !Recipes.TryAdd(name, new ClipRecipe(name, length, loop, description, body)))
            throw new ArgumentException($"clip '{name}' already has a recipe", nameof(name));
        Names.Add(name);
    }

    static ClipSynth()
    {
        Fallback = new ClipRecipe(FallbackName, 0.06f, false, "soft click", (ref SynthBuffer s) =>
        {
            s.Noise(0f, 0.03f, 0.6f, 0.001f, 0.005f, 0.006f, 300f, 2500f);
            s.Tone(0f, 0.05f, 900f, 700f, 0.4f, 0.001f, 0.01f, 0.01f);
        });
    }
}
