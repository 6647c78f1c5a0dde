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
        const string name = "Test/voice";
        if (!ClipSynth.IsKnown(name)) ClipSynth.Register(name, 0.3f, "a short tone", (ref SynthBuffer s) => s.Tone(0f, 0.3f, 440f, 440f, 1f, 0.01f, 0.05f));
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

/// <summary>The one line the audio start prints from what ALSA said while the device opened.</summary>
public class AlsaMessagesTests
{
    private static AlsaMessages.Message M(string fmt, int err = 0) => new("/build/alsa-lib/src/conf.c", 855, "parse_card", err, fmt);

    [Theory]
    [InlineData(false, 35, LogLevel.Warning, "no audio device: running silently (ALSA: conf.c:855 parse_card: cannot find card '?': No such file; 35 messages)")]
    [InlineData(false, 0, LogLevel.Warning, "no audio device: running silently")]
    [InlineData(true, 1, LogLevel.Info, "audio device open; ALSA reported 1 message while opening it, the first: conf.c:855 parse_card: cannot find card '?': No such file")]
    public void One_line_names_the_first_reason_and_the_count(bool ready, int count, LogLevel level, string expected)
    {
        var caught = Enumerable.Range(0, count).Select(i => M(i == 0 ? "cannot find card '%s'" : "function %s returned error: %d", 2)).ToList();
        var line = AlsaMessages.Summary(ready, caught, e => e == 2 ? "No such file" : "");
        Assert.NotNull(line);
        Assert.Equal(level, line.Value.Level);
        Assert.Equal(expected, line.Value.Text);
    }

    [Fact]
    public void A_device_that_opens_quietly_prints_nothing() =>
        Assert.Null(AlsaMessages.Summary(true, Array.Empty<AlsaMessages.Message>(), _ => ""));
}
