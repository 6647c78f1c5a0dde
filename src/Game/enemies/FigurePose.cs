using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// Procedural poses of a figure built from primitives. After every frame it reads the active bool parameter of the
/// figure's <see cref="Animator"/> ("walk", "search", "idle", "attack", "die") and turns the named child joints
/// ("Body", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR", and the lower limbs "ElbowL", "ElbowR", "KneeL",
/// "KneeR"; any may be missing) towards that pose, blending over
/// about <see cref="BlendSeconds"/>. Joint angles are degrees about the joint's local axes, added to the pose the
/// joint has in the file; positive pitch swings a hanging limb backwards, so knees bend positive and elbows
/// negative. Runs after the frame callbacks so it sees the parameter the behaviour settled on.
/// </summary>
public class FigurePose : Component
{
    /// <summary>Time to blend most of the way (about 95 %) into a new pose, seconds.</summary>
    public float BlendSeconds = 0.2f;
    /// <summary>Walk cycles per second at animator speed 1.</summary>
    public float StepRate = 0.9f;
    /// <summary>Forward lean of the spine in the upright poses, degrees (a stooped figure).</summary>
    public float Stoop = 18f;

    private const int Joints = 11;
    private const int Body = 0, Spine = 1, Head = 2, ArmL = 3, ArmR = 4, LegL = 5, LegR = 6, ElbowL = 7, ElbowR = 8, KneeL = 9, KneeR = 10;
    private static readonly string[] JointNames = { "Body", "Spine", "Head", "ArmL", "ArmR", "LegL", "LegR", "ElbowL", "ElbowR", "KneeL", "KneeR" };

    private readonly SceneObject?[] _joint = new SceneObject?[Joints];
    private readonly Quaternion[] _baseRot = new Quaternion[Joints];
    private readonly Vector3[] _basePos = new Vector3[Joints];
    // Current and target Euler offsets per joint (x pitch, y yaw, z roll) and the body's lift.
    private readonly Vector3[] _cur = new Vector3[Joints];
    private readonly Vector3[] _target = new Vector3[Joints];
    private float _lift, _targetLift;
    private Animator? _animator;

    /// <summary>The pose drawn last frame (the animator's active parameter, or "idle" when none is set).</summary>
    public string CurrentPose { get; private set; } = "idle";

    protected override void OnCreated()
    {
        _animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
        for (int i = 0; i < Joints; i++)
        {
            var j = Owner.FindDescendant(JointNames[i]);
            _joint[i] = j;
            if (j == null) continue;
            _baseRot[i] = j.LocalRotation;
            _basePos[i] = j.LocalPosition;
        }
    }

    /// <summary>The joint offset currently applied (degrees), for tools and tests; zero for a missing joint.</summary>
    public Vector3 JointOffset(string joint)
    {
        int i = Array.IndexOf(JointNames, joint);
        return i < 0 ? Vector3.Zero : _cur[i];
    }

    protected override void OnLateFrame()
    {
        float dt = Time.Delta;
        float t = _animator?.CycleTime ?? Time.GameSeconds;
        CurrentPose = _animator?.ActiveParameter ?? "idle";
        Array.Clear(_target);
        _targetLift = 0f;
        switch (CurrentPose)
        {
            case "walk": Walk(t); break;
            case "search": Search(t); break;
            case "attack": Attack(t); break;
            case "die": Die(); break;
            default: Idle(t); break;
        }

        // Exponential approach: about 95 % of the way in BlendSeconds, frame-rate independent.
        float k = BlendSeconds <= 0f ? 1f : 1f - MathF.Exp(-3f * dt / BlendSeconds);
        for (int i = 0; i < Joints; i++)
        {
            _cur[i] = Vector3.Lerp(_cur[i], _target[i], k);
            var j = _joint[i];
            if (j == null) continue;
            j.LocalRotation = Quaternion.Concatenate(MathUtil.FromEuler(_cur[i]), _baseRot[i]);
        }
        _lift += (_targetLift - _lift) * k;
        if (_joint[Body] is { } body) body.LocalPosition = _basePos[Body] + new Vector3(0f, _lift, 0f);
    }

