namespace Hushhouse.Engine.Content;

/// <summary>
/// Mixing context for one clip, handed to a recipe's body: generators add into the clip's samples. In a looping
/// clip writes past the end wrap to the start, so a bed that runs for Length + crossfade with matching fade-in and
/// fade-out ramps becomes a seamless loop. Times are seconds, frequencies Hz, amplitudes linear (normalised
/// afterwards).
/// </summary>
public struct SynthBuffer
{
    internal readonly float[] Buf;
    internal readonly int Rate;
    internal readonly bool Loop;
    private uint _rng;

    internal SynthBuffer(float[] buf, int rate, bool loop, uint seed)
    {
        Buf = buf; Rate = rate; Loop = loop;
        _rng = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Length of the buffer in seconds.</summary>
    public float Length => Buf.Length / (float)Rate;

    /// <summary>Uniform in [-1, 1) from a xorshift32 stream (deterministic per recipe).</summary>
    public float Rand()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Rand01() => (Rand() + 1f) * 0.5f;

    /// <summary>Uniform in [lo, hi).</summary>
    public float Range(float lo, float hi) => lo + (hi - lo) * Rand01();

    private void Add(int i, float v)
    {
        if (Loop) { i %= Buf.Length; if (i < 0) i += Buf.Length; Buf[i] += v; }
        else if ((uint)i < (uint)Buf.Length) Buf[i] += v;
    }

    /// <summary>Smoothstep attack, linear-to-zero release at the end, optional exponential decay (time constant).</summary>
    internal static float Env(float t, float dur, float attack, float release, float decay)
    {
        float e = 1f;
        if (attack > 0f && t < attack) { float a = t / attack; e = a * a * (3f - 2f * a); }
        if (release > 0f && t > dur - release) e *= MathF.Max(0f, (dur - t) / release);
        if (decay > 0f) e *= MathF.Exp(-t / decay);
        return e;
    }

    /// <summary>Sine (plus a little 2nd/3rd harmonic for <paramref name="bright"/>) with an exponential glide f0 -> f1 and optional vibrato.</summary>
    public void Tone(float start, float dur, float f0, float f1, float amp, float attack, float release,
        float decay = 0f, float bright = 0f, float vibHz = 0f, float vibDepth = 0f)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        float phase = Rand01() * MathF.Tau, ratio = f1 / f0;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float f = f0 * MathF.Pow(ratio, t / dur);
            if (vibHz > 0f) f *= 1f + vibDepth * MathF.Sin(MathF.Tau * vibHz * t);
            phase += MathF.Tau * f / Rate;
            if (phase > MathF.Tau) phase -= MathF.Tau;
            float s = MathF.Sin(phase);
            if (bright > 0f) s += bright * (0.5f * MathF.Sin(2f * phase) + 0.25f * MathF.Sin(3f * phase));
            Add(i0 + k, amp * Env(t, dur, attack, release, decay) * s);
        }
    }

    /// <summary>White noise band-limited by two-pole high-pass at loHz and two-pole low-pass at hiHz (sweeping to hiEndHz).</summary>
    public void Noise(float start, float dur, float amp, float attack, float release, float decay,
        float loHz, float hiHz, float hiEndHz = -1f)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        if (hiEndHz <= 0f) hiEndHz = hiHz;
        var hp1 = new OnePole(loHz, Rate); var hp2 = new OnePole(loHz, Rate);
        var lp1 = new OnePole(hiHz, Rate); var lp2 = new OnePole(hiHz, Rate);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            if (hiEndHz != hiHz && (k & 31) == 0)
            {
                float f = hiHz * MathF.Pow(hiEndHz / hiHz, t / dur);
                lp1.SetCutoff(f, Rate); lp2.SetCutoff(f, Rate);
            }
            float x = Rand();
            x = hp2.HighPass(hp1.HighPass(x));
            x = lp2.LowPass(lp1.LowPass(x));
            Add(i0 + k, amp * Env(t, dur, attack, release, decay) * x);
        }
    }

    /// <summary>Noise through a resonant band-pass whose centre may glide and wobble (wind, hiss, scrape).</summary>
    public void BandNoise(float start, float dur, float amp, float attack, float release, float decay,
        float centreHz, float q, float centreEndHz = -1f, float wobbleHz = 0f, float wobbleDepth = 0f)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        if (centreEndHz <= 0f) centreEndHz = centreHz;
        var bp = new BandPass(centreHz, q, Rate);
        float wobPhase = Rand01() * MathF.Tau;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            if ((k & 15) == 0)
            {
                float f = centreHz * MathF.Pow(centreEndHz / centreHz, t / dur);
                if (wobbleHz > 0f) f *= 1f + wobbleDepth * MathF.Sin(wobPhase + MathF.Tau * wobbleHz * t);
                bp.Set(f, q, Rate);
            }
            Add(i0 + k, amp * Env(t, dur, attack, release, decay) * bp.Process(Rand()));
        }
    }

    /// <summary>
    /// Random clicks (about <paramref name="perSecond"/> of them), each a noise tick decaying with time constant
    /// clickDecay, band-limited to loHz..hiHz; the overall level decays with <paramref name="decay"/> (0: none).
    /// </summary>
    public void Crackle(float start, float dur, float perSecond, float amp, float clickDecay,
        float loHz, float hiHz, float decay = 0f, float release = 0.01f)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        float p = perSecond / Rate, fall = MathF.Exp(-1f / (clickDecay * Rate)), env = 0f;
        var hp = new OnePole(loHz, Rate); var lp = new OnePole(hiHz, Rate); var lp2 = new OnePole(hiHz, Rate);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            if (Rand01() < p) env = MathF.Max(env, 0.3f + 0.7f * Rand01());
            float x = lp2.LowPass(lp.LowPass(hp.HighPass(Rand()))) * env;
            env *= fall;
            Add(i0 + k, amp * Env(t, dur, 0f, release, decay) * x);
        }
    }

    /// <summary>Sum of sine partials at base x ratio, each with its own decay time (metal, bells).</summary>
    public void Partials(float start, float dur, float baseHz, float[] ratios, float[] amps, float[] decays, float amp)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        for (int p = 0; p < ratios.Length; p++)
        {
            float f = baseHz * ratios[p];
            if (f >= Rate * 0.45f) continue;
            float w = MathF.Tau * f / Rate, ph = Rand01() * MathF.Tau, a = amp * amps[p];
            for (int k = 0; k < n; k++)
            {
                float t = k / (float)Rate;
                Add(i0 + k, a * Env(t, dur, 0.001f, 0.05f, decays[p]) * MathF.Sin(ph + w * k));
            }
        }
    }

    /// <summary>
    /// Stick-slip friction: an impulse train whose pitch glides f0 -> f1 and wavers (slow sine plus jitter),
    /// exciting two body resonances; the level swells and breaks up like a hinge or floorboard.
    /// </summary>
    public void Friction(float start, float dur, float f0, float f1, float amp, float wobHz, float wobDepth,
        float resHz, float attack, float release)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        var r1 = new BandPass(resHz, 6f, Rate); var r2 = new BandPass(resHz * 2.3f, 9f, Rate);
        var jitter = new OnePole(6f, Rate); var level = new OnePole(12f, Rate);
        float phase = 0f, ratio = f1 / f0, wobPh = Rand01() * MathF.Tau, pulse = 0f;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float j = jitter.LowPass(Rand()) * 8f;
            float f = f0 * MathF.Pow(ratio, t / dur) * (1f + wobDepth * MathF.Sin(wobPh + MathF.Tau * wobHz * t) + 0.12f * j);
            phase += f / Rate;
            float x = 0f;
            if (phase >= 1f) { phase -= 1f; pulse = 0.6f + 0.4f * Rand01(); x = pulse; }
            float grain = 0.55f + 0.45f * MathF.Tanh(level.LowPass(Rand()) * 12f);
            float y = r1.Process(x) * 1.0f + r2.Process(x) * 0.6f + x * 0.15f;
            Add(i0 + k, amp * grain * Env(t, dur, attack, release, 0f) * y);
        }
    }

    /// <summary>
    /// A voiced syllable: a saw-like glottal source gliding f0 -> f1 plus breath noise, through formant band-passes
    /// (form1, form2, and a fixed 2.7 kHz). The syllable opens on breath ("h") for about 30 ms. drive &gt; 0 saturates
    /// the result (harsh barks).
    /// </summary>
    public void Voice(float start, float dur, float f0, float f1, float amp, float breath, float form1, float form2,
        float attack, float decay, float drive = 0f, float jitter = 0.02f)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        var b1 = new BandPass(form1, 4f, Rate); var b2 = new BandPass(form2, 6f, Rate); var b3 = new BandPass(2700f, 8f, Rate);
        var src = new OnePole(4000f, Rate); var jit = new OnePole(30f, Rate);
        float phase = Rand01(), ratio = f1 / f0;
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float f = f0 * MathF.Pow(ratio, t / dur) * (1f + jitter * jit.LowPass(Rand()) * 10f);
            phase += f / Rate;
            if (phase >= 1f) phase -= 1f;
            float voiced = MathF.Min(1f, t / 0.035f);
            float saw = src.LowPass(1f - 2f * phase);
            float x = saw * voiced * (1f - breath) + Rand() * (breath + 0.5f * (1f - voiced));
            float y = b1.Process(x) + 0.7f * b2.Process(x) + 0.3f * b3.Process(x);
            if (drive > 0f) y = MathF.Tanh(y * drive) / MathF.Tanh(drive);
            Add(i0 + k, amp * Env(t, dur, attack, 0.02f, decay) * y);
        }
    }

    /// <summary>Mains buzz: a saturated sine at hz (odd harmonics rise with buzz) plus a little second harmonic.</summary>
    public void Hum(float start, float dur, float hz, float amp, float attack, float release, float buzz, float hzEnd = -1f)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        if (hzEnd <= 0f) hzEnd = hz;
        float phase = 0f, norm = MathF.Tanh(buzz);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            phase += MathF.Tau * (hz + (hzEnd - hz) * (t / dur)) / Rate;
            if (phase > MathF.Tau) phase -= MathF.Tau;
            float s = MathF.Tanh(buzz * MathF.Sin(phase)) / norm + 0.25f * MathF.Sin(2f * phase);
            Add(i0 + k, amp * Env(t, dur, attack, release, 0f) * s);
        }
    }

    /// <summary>
    /// Engine idle: harmonics of the firing rate plus combustion noise gated once per firing. With a loop length
    /// that holds a whole number of firings the pattern repeats exactly at the wrap.
    /// </summary>
    public void Engine(float start, float dur, float fireHz, float amp, float attack, float release)
    {
        int i0 = (int)(start * Rate), n = (int)(dur * Rate);
        var lp = new OnePole(900f, Rate); var lp2 = new OnePole(400f, Rate);
        for (int k = 0; k < n; k++)
        {
            float t = k / (float)Rate;
            float ph = MathF.Tau * fireHz * t;
            float tonal = MathF.Sin(ph) + 0.7f * MathF.Sin(2f * ph + 0.4f) + 0.35f * MathF.Sin(3f * ph + 1.1f) + 0.2f * MathF.Sin(0.5f * ph);
            float gate = MathF.Pow(0.5f + 0.5f * MathF.Cos(ph), 6f);
            float noise = lp2.LowPass(lp.LowPass(Rand())) * 6f * gate;
            Add(i0 + k, amp * Env(t, dur, attack, release, 0f) * (0.6f * tonal + noise));
        }
    }

    /// <summary>Removes DC, fades the ends (one-shots only: loops wrap seamlessly) and scales the peak to <paramref name="peak"/>.</summary>
    internal void Finish(float peak, float fadeIn, float fadeOut)
    {
        var b = Buf;
        if (Loop)
        {
            double mean = 0; for (int i = 0; i < b.Length; i++) mean += b[i];
            float m = (float)(mean / b.Length);
            for (int i = 0; i < b.Length; i++) b[i] -= m;
        }
        else
        {
            // One-pole DC blocker (about 15 Hz corner), then raised-cosine fades.
            float r = 1f - MathF.Tau * 15f / Rate, prevX = 0f, prevY = 0f;
            for (int i = 0; i < b.Length; i++) { float y = b[i] - prevX + r * prevY; prevX = b[i]; prevY = y; b[i] = y; }
            int ni = Math.Min(b.Length / 2, (int)(fadeIn * Rate)), no = Math.Min(b.Length / 2, (int)(fadeOut * Rate));
            for (int i = 0; i < ni; i++) b[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / ni);
            for (int i = 0; i < no; i++) b[b.Length - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / no);
        }
        float max = 0f;
        for (int i = 0; i < b.Length; i++) max = MathF.Max(max, MathF.Abs(b[i]));
        if (max < 1e-9f) return;
        float g = peak / max;
        for (int i = 0; i < b.Length; i++) b[i] *= g;
    }
}

