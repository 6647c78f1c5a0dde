namespace Hushhouse.Engine.Content;

/// <summary>A synthesised mono clip: samples in -1..1 at <see cref="SampleRate"/> Hz.</summary>
public sealed class AudioClipData
{
    public AudioClipData(string name, int sampleRate, float[] samples, bool loop, bool isFallback)
    {
        Name = name; SampleRate = sampleRate; Samples = samples; Loop = loop; IsFallback = isFallback;
    }

    /// <summary>The recipe name the clip was made from (the caller's key, also for fallbacks).</summary>
    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>Seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;
    /// <summary>True when the clip is made to repeat without a seam (beds such as an engine or room tone).</summary>
    public bool Loop { get; }
    /// <summary>True when the name had no recipe and the clip is the soft fallback click.</summary>
    public bool IsFallback { get; }
}
