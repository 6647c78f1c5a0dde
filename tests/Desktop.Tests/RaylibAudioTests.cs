using Hushhouse.Engine;
using Hushhouse.Engine.Content;

namespace Hushhouse.Desktop.Tests;

/// <summary>The raylib backend with or without a sound device: lengths from the synthesiser, voices that start,
/// update and stop without touching invalid sounds (an alias of an invalid sound kills the process).</summary>
public class RaylibAudioTests
{
    [Fact]
    public void Voices_start_update_and_stop_with_or_without_a_device()
    {
        using var audio = new RaylibAudio();
        var name = ClipSynth.KnownNames[0];
        Assert.Equal(ClipSynth.Synthesize(name).Length, audio.ClipLength(name), 3);

        var src = new AudioSource { Clip = name, Pitch = 1.2f };
        var voices = new List<AudioVoice>();
        for (int i = 0; i < 3; i++)
        {
            var v = new AudioVoice { Source = src, Clip = i == 2 ? "no-such-recipe" : name, Gain = 0.5f, Pan = i - 1, Loop = i == 1 };
            audio.Start(v);
            Assert.NotNull(v.Handle);
            voices.Add(v);
        }
        audio.Update(voices);
        audio.Update(voices);
        foreach (var v in voices) { audio.Stop(v); Assert.Null(v.Handle); }
        // A voice the backend never saw (started under another backend) is picked up by Update.
        var late = new AudioVoice { Source = src, Clip = name, Gain = 1f };
        audio.Update(new[] { late });
        Assert.NotNull(late.Handle);
        audio.Stop(late);
    }
}
