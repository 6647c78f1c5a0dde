using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// Chapter-1 intro: the intro object walks (navigation agent) to "benchCushion782q1" under the cinematic bars with the
/// blood overlay on; within 2 units of it the overlay goes off and the bars and the intro object are removed.
/// </summary>
public class PromoStart : Component
{
    public const string TargetName = "benchCushion782q1";

    /// <summary>The agent of the same object.</summary>
    public NavAgent? navAgent;
    /// <summary>Where the walk ends.</summary>
    public Vector3 toPos;
    /// <summary>The cinematic bars created at the start.</summary>
    public SceneObject? mCanvasBlack;

    private bool _done;

    protected override void OnCreated()
    {
        navAgent = Owner.GetComponent<NavAgent>();
        var target = Find(TargetName);
        if (target != null) toPos = target.Position;
        else
        {
            Log.Once(LogLevel.Warning, "promo-no-target", "intro", $"no '{TargetName}': the chapter-1 intro ends at once");
            toPos = Position;
        }
        VariblesGlobal.tCanvasBlood = 1;
        mCanvasBlack = UiAttach.Create(Engine, "UI/CanvasBlack", "CanvasBlack");
    }

    // The agent joins navigation when it is enabled, which in a loading scene is after every created callback.
    protected override void OnStart() => navAgent?.SetDestination(toPos);

    protected override void OnFrame()
    {
        if (_done || Vector3.Distance(Position, toPos) > 2f) return;
        _done = true;
        VariblesGlobal.tCanvasBlood = 0;
        if (mCanvasBlack != null && !mCanvasBlack.IsDestroyed) Destroy(mCanvasBlack);
        Destroy(Owner);
    }
}