    private void Walk(float t)
    {
        float s = MathF.Sin(t * StepRate * MathF.Tau), c = MathF.Cos(t * StepRate * MathF.Tau);
        _target[LegL] = new Vector3(28f * s, 0f, 0f);
        _target[LegR] = new Vector3(-28f * s, 0f, 0f);
        // A knee folds while its leg swings forward (its angle falling) and is nearly straight under the weight.
        _target[KneeL] = new Vector3(6f + 34f * MathF.Max(0f, -c), 0f, 0f);
        _target[KneeR] = new Vector3(6f + 34f * MathF.Max(0f, c), 0f, 0f);
        _target[ElbowL] = new Vector3(-16f + 10f * s, 0f, 0f);
        _target[ElbowR] = new Vector3(-16f - 10f * s, 0f, 0f);
        // Arms swing against the legs on the same side.
        _target[ArmL] = new Vector3(-20f * s, 0f, 4f);
        _target[ArmR] = new Vector3(20f * s, 0f, -4f);
        _target[Spine] = new Vector3(Stoop + 2f * MathF.Abs(s), 4f * s, 0f);
        _target[Head] = new Vector3(-6f, -3f * s, 0f);
        _targetLift = 0.03f * MathF.Abs(s);
    }

    private void Search(float t)
    {
        // Slow look from side to side with a pause at each end.
        float look = MathF.Sin(t * 0.45f * MathF.Tau);
        float yaw = 55f * MathF.Sign(look) * MathF.Pow(MathF.Abs(look), 0.6f);
        _target[Head] = new Vector3(-8f, yaw, 0f);
        _target[Spine] = new Vector3(Stoop - 4f, yaw * 0.35f, 0f);
        _target[ArmL] = new Vector3(-10f, 0f, 12f);
        _target[ArmR] = new Vector3(-25f, 0f, -10f);
        _target[ElbowL] = new Vector3(-20f, 0f, 0f);
        _target[ElbowR] = new Vector3(-45f, 0f, 0f);
        _target[KneeL] = new Vector3(8f, 0f, 0f);
        _target[KneeR] = new Vector3(8f, 0f, 0f);
    }

    private void Idle(float t)
    {
        float sway = MathF.Sin(t * 0.3f * MathF.Tau);
        _target[Spine] = new Vector3(Stoop + 1.5f * sway, 0f, 3f * sway);
        _target[Head] = new Vector3(-4f, 10f * MathF.Sin(t * 0.17f * MathF.Tau), -2f * sway);
        _target[ArmL] = new Vector3(2f * sway, 0f, 3f);
        _target[ArmR] = new Vector3(-12f - 2f * sway, 0f, -3f);
        _target[ElbowL] = new Vector3(-10f - 2f * sway, 0f, 0f);
        _target[ElbowR] = new Vector3(-28f, 0f, 0f);
        _target[KneeL] = new Vector3(5f, 0f, 0f);
        _target[KneeR] = new Vector3(5f, 0f, 0f);
    }

    private void Attack(float t)
    {
        // Club raised over the head and brought down in short chops.
        float chop = 0.5f + 0.5f * MathF.Sin(t * 2.2f * MathF.Tau);
        _target[ArmR] = new Vector3(-165f + 75f * chop, 0f, -8f);
        _target[ArmL] = new Vector3(-35f, 0f, 18f);
        _target[Spine] = new Vector3(Stoop - 8f + 18f * chop, 0f, 0f);
        _target[Head] = new Vector3(-12f, 0f, 0f);
        _target[LegL] = new Vector3(-14f, 0f, 0f);
        _target[LegR] = new Vector3(10f, 0f, 0f);
        // The club is wound back behind the head at the top of the swing and the arm straightens into the blow.
        _target[ElbowR] = new Vector3(-70f + 60f * chop, 0f, 0f);
        _target[ElbowL] = new Vector3(-55f, 0f, 0f);
        _target[KneeL] = new Vector3(22f, 0f, 0f);
        _target[KneeR] = new Vector3(14f, 0f, 0f);
    }

    private void Die()
    {
        // Flat on her back: the whole body tips about the feet, limbs slack.
        _target[Body] = new Vector3(-90f, 0f, 0f);
        _targetLift = 0.14f;
        _target[Spine] = new Vector3(0f, 0f, 0f);
        _target[Head] = new Vector3(-10f, 35f, 0f);
        _target[ArmL] = new Vector3(-20f, 0f, 60f);
        _target[ArmR] = new Vector3(-15f, 0f, -70f);
        _target[LegL] = new Vector3(0f, 0f, 8f);
        _target[LegR] = new Vector3(0f, 0f, -6f);
        _target[ElbowL] = new Vector3(-35f, 0f, 0f);
        _target[ElbowR] = new Vector3(-15f, 0f, 0f);
        _target[KneeL] = new Vector3(18f, 0f, 0f);
        _target[KneeR] = new Vector3(4f, 0f, 0f);
    }
}
