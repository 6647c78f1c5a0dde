using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Player;

/// <summary>Puts a moving object at a point at once, whatever normally moves it.</summary>
public static class Teleport
{
    /// <summary>Moves an object with a character controller (the player) to <paramref name="position"/>. The
    /// controller is switched off for the move, so it starts afresh there instead of sweeping from the old place.</summary>
    public static void Controller(SceneObject o, Vector3 position)
    {
        var cc = o.GetComponent<CharacterController>();
        if (cc != null) cc.Enabled = false;
        o.Position = position;
        if (cc != null) cc.Enabled = true;
    }

    /// <summary>Stops <paramref name="agent"/> (when there is one), clears its path and puts agent and object at
    /// <paramref name="position"/>; the agent stands there until it is resumed with a new destination.</summary>
    public static void Agent(SceneObject o, NavAgent? agent, Vector3 position)
    {
        if (agent != null)
        {
            agent.Stop();
            agent.ResetPath();
            agent.Warp(position);
            agent.SetDestination(position);
        }
        o.Position = position;
    }
}
