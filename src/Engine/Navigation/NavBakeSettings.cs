using System.Numerics;

namespace Hushhouse.Engine.Navigation;

/// <summary>Parameters of <see cref="NavGrid.Bake"/>. Units are world units and degrees.</summary>
internal sealed class NavBakeSettings
{
    /// <summary>Lower corner of the baked box; surfaces below <c>BoundsMin.Y</c> are not searched.</summary>
    public Vector3 BoundsMin;
    /// <summary>Upper corner of the baked box; columns are cast down from <c>BoundsMax.Y</c>.</summary>
    public Vector3 BoundsMax;
    /// <summary>Side of a grid column. Keep it at most twice the agent radius, so a wall can never fall
    /// between two walkable cells.</summary>
    public float CellSize = 0.25f;
    /// <summary>Obstacles are kept at least this far from a walkable cell's centre.</summary>
    public float AgentRadius = 0.3f;
    /// <summary>Headroom needed above a walkable surface.</summary>
    public float AgentHeight = 1.8f;
    /// <summary>Largest height difference between linked neighbour cells (stair risers, kerbs).</summary>
    public float MaxStep = 0.35f;
    /// <summary>Steepest walkable surface.</summary>
    public float MaxSlopeDegrees = 45f;
    /// <summary>Keep cell centres the agent radius away from ledges (floor edges, stairwell holes, stair sides),
    /// as walls already are; also removes the tops of walls and pillars too narrow to stand on.</summary>
    public bool ErodeLedges = true;
    /// <summary>Most floor levels kept per column (topmost first); at most 254.</summary>
    public int MaxLevelsPerColumn = 8;

    public NavBakeSettings() { }

    public NavBakeSettings(Vector3 boundsMin, Vector3 boundsMax)
    {
        BoundsMin = boundsMin;
        BoundsMax = boundsMax;
    }

    internal void Validate()
    {
        if (!(CellSize > 0.01f)) throw new ArgumentOutOfRangeException(nameof(CellSize), CellSize, "cell size must exceed 0.01");
        if (!(AgentRadius >= 0)) throw new ArgumentOutOfRangeException(nameof(AgentRadius), AgentRadius, "radius must not be negative");
        if (!(AgentHeight > MaxStep)) throw new ArgumentOutOfRangeException(nameof(AgentHeight), AgentHeight, "height must exceed the step height");
        if (!(MaxStep >= 0)) throw new ArgumentOutOfRangeException(nameof(MaxStep), MaxStep, "step must not be negative");
        if (!(MaxSlopeDegrees >= 0 && MaxSlopeDegrees < 90)) throw new ArgumentOutOfRangeException(nameof(MaxSlopeDegrees), MaxSlopeDegrees, "slope must be in [0, 90)");
        if (MaxLevelsPerColumn < 1 || MaxLevelsPerColumn > 254) throw new ArgumentOutOfRangeException(nameof(MaxLevelsPerColumn), MaxLevelsPerColumn, "levels must be in [1, 254]");
        var size = BoundsMax - BoundsMin;
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0)) throw new ArgumentException("bounds must have a positive size", nameof(BoundsMax));
        long columns = (long)MathF.Ceiling(size.X / CellSize) * (long)MathF.Ceiling(size.Z / CellSize);
        if (MathF.Ceiling(size.X / CellSize) > ushort.MaxValue || MathF.Ceiling(size.Z / CellSize) > ushort.MaxValue || columns > 64_000_000)
            throw new ArgumentException("bounds too large for the cell size", nameof(BoundsMax));
    }
}
