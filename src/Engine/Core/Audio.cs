using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>
/// Plays a clip. Clips are synthesised from a recipe named by <see cref="Clip"/>, so no sound files exist.
/// A sound resource is a prefab whose source plays on create and removes its object when done.
/// </summary>
public sealed class AudioSource : Component
{
    public string Clip = "";
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayOnCreate;
    /// <summary>Destroys the object when the clip has finished (one-shot sound objects).</summary>
    public bool RemoveWhenDone;
    /// <summary>0 plays flat; 1 fades with distance from the listener between MinDistance and MaxDistance.</summary>
    public float Spatial;
    public float MinDistance = 1f;
    public float MaxDistance = 25f;

    internal readonly List<AudioVoice> Voices = new();

    /// <summary>True while the main clip or a one-shot plays.</summary>
    public bool IsPlaying => Voices.Count > 0;

    /// <summary>Seconds into the main clip.</summary>
    public float PlaybackTime { get { foreach (var v in Voices) if (v.Main) return v.Time; return 0f; } }

    protected override void OnCreated()
    {
        if (PlayOnCreate) Play();
    }

    /// <summary>(Re)starts the main clip.</summary>
    public void Play()
    {
        if (Owner.Runtime == null) return;
        StopMain();
        if (string.IsNullOrEmpty(Clip)) return;
        Owner.Runtime.Audio.Start(this, Clip, 1f, main: true, Loop);
    }

    /// <summary>Plays a clip once on top of whatever plays; the main clip is untouched.</summary>
    public void PlayOneShot(string clip, float volumeScale = 1f)
    {
        if (Owner.Runtime == null || string.IsNullOrEmpty(clip)) return;
        Owner.Runtime.Audio.Start(this, clip, volumeScale, main: false, loop: false);
    }

    public void Stop()
    {
        if (Owner.Runtime == null) return;
        for (int i = Voices.Count - 1; i >= 0; i--) Owner.Runtime.Audio.StopVoice(Voices[i]);
    }

    private void StopMain()
    {
        for (int i = Voices.Count - 1; i >= 0; i--)
            if (Voices[i].Main) Owner.Runtime!.Audio.StopVoice(Voices[i]);
    }

    protected override void OnDisabled() => Stop();
}

/// <summary>One playing clip of a source.</summary>
public sealed class AudioVoice
{
    public AudioSource Source = null!;
    public string Clip = "";
    public float VolumeScale = 1f;
    public bool Main, Loop;
    public float Time, Length;
    /// <summary>Backend's handle.</summary>
    public object? Handle;
    /// <summary>Gain after listener volume and distance, updated every frame.</summary>
    public float Gain;
    public float Pan;
}

/// <summary>Plays voices for the audio model. The desktop backend plays through raylib; the null one is silent.</summary>
public interface IAudioBackend
{
    /// <summary>Seconds of a clip; the model uses it to know when a voice ends.</summary>
    float ClipLength(string clip);
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    /// <summary>Called once per frame with gains and pans updated.</summary>
    void Update(IReadOnlyList<AudioVoice> voices);
}

/// <summary>Silent playback; clip lengths come from a supplied function (1 s when none is given).</summary>
public sealed class NullAudioBackend : IAudioBackend
{
    private readonly Func<string, float>? _length;
    public NullAudioBackend(Func<string, float>? length = null) => _length = length;
    public float ClipLength(string clip) => _length?.Invoke(clip) ?? 1f;
    public void Start(AudioVoice voice) { }
    public void Stop(AudioVoice voice) { }
    public void Update(IReadOnlyList<AudioVoice> voices) { }
}

/// <summary>
/// The audio model: voices per source, the listener (the active camera) and its volume. Voices advance on
/// scaled time, so a paused game (time-scale 0) holds its one-shots.
/// </summary>
public sealed class AudioSystem
{
    private readonly Runtime _rt;
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _pool = new();

    internal AudioSystem(Runtime rt, IAudioBackend backend) { _rt = rt; Backend = backend; }

    public IAudioBackend Backend { get; set; }

    /// <summary>Master volume, 0..1.</summary>
    public float ListenerVolume { get; set; } = 1f;

    public IReadOnlyList<AudioVoice> Voices => _voices;

    internal void Start(AudioSource src, string clip, float volumeScale, bool main, bool loop)
    {
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.Source = src; v.Clip = clip; v.VolumeScale = volumeScale; v.Main = main; v.Loop = loop;
        v.Time = 0; v.Length = MathF.Max(0.01f, Backend.ClipLength(clip)); v.Handle = null;
        v.Gain = ComputeGain(v, out v.Pan);
        src.Voices.Add(v);
        _voices.Add(v);
        Backend.Start(v);
    }

    internal void StopVoice(AudioVoice v)
    {
        Backend.Stop(v);
        v.Source.Voices.Remove(v);
        _voices.Remove(v);
        v.Source = null!; v.Handle = null;
        _pool.Push(v);
    }

    internal void Update(float dt)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Time += dt * MathF.Max(0.01f, v.Source.Pitch);
            if (v.Time >= v.Length)
            {
                if (v.Loop) v.Time %= v.Length;
                else
                {
                    var src = v.Source;
                    StopVoice(v);
                    if (src.RemoveWhenDone && src.Voices.Count == 0 && !src.Owner.IsDestroyed) _rt.Destroy(src.Owner);
                    continue;
                }
            }
            v.Gain = ComputeGain(v, out v.Pan);
        }
        Backend.Update(_voices);
    }

    private float ComputeGain(AudioVoice v, out float pan)
    {
        pan = 0;
        var s = v.Source;
        float g = ListenerVolume * s.Volume * v.VolumeScale;
        if (s.Spatial > 0 && _rt.ActiveCamera is { } cam)
        {
            var lp = cam.Owner.Position;
            var d = s.Owner.Position - lp;
            float dist = d.Length();
            float att = dist <= s.MinDistance ? 1f : MathF.Max(0f, 1f - (dist - s.MinDistance) / MathF.Max(0.01f, s.MaxDistance - s.MinDistance));
            att *= att;
            g *= 1f - s.Spatial + s.Spatial * att;
            if (dist > 1e-3f) pan = Math.Clamp(Vector3.Dot(d / dist, cam.Owner.Right), -1f, 1f) * s.Spatial * 0.8f;
        }
        return g;
    }

    internal void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) StopVoice(_voices[i]);
    }
}
