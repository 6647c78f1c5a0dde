/*
 * Sends the owner's NavAgent to B at start and swaps the target between A and B whenever at most
 * half a unit remains; without a NavAgent it does nothing.
 */
using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse;

/// <summary>Walks its agent back and forth between two points (benchmark scenes).</summary>
public sealed class BenchWalker : Component
{
    public Vector3 A, B;
    private bool _toB = true;
    private NavAgent? _agent;

    protected override void OnStart()
    {
        _agent = Owner.GetComponent<NavAgent>();
        _agent?.SetDestination(B);
    }

    protected override void OnFrame()
    {
        if (_agent == null || _agent.RemainingDistance > 0.5f) return;
        // Flipped before use, so the first arrival, at B, sends the agent to A.
        _toB = !_toB;
        _agent.SetDestination(_toB ? B : A);
    }
}
