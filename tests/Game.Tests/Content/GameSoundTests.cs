using Hushhouse.Engine.Content;
using Hushhouse.Game.Content;

namespace Hushhouse.Game.Tests.Content;

/// <summary>Spectral and envelope probes used by the clip tests.</summary>
internal static class Dsp
{
    /// <summary>Power at one frequency over samples [from, to) (Goertzel), normalised by length.</summary>
    public static double Power(float[] x, int rate, double hz, int from = 0, int to = -1)
    {
        if (to < 0) to = x.Length;
        double w = 2 * Math.PI * hz / rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < to; i++)
        {
            // Hann window keeps leakage from neighbouring components out of the probe.
            double win = 0.5 - 0.5 * Math.Cos(2 * Math.PI * (i - from) / (to - from));
            double s0 = x[i] * win + c * s1 - s2; s2 = s1; s1 = s0;
        }
        double n = to - from;
        return (s1 * s1 + s2 * s2 - c * s1 * s2) / (n * n);
    }

    /// <summary>
    /// Power in a band: the mean of 16 log-spaced probes times the band's width in probe bins (one bin is
    /// rate / n Hz), over 3 for the Hann window, so broadband noise and a tone inside the band read alike.
    /// </summary>
    public static double Band(float[] x, int rate, double lo, double hi)
    {
        double sum = 0;
        for (int k = 0; k < 16; k++) sum += Power(x, rate, lo * Math.Pow(hi / lo, k / 15.0));
        return sum / 16 * (hi - lo) * x.Length / rate / 3;
    }

    /// <summary>RMS per frame of <paramref name="frame"/> samples.</summary>
    public static float[] Envelope(float[] x, int frame)
    {
        var e = new float[x.Length / frame];
        for (int f = 0; f < e.Length; f++)
        {
            double s = 0;
            for (int i = 0; i < frame; i++) { float v = x[f * frame + i]; s += v * v; }
            e[f] = (float)Math.Sqrt(s / frame);
        }
        return e;
    }

    public static double Rms(float[] x) { double s = 0; foreach (var v in x) s += v * v; return Math.Sqrt(s / x.Length); }

    /// <summary>Distinct loud bursts: rises above half the envelope peak after falling below a quarter of it.</summary>
    public static int Bursts(float[] x, int rate)
    {
        var e = Envelope(x, rate / 100);
        float peak = e.Max();
        int count = 0; bool inside = false;
        foreach (var v in e)
        {
            if (!inside && v > peak * 0.5f) { count++; inside = true; }
            else if (inside && v < peak * 0.25f) inside = false;
        }
        return count;
    }

    /// <summary>
    /// Median fundamental (Hz) of the loud frames, by autocorrelation: the shortest lag whose correlation is
    /// within 90% of the best one, so a period's multiples do not win.
    /// </summary>
    public static double MedianPitch(float[] x, int rate, double lo, double hi)
    {
        const int frame = 1024;
        var e = Envelope(x, frame);
        float loud = e.Max() * 0.4f;
        var pitches = new List<double>();
        int minLag = (int)(rate / hi), maxLag = (int)(rate / lo);
        for (int f = 0; f < e.Length; f++)
        {
            if (e[f] < loud || (f + 1) * frame + maxLag > x.Length) continue;
            var r = new double[maxLag + 1];
            double best = 0;
            for (int lag = minLag; lag <= maxLag; lag++)
            {
                double s = 0, a = 0, b = 0;
                for (int i = f * frame; i < (f + 1) * frame; i++) { s += x[i] * x[i + lag]; a += x[i] * x[i]; b += x[i + lag] * x[i + lag]; }
                r[lag] = s / Math.Sqrt(a * b + 1e-12);
                best = Math.Max(best, r[lag]);
            }
            for (int lag = minLag + 1; lag < maxLag; lag++)
                if (r[lag] >= 0.9 * best && r[lag] >= r[lag - 1] && r[lag] >= r[lag + 1]) { pitches.Add((double)rate / lag); break; }
        }
        pitches.Sort();
        return pitches.Count == 0 ? 0 : pitches[pitches.Count / 2];
    }
}