/// <summary>One-pole smoother: low-pass, and high-pass as input minus low-pass.</summary>
internal struct OnePole
{
    private float _a, _z;
    public OnePole(float hz, int rate) { _a = 0; _z = 0; SetCutoff(hz, rate); }
    public void SetCutoff(float hz, int rate) => _a = 1f - MathF.Exp(-MathF.Tau * MathF.Min(hz, rate * 0.49f) / rate);
    public float LowPass(float x) { _z += _a * (x - _z); return _z; }
    public float HighPass(float x) => x - LowPass(x);
}

/// <summary>Biquad band-pass with 0 dB peak gain (RBJ cookbook form).</summary>
internal struct BandPass
{
    private float _b0, _b2, _a1, _a2, _x1, _x2, _y1, _y2;
    public BandPass(float hz, float q, int rate) { this = default; Set(hz, q, rate); }
    public void Set(float hz, float q, int rate)
    {
        float w = MathF.Tau * MathF.Min(hz, rate * 0.45f) / rate, alpha = MathF.Sin(w) / (2f * q), a0 = 1f + alpha;
        _b0 = alpha / a0; _b2 = -alpha / a0; _a1 = -2f * MathF.Cos(w) / a0; _a2 = (1f - alpha) / a0;
    }
    public float Process(float x)
    {
        float y = _b0 * x + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}
