namespace Hushhouse.Engine;

/// <summary>
/// The engine clock. Only the frame loop advances it; components read it and never the system clock,
/// so a test can step an exact number of frames. All "game" values are scaled by <see cref="TimeScale"/>:
/// a time-scale of 0 stops every timer built on them.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step in seconds of scaled time (50 Hz).</summary>
    public const float PhysicsStep = 0.02f;

    /// <summary>Largest real frame time taken into account, seconds; longer hitches are cut to it.</summary>
    public float MaximumDelta = 0.1f;

    private float _timeScale = 1f;

    /// <summary>Scale from real to game time; 0 pauses the game, 1 is normal speed. Negative values are refused.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value)) : value;
    }

    /// <summary>Seconds of game time this frame: real frame time (clamped) times the time-scale.
    /// Inside physics-step callbacks it is the physics step.</summary>
    public float Delta { get; internal set; }

    /// <summary>Seconds of game time since the engine started (scaled).</summary>
    public float GameSeconds { get; internal set; }

    /// <summary>Real seconds of this frame, clamped, ignoring the time-scale.</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>Real seconds since the engine started, ignoring the time-scale.</summary>
    public float UnscaledSeconds { get; internal set; }

    /// <summary>Frames completed since the engine started.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>The physics step length, seconds (constant).</summary>
    public float PhysicsDelta => PhysicsStep;

    /// <summary>Scaled frame time that has not yet been consumed by physics steps.</summary>
    internal float PhysicsAccumulator;

    internal float FrameDelta;
}

/// <summary>Source of uniform random integers; injectable so tests are reproducible.</summary>
public interface IRandomSource
{
    /// <summary>Uniform integer in [minInclusive, maxExclusive); returns minInclusive when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);

    /// <summary>Uniform float in [0, 1).</summary>
    float Value();
}

/// <summary>A seeded xorshift generator: the same seed gives the same sequence on every machine.</summary>
public sealed class SeededRandom : IRandomSource
{
    private ulong _state;

    public SeededRandom(ulong seed) => _state = seed == 0 ? 0x9E3779B97F4A7C15UL : seed;

    /// <summary>Seeded from the system clock; for normal play.</summary>
    public static SeededRandom FromClock() => new((ulong)DateTime.UtcNow.Ticks);

    private ulong Next()
    {
        // xorshift64*: small, fast, good enough for gameplay draws.
        _state ^= _state >> 12;
        _state ^= _state << 25;
        _state ^= _state >> 27;
        return _state * 2685821657736338717UL;
    }

    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive) return minInclusive;
        ulong span = (ulong)((long)maxExclusive - minInclusive);
        return (int)((long)minInclusive + (long)(Next() % span));
    }

    public float Value() => (Next() >> 40) / (float)(1 << 24);

    /// <summary>A second generator whose sequence is independent of this one, drawn from this one's state without
    /// advancing it: the same seed gives the same pair of streams.</summary>
    public SeededRandom Fork()
    {
        // splitmix64 finaliser: neighbouring states give unrelated seeds.
        ulong z = _state + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return new SeededRandom(z ^ (z >> 31));
    }
}