/// <summary>The game's sound recipes: each clip the game names exists and sounds as its description says.</summary>
public class GameSoundTests
{
    public GameSoundTests() => GameSounds.Register();

    public static TheoryData<string> AllNames()
    {
        GameSounds.Register(); // test data is gathered before any test class is built
        var d = new TheoryData<string>();
        foreach (var n in ClipSynth.KnownNames) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Every_clip_is_audible_normalised_unclipped_and_of_its_recipe_length(string name)
    {
        Assert.True(ClipSynth.TryGetRecipe(name, out var recipe));
        var clip = ClipSynth.Synthesize(name, out bool known);
        var x = clip.Samples;

        Assert.True(known);
        Assert.False(clip.IsFallback);
        Assert.Equal(ClipSynth.SampleRate, clip.SampleRate);
        Assert.Equal(recipe.Loop, clip.Loop);
        Assert.InRange(clip.Length, recipe.Length - 1f / clip.SampleRate, recipe.Length + 1f / clip.SampleRate);
        Assert.InRange(recipe.Length, recipe.Loop ? 2f : 0.05f, recipe.Loop ? 5f : 3f);

        Assert.All(x, v => Assert.True(float.IsFinite(v)));
        Assert.True(Dsp.Rms(x) > 0.03, $"rms {Dsp.Rms(x):F4}");
        float peak = x.Max(MathF.Abs);
        Assert.InRange(peak, ClipSynth.Peak - 0.01f, ClipSynth.Peak + 1e-4f);

        // A clipped waveform sits flat on its peak for several samples.
        int run = 0, longest = 0;
        foreach (var v in x) { run = MathF.Abs(v) > peak * 0.999f ? run + 1 : 0; longest = Math.Max(longest, run); }
        Assert.True(longest <= 3, $"flat top of {longest} samples");

        if (recipe.Loop)
        {
            // The step across the wrap must look like any other step of the clip.
            var steps = new float[x.Length - 1];
            for (int i = 1; i < x.Length; i++) steps[i - 1] = MathF.Abs(x[i] - x[i - 1]);
            Array.Sort(steps);
            Assert.True(MathF.Abs(x[0] - x[^1]) <= steps[(int)(steps.Length * 0.99)], "seam at the loop point");
        }
        else
        {
            Assert.True(MathF.Abs(x[0]) < 1e-3f && MathF.Abs(x[^1]) < 1e-3f, "click at start or end");
            // The first and last millisecond are ramps, not the body of the sound.
            int ms = clip.SampleRate / 1000;
            Assert.True(x.Take(ms).Max(MathF.Abs) < 0.25f && x.Skip(x.Length - ms).Max(MathF.Abs) < 0.25f);
        }
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Synthesis_is_deterministic(string name)
    {
        Assert.Equal(ClipSynth.Synthesize(name).Samples, ClipSynth.Synthesize(name).Samples);
    }

    /// <summary>The sound resources and clips the game logic and scenes name; each must have a recipe.</summary>
    [Theory]
    [InlineData("Sound/OpenMetal")]
    [InlineData("Sound/SoundBoxCrash")]
    [InlineData("Sound/SoundBoxCrash2")]
    [InlineData("Sound/SoundCabinet")]
    [InlineData("Sound/SoundComplete")]
    [InlineData("Sound/SoundDoor2")]
    [InlineData("Sound/SoundDrink")]
    [InlineData("Sound/SoundPut")]
    [InlineData("Sound/breakwood")]
    [InlineData("Sound/doorClose")]
    [InlineData("Sound/doorOpen")]
    [InlineData("Sound/electricsound")]
    [InlineData("Sound/metalhit")]
    [InlineData("Sound/openCode")]
    [InlineData("Sound/safeclick")]
    [InlineData("Sound/soundBeep")]
    [InlineData("Sound/wallBreak")]
    [InlineData("sound/SoundDoorCrash")]
    [InlineData("sound/SoundDropMe")]
    [InlineData("sound/SoundElectricalReset")]
    [InlineData("sound/deadman")]
    [InlineData("sound/kickSound")]
    [InlineData("sound/soundDogAttack")]
    [InlineData("sound/soundDogVoice")]
    [InlineData("soundHuman/SoundDeathMe")]
    [InlineData("soundHuman/SoundDogs")]
    [InlineData("soundHuman/SoundGrandmaLaught1")]
    [InlineData("soundHuman/SoundGrandmaLaught2")]
    [InlineData("soundHuman/SoundGrandpaLaught1")]
    [InlineData("soundHuman/SoundSvist")]
    [InlineData("footstep1")]
    [InlineData("footstep2")]
    [InlineData("footstep3")]
    [InlineData("footstep4")]
    [InlineData("jump")]
    [InlineData("land")]
    [InlineData("carEngine")]
    [InlineData("dogBark")]
    [InlineData("radio")]
    [InlineData("ambientHouse")]
    [InlineData("drag")]
    [InlineData("stepHumanHeavy")]
    public void Every_clip_the_game_names_has_a_recipe(string name) => Assert.True(ClipSynth.IsKnown(name));

    [Fact]
    public void Beep_energy_sits_at_its_pitch()
    {
        var c = ClipSynth.Synthesize("Sound/soundBeep");
        double at = Dsp.Power(c.Samples, c.SampleRate, 1000);
        foreach (double off in new[] { 250.0, 500, 800, 1200, 1500, 2000, 3000, 5000, 8000 })
            Assert.True(at > 1000 * Dsp.Power(c.Samples, c.SampleRate, off), $"energy at {off} Hz");
        Assert.InRange(c.Length, 0.1f, 0.4f);
    }

    [Theory]
    [InlineData("Sound/SoundBoxCrash")]
    [InlineData("Sound/SoundBoxCrash2")]
    [InlineData("sound/SoundDoorCrash")]
    [InlineData("Sound/wallBreak")]
    public void Crashes_are_broadband_with_a_low_thump(string name)
    {
        var c = ClipSynth.Synthesize(name);
        double low = Dsp.Band(c.Samples, c.SampleRate, 40, 200), mid = Dsp.Band(c.Samples, c.SampleRate, 600, 2500),
               high = Dsp.Band(c.Samples, c.SampleRate, 3000, 9000), total = low + mid + high;
        Assert.True(low / total > 0.05 && mid / total > 0.05 && high / total > 0.01,
            $"low {low / total:P1} mid {mid / total:P1} high {high / total:P1}");

        // The same probe rejects a tone: a beep has no high band to speak of.
        var b = ClipSynth.Synthesize("Sound/soundBeep");
        double bh = Dsp.Band(b.Samples, b.SampleRate, 3000, 9000), bt = bh + Dsp.Band(b.Samples, b.SampleRate, 600, 2500);
        Assert.True(bh / bt < 0.001);

        // Loud at the impact, decaying debris after it.
        var e = Dsp.Envelope(c.Samples, c.SampleRate / 50);
        Assert.True(e.Take(5).Max() > 3 * e.Skip(e.Length * 3 / 4).Max());
    }

    [Fact]
    public void Metal_hit_rings_at_inharmonic_partials()
    {
        var c = ClipSynth.Synthesize("Sound/metalhit");
        double f = 330, p1 = Dsp.Power(c.Samples, c.SampleRate, f), p2 = Dsp.Power(c.Samples, c.SampleRate, f * 2.756);
        // Harmonics of the base (2x, 3x) would be there if the ring were a plain periodic tone.
        Assert.True(p1 > 50 * Dsp.Power(c.Samples, c.SampleRate, f * 2));
        Assert.True(p2 > 50 * Dsp.Power(c.Samples, c.SampleRate, f * 3));
        // Still ringing after half a second.
        var e = Dsp.Envelope(c.Samples, c.SampleRate / 20);
        Assert.True(e[10] > 0.05f * e.Max());
    }

    [Fact]
    public void Electric_zap_has_mains_hum_and_crackle()
    {
        var c = ClipSynth.Synthesize("Sound/electricsound");
        double hum = Dsp.Power(c.Samples, c.SampleRate, 50) + Dsp.Power(c.Samples, c.SampleRate, 100);
        double between = Dsp.Power(c.Samples, c.SampleRate, 75) + Dsp.Power(c.Samples, c.SampleRate, 125);
        Assert.True(hum > 100 * between);
        Assert.True(Dsp.Band(c.Samples, c.SampleRate, 3000, 9000) > 0.05 * hum);
    }

    [Fact]
    public void Engine_loop_rumbles_at_its_firing_rate()
    {
        var c = ClipSynth.Synthesize("carEngine");
        Assert.True(c.Loop);
        double fire = Dsp.Power(c.Samples, c.SampleRate, 30), off = Dsp.Power(c.Samples, c.SampleRate, 45);
        Assert.True(fire > 100 * off);
        double rumble = fire + Dsp.Power(c.Samples, c.SampleRate, 60);
        Assert.True(rumble > 10 * Dsp.Band(c.Samples, c.SampleRate, 1000, 8000));
    }

    [Theory]
    [InlineData("soundHuman/SoundGrandmaLaught1", 5)]
    [InlineData("soundHuman/SoundGrandmaLaught2", 6)]
    [InlineData("soundHuman/SoundGrandpaLaught1", 4)]
    [InlineData("sound/soundDogVoice", 3)]
    [InlineData("Sound/SoundDrink", 3)]
    [InlineData("Sound/doorClose", 4)]
    public void Syllabic_clips_are_separate_bursts(string name, int atLeast)
    {
        var c = ClipSynth.Synthesize(name);
        Assert.True(Dsp.Bursts(c.Samples, c.SampleRate) >= atLeast, $"{Dsp.Bursts(c.Samples, c.SampleRate)} bursts");
    }

    [Fact]
    public void Grandfather_laughs_lower_than_grandmother()
    {
        var ma = ClipSynth.Synthesize("soundHuman/SoundGrandmaLaught1");
        var pa = ClipSynth.Synthesize("soundHuman/SoundGrandpaLaught1");
        double fMa = Dsp.MedianPitch(ma.Samples, ma.SampleRate, 70, 600);
        double fPa = Dsp.MedianPitch(pa.Samples, pa.SampleRate, 70, 600);
        Assert.InRange(fMa, 200, 450);
        Assert.InRange(fPa, 80, 180);
    }

    [Theory]
    [InlineData("footstep1", "footstep2", "footstep3", "footstep4")]
    [InlineData("soundHuman/SoundGrandmaLaught1", "soundHuman/SoundGrandmaLaught2", "soundHuman/SoundGrandpaLaught1")]
    [InlineData("Sound/SoundBoxCrash", "Sound/SoundBoxCrash2")]
    [InlineData("Sound/doorOpen", "Sound/SoundDoor2")]
    public void Variants_differ_in_shape_not_only_in_noise(params string[] names)
    {
        // Envelopes (10 ms frames) normalised to their peak: two variants that only reseeded the noise would match.
        var env = names.Select(n => { var c = ClipSynth.Synthesize(n); var e = Dsp.Envelope(c.Samples, c.SampleRate / 100); float m = e.Max(); return e.Select(v => v / m).ToArray(); }).ToArray();
        for (int a = 0; a < env.Length; a++)
            for (int b = a + 1; b < env.Length; b++)
            {
                int n = Math.Min(env[a].Length, env[b].Length);
                double diff = 0;
                for (int i = 0; i < n; i++) diff += Math.Abs(env[a][i] - env[b][i]);
                Assert.True(diff / n > 0.04, $"{names[a]} vs {names[b]}: {diff / n:F3}");
            }
    }

    [Fact]
    public void Footsteps_are_short_low_thumps()
    {
        for (int i = 1; i <= 4; i++)
        {
            var c = ClipSynth.Synthesize("footstep" + i);
            Assert.InRange(c.Length, 0.15f, 0.35f);
            double low = Dsp.Band(c.Samples, c.SampleRate, 50, 250), high = Dsp.Band(c.Samples, c.SampleRate, 1000, 6000);
            Assert.True(low > 5 * high, $"footstep{i}");
            Assert.True(high > 0, $"footstep{i} has no grit");
        }
    }
}
