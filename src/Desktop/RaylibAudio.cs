using Hushhouse.Engine;
using Hushhouse.Engine.Content;
using Raylib_cs;

namespace Hushhouse.Desktop;

/// <summary>
/// Plays the audio model's voices through raylib. Clips are synthesised on first use and cached as one base sound
/// each; every voice gets its own alias of it so several voices of one clip overlap. Without an audio device the
/// backend stays silent but still answers clip lengths from the synthesiser.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private sealed class Clip
    {
        public float Length;
        public Sound Sound;
        public bool Valid;
    }

    /// <summary>Per-voice playback state kept in <see cref="AudioVoice.Handle"/>.</summary>
    private sealed class VoiceHandle
    {
        public Sound Alias;
        public bool HasAlias;
        public float LastGain = -1, LastPan = -2, LastPitch = -1;
    }

    private readonly Dictionary<string, Clip> _clips = new(StringComparer.Ordinal);
    private readonly Stack<VoiceHandle> _free = new();
    private readonly bool _ready;

    public RaylibAudio()
    {
        // ALSA's complaints and raylib's own warning are folded into the one line below.
        bool caught = AlsaMessages.Begin();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var messages = caught ? AlsaMessages.End() : Array.Empty<AlsaMessages.Message>();
        _ready = Raylib.IsAudioDeviceReady();
        if (AlsaMessages.Summary(_ready, messages, AlsaMessages.ErrorText) is var (level, text))
            Log.Once(level, "desktop:audio-start", "audio", text);
    }

    /// <summary>True when sound really plays.</summary>
    public bool DeviceReady => _ready;

    public float ClipLength(string clip) => Get(clip).Length;

    private unsafe Clip Get(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        var data = ClipSynth.Synthesize(name, out bool known);
        if (!known) Log.Once(LogLevel.Warning, "audio:clip:" + name, "audio", $"no clip recipe '{name}': playing the fallback click");
        c = new Clip { Length = data.Length };
        if (_ready && data.Samples.Length > 0)
        {
            // 16-bit mono wave in raylib's own memory; LoadSoundFromWave copies it, then the wave is freed.
            int n = data.Samples.Length;
            short* pcm = (short*)Raylib.MemAlloc((uint)(n * sizeof(short)));
            for (int i = 0; i < n; i++) pcm[i] = (short)(Math.Clamp(data.Samples[i], -1f, 1f) * 32767f);
            var wave = new Wave { SampleCount = (uint)n, SampleRate = (uint)data.SampleRate, SampleSize = 16, Channels = 1, Data = pcm };
            c.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            c.Valid = Raylib.IsSoundValid(c.Sound);
            if (!c.Valid) Log.Once(LogLevel.Warning, "audio:load:" + name, "audio", $"clip '{name}' could not be loaded: it stays silent");
        }
        _clips[name] = c;
        return c;
    }

    public void Start(AudioVoice voice)
    {
        var clip = Get(voice.Clip);
        var h = _free.Count > 0 ? _free.Pop() : new VoiceHandle();
        h.LastGain = -1; h.LastPan = -2; h.LastPitch = -1; h.HasAlias = false;
        voice.Handle = h;
        if (!clip.Valid) return; // an alias of an invalid sound crashes raylib
        h.Alias = Raylib.LoadSoundAlias(clip.Sound);
        h.HasAlias = true;
        Apply(voice, h);
        Raylib.PlaySound(h.Alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (voice.Handle is not VoiceHandle h) return;
        if (h.HasAlias)
        {
            Raylib.StopSound(h.Alias);
            Raylib.UnloadSoundAlias(h.Alias);
            h.HasAlias = false;
        }
        voice.Handle = null;
        _free.Push(h);
    }

    public void Update(IReadOnlyList<AudioVoice> voices)
    {
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            // Voices started before this backend was installed (a scene loaded before the window) start now.
            if (v.Handle == null) { Start(v); continue; }
            if (v.Handle is not VoiceHandle h || !h.HasAlias) continue;
            Apply(v, h);
            // Loops repeat by replaying: the model wraps its time, raylib stops at the end of the data.
            if (v.Loop && !Raylib.IsSoundPlaying(h.Alias)) Raylib.PlaySound(h.Alias);
        }
    }

    private static void Apply(AudioVoice v, VoiceHandle h)
    {
        float gain = Math.Clamp(v.Gain, 0f, 1f);
        if (gain != h.LastGain) { Raylib.SetSoundVolume(h.Alias, gain); h.LastGain = gain; }
        // raylib: 0.5 is centre, 1 left, 0 right; the model: -1 left, +1 right.
        float pan = 0.5f - Math.Clamp(v.Pan, -1f, 1f) * 0.5f;
        if (pan != h.LastPan) { Raylib.SetSoundPan(h.Alias, pan); h.LastPan = pan; }
        float pitch = Math.Clamp(v.Source?.Pitch ?? 1f, 0.1f, 4f);
        if (pitch != h.LastPitch) { Raylib.SetSoundPitch(h.Alias, pitch); h.LastPitch = pitch; }
    }

    public void Dispose()
    {
        foreach (var c in _clips.Values) if (c.Valid) Raylib.UnloadSound(c.Sound);
        _clips.Clear();
        if (_ready) Raylib.CloseAudioDevice();
    }
}
