// Navigation: a small walkable-surface library of our own (no navigation library is available here).
//
// Approach. The walkable world is baked into a 2.5D grid: the scene's bounding box is cut into square
// columns (CellSize, ~0.25 units); each column holds every floor level found in it (ground floor, stair
// treads, upper floor ...), topmost first. A level is walkable when its slope is at most MaxSlope, the
// agent has headroom above it and a capsule of the agent's radius standing on it touches no obstacle.
// Levels of neighbouring columns (8-way) are linked when their height differs by at most MaxStep, so
// stairs and ramps join floors. Paths are found by A* over the linked cells and then string-pulled with a
// straight-line walkability test over the same links, so agents walk straight lines between a few corners.
// Agents (NavAgentMotion) follow the corners and take their height from the surface under them.
//
// The bake sees the world only through INavGeometry, so this folder knows nothing of the physics engine;
// the scene provides an implementation over its static colliders.

using System.Numerics;

namespace Hushhouse.Engine.Navigation;

/// <summary>One upward-facing surface found below a point.</summary>
internal struct NavSurfaceHit
{
    /// <summary>World height of the surface at the cast column.</summary>
    public float Height;
    /// <summary>Unit surface normal (Y up for a flat floor).</summary>
    public Vector3 Normal;

    public NavSurfaceHit(float height, Vector3 normal)
    {
        Height = height;
        Normal = normal;
    }
}

/// <summary>
/// The static world as the navigation bake sees it. Implementations ignore triggers, dynamic bodies and
/// objects that agents pass through (doors). Called only while baking, from one thread.
/// </summary>
internal interface INavGeometry
{
    /// <summary>
    /// Finds the upward-facing surfaces straight below <paramref name="from"/>, down to
    /// <c>from.Y - maxDrop</c>, topmost first, and writes up to <c>hits.Length</c> of them (the topmost ones).
    /// A surface of a solid that contains <paramref name="from"/> is not reported. Returns the number written.
    /// </summary>
    int CastDown(Vector3 from, float maxDrop, Span<NavSurfaceHit> hits);

    /// <summary>
    /// True when a vertical cylinder (or capsule) of <paramref name="radius"/> from <c>feet.Y</c> up to
    /// <c>feet.Y + height</c>, centred on <paramref name="feet"/>, overlaps no solid. Touching counts as clear.
    /// The bake lifts <paramref name="feet"/> by the step height, so floors and low steps are not obstacles.
    /// </summary>
    bool IsClear(Vector3 feet, float radius, float height);
}
