using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// Procedural poses of the dog's figure. After every frame it reads the dog's <see cref="Animator"/> and turns the
/// named child joints towards the pose of the first of "isIdle", "isWalking", "isWalking2", "isAttacking", "isEat"
/// that is true, blending over about <see cref="BlendSeconds"/>:
/// <list type="bullet">
/// <item>"isWalking2": a slow four-beat walk (the ending dogs at speed 1 to 1.5, the gallery turntable);</item>
/// <item>"isWalking": a trot, diagonal legs together, head low and forward (the dog at 3.6 to 9);</item>
/// <item>"isIdle": standing and breathing, looking about, a slow wag;</item>
/// <item>"isAttacking": the lunge, head thrust forward with the jaw snapping, forelegs reaching;</item>
/// <item>"isEat": head down to the ground, chewing.</item>
/// </list>
/// Stunned: while none of the five is true and the animator's extra bool "die" is (the dog's SetAnimate("die")
/// clears the five and sets it), the dog lies on its side. With nothing set at all it stands idle.
/// Joints ("Body", "Neck", "Head", "Jaw", "Tail", "LegFL", "LegFR", "LegBL", "LegBR", "KneeFL", "KneeFR", "KneeBL",
/// "KneeBR"; any may be missing) take Euler offsets in degrees about their local axes, added to their pose in the
/// file; the body is also lifted or lowered. Positive pitch swings a hanging leg backwards.
/// </summary>
public class DogPose : Component
{
    /// <summary>Time to blend most of the way (about 95 %) into a new pose, seconds.</summary>
    public float BlendSeconds = 0.25f;
    /// <summary>Steps per second of the walk; the trot and the lunge run faster.</summary>
    public float StepRate = 1.1f;
    /// <summary>How far the body comes down when it lies on its side (its standing height less half its width).</summary>
    public float LieDrop = 0.44f;

    /// <summary>The stun signal: an extra bool of the dog's animator, only read while none of the five is true.</summary>
    public const string StunParameter = "die";
    /// <summary>The pose names <see cref="CurrentPose"/> reports besides the five parameters.</summary>
    public const string Stunned = "stunned", Standing = "standing";

    private static readonly string[] Parameters = LostEnding.DogParameters;

    private const int Joints = 13;
    private const int Body = 0, Neck = 1, Head = 2, Jaw = 3, Tail = 4, LegFL = 5, LegFR = 6, LegBL = 7, LegBR = 8,
        KneeFL = 9, KneeFR = 10, KneeBL = 11, KneeBR = 12;
    private static readonly string[] JointNames =
        { "Body", "Neck", "Head", "Jaw", "Tail", "LegFL", "LegFR", "LegBL", "LegBR", "KneeFL", "KneeFR", "KneeBL", "KneeBR" };

    private readonly SceneObject?[] _joint = new SceneObject?[Joints];
    private readonly Quaternion[] _baseRot = new Quaternion[Joints];
    private Vector3 _bodyBase;
    private readonly Vector3[] _cur = new Vector3[Joints];
    private readonly Vector3[] _target = new Vector3[Joints];
    private float _lift, _targetLift;
    private Animator? _animator;

    // Poses in the order of their weights; "isIdle" and standing share the idle pose.
    private static readonly string[] PoseNames = { "isWalking2", "isWalking", "isAttacking", "isEat", Stunned, "isIdle" };
    private const int PoseCount = 6;
    private readonly float[] _weight = new float[PoseCount];

    /// <summary>The pose drawn last frame: one of the five parameters, <see cref="Stunned"/> or <see cref="Standing"/>.</summary>
    public string CurrentPose { get; private set; } = Standing;

    protected override void OnCreated()
    {
        _animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
        for (int i = 0; i < Joints; i++)
        {
            var j = Owner.FindDescendant(JointNames[i]);
            _joint[i] = j;
            if (j == null) continue;
            _baseRot[i] = j.LocalRotation;
            if (i == Body) _bodyBase = j.LocalPosition;
        }
    }

    /// <summary>The joint offset currently applied (degrees), for tools and tests; zero for a missing joint.</summary>
    public Vector3 JointOffset(string joint)
    {
        int i = Array.IndexOf(JointNames, joint);
        return i < 0 ? Vector3.Zero : _cur[i];
    }

    /// <summary>The body's current lift above its pose in the file (negative: lowered).</summary>
    public float BodyLift => _lift;

    protected override void OnLateFrame()
    {
        float dt = Time.Delta;
        float t = _animator?.CycleTime ?? Time.GameSeconds;
        CurrentPose = Select();
        int active = CurrentPose == Standing ? PoseCount - 1 : Array.IndexOf(PoseNames, CurrentPose);

        // Each pose keeps a weight that moves towards 1 for the pose shown and 0 for the others (about 95 % in
        // BlendSeconds, frame-rate independent); the joints take the weighted mean of the poses still weighing in,
        // so a gait keeps its full swing while poses cross-fade.
        float k = BlendSeconds <= 0f ? 1f : 1f - MathF.Exp(-3f * dt / BlendSeconds);
        Array.Clear(_cur);
        float lift = 0f, total = 0f;
        for (int p = 0; p < PoseCount; p++)
        {
            _weight[p] += ((p == active ? 1f : 0f) - _weight[p]) * k;
            if (_weight[p] < 1e-4f) { _weight[p] = 0f; continue; }
            Array.Clear(_target);
            _targetLift = 0f;
            Draw(p, t);
            float w = _weight[p];
            for (int i = 0; i < Joints; i++) _cur[i] += _target[i] * w;
            lift += _targetLift * w;
            total += w;
        }
        if (total > 0f)
        {
            for (int i = 0; i < Joints; i++) _cur[i] /= total;
            lift /= total;
        }
        _lift = lift;
        for (int i = 0; i < Joints; i++)
        {
            var j = _joint[i];
            if (j == null) continue;
            j.LocalRotation = Quaternion.Concatenate(MathUtil.FromEuler(_cur[i]), _baseRot[i]);
        }
        if (_joint[Body] is { } body) body.LocalPosition = _bodyBase + new Vector3(0f, _lift, 0f);
    }

    private void Draw(int pose, float t)
    {
        switch (pose)
        {
            case 0: Walk(t); break;
            case 1: Trot(t); break;
            case 2: Lunge(t); break;
            case 3: Eat(t); break;
            case 4: Lie(t); break;
            default: Idle(t); break;
        }
    }

    private string Select()
    {
        if (_animator == null) return Standing;
        for (int i = 0; i < Parameters.Length; i++)
            if (_animator.GetBool(Parameters[i])) return Parameters[i];
        return _animator.GetBool(StunParameter) ? Stunned : Standing;
    }

    /// <summary>One leg's swing (pitch) and knee bend for a gait phase in cycles; the knee folds while the leg
    /// swings forward, the way a paw is lifted.</summary>
    private void Leg(int hip, int knee, float phase, float swing, float lift, bool hind)
    {
        float a = phase * MathF.Tau;
        float s = MathF.Sin(a);
        _target[hip] = new Vector3(swing * s, 0f, 0f);
        // Forward swing is the half where the sine falls (the pitch goes from +swing back to -swing).
        float fold = MathF.Max(0f, -MathF.Cos(a));
        // A foreleg folds at the wrist (paw back), a hind leg at the hock (paw back and up): both positive pitch.
        _target[knee] = new Vector3((hind ? 0.8f : 1f) * lift * fold, 0f, 0f);
    }

    private void Walk(float t)
    {
        float c = t * StepRate;
        // Lateral sequence: left fore, right hind, right fore, left hind, a quarter cycle apart.
        Leg(LegFL, KneeFL, c, 20f, 40f, false);
        Leg(LegBR, KneeBR, c + 0.25f, 18f, 35f, true);
        Leg(LegFR, KneeFR, c + 0.5f, 20f, 40f, false);
        Leg(LegBL, KneeBL, c + 0.75f, 18f, 35f, true);
        float twice = MathF.Sin(2f * c * MathF.Tau);
        _target[Body] = new Vector3(0f, 0f, 2f * MathF.Sin(c * MathF.Tau));
        _targetLift = 0.012f * twice;
        _target[Neck] = new Vector3(4f + 3f * twice, 0f, 0f);
        _target[Head] = new Vector3(-3f * twice, 4f * MathF.Sin(c * 0.5f * MathF.Tau), 0f);
        _target[Tail] = new Vector3(-10f, 18f * MathF.Sin(c * MathF.Tau), 0f);
    }

    private void Trot(float t)
    {
        float c = t * StepRate * 2.1f;
        // Diagonal pairs move together.
        Leg(LegFL, KneeFL, c, 32f, 70f, false);
        Leg(LegBR, KneeBR, c, 30f, 60f, true);
        Leg(LegFR, KneeFR, c + 0.5f, 32f, 70f, false);
        Leg(LegBL, KneeBL, c + 0.5f, 30f, 60f, true);
        float bounce = MathF.Abs(MathF.Sin(c * MathF.Tau));
        _targetLift = 0.05f * bounce - 0.02f;
        _target[Body] = new Vector3(3f, 0f, 0f);
        _target[Neck] = new Vector3(18f + 4f * bounce, 0f, 0f);
        _target[Head] = new Vector3(-14f, 0f, 0f);
        _target[Tail] = new Vector3(-30f, 10f * MathF.Sin(c * MathF.Tau), 0f);
    }

    private void Idle(float t)
    {
        float breath = MathF.Sin(t * 0.4f * MathF.Tau);
        _targetLift = 0.008f * breath;
        _target[Body] = new Vector3(-0.8f * breath, 0f, 0f);
        float look = MathF.Sin(t * 0.13f * MathF.Tau);
        _target[Neck] = new Vector3(-4f + 2f * breath, 14f * look, 0f);
        _target[Head] = new Vector3(2f, 10f * look, 5f * MathF.Sin(t * 0.07f * MathF.Tau));
        _target[Jaw] = new Vector3(6f + 3f * MathF.Max(0f, breath), 0f, 0f); // panting
        _target[Tail] = new Vector3(8f, 14f * MathF.Sin(t * 0.8f * MathF.Tau), 0f);
    }

    private void Lunge(float t)
    {
        float c = t * StepRate * 2.4f;
        float snap = 0.5f + 0.5f * MathF.Sin(c * MathF.Tau);
        // Hind legs gathered under the body, forelegs reaching, the front of the body rising into each snap.
        _target[Body] = new Vector3(-6f - 8f * snap, 0f, 0f);
        _targetLift = 0.04f * snap;
        _target[LegFL] = new Vector3(-45f - 15f * snap, 0f, 4f);
        _target[LegFR] = new Vector3(-40f - 20f * snap, 0f, -4f);
        _target[KneeFL] = new Vector3(30f * (1f - snap), 0f, 0f);
        _target[KneeFR] = new Vector3(25f * (1f - snap), 0f, 0f);
        _target[LegBL] = new Vector3(25f, 0f, 0f);
        _target[LegBR] = new Vector3(28f, 0f, 0f);
        _target[KneeBL] = new Vector3(-30f, 0f, 0f);
        _target[KneeBR] = new Vector3(-32f, 0f, 0f);
        // Head level and thrust forward, jaw wide at the peak.
        _target[Neck] = new Vector3(30f + 10f * snap, 0f, 0f);
        _target[Head] = new Vector3(-30f - 8f * snap, 0f, 0f);
        _target[Jaw] = new Vector3(8f + 32f * snap, 0f, 0f);
        _target[Tail] = new Vector3(-35f, 0f, 0f);
    }

    private void Eat(float t)
    {
        float chew = MathF.Sin(t * 2.5f * MathF.Tau);
        _target[Neck] = new Vector3(62f, 0f, 0f);
        _target[Head] = new Vector3(24f + 3f * chew, 0f, 0f);
        _target[Jaw] = new Vector3(8f + 8f * chew, 0f, 0f);
        // Forelegs braced a little forward and apart, the front lowered.
        _target[LegFL] = new Vector3(-10f, 0f, 6f);
        _target[LegFR] = new Vector3(-10f, 0f, -6f);
        _target[KneeFL] = new Vector3(12f, 0f, 0f);
        _target[KneeFR] = new Vector3(12f, 0f, 0f);
        _target[Body] = new Vector3(5f, 0f, 0f);
        _targetLift = -0.04f;
        _target[Tail] = new Vector3(-5f, 22f * MathF.Sin(t * 1.4f * MathF.Tau), 0f);
    }

    private void Lie(float t)
    {
        // On its right side: the body rolls about its length and comes down onto the ground, legs stiff and apart,
        // head resting, only the flanks moving with slow breaths.
        float breath = MathF.Sin(t * 0.25f * MathF.Tau);
        _target[Body] = new Vector3(0f, 0f, -88f);
        _targetLift = -LieDrop + 0.006f * breath;
        _target[LegFL] = new Vector3(-25f, 0f, 10f);
        _target[LegFR] = new Vector3(-15f, 0f, -6f);
        _target[LegBL] = new Vector3(20f, 0f, 10f);
        _target[LegBR] = new Vector3(12f, 0f, -6f);
        _target[KneeFL] = new Vector3(10f, 0f, 0f);
        _target[KneeBL] = new Vector3(-10f, 0f, 0f);
        _target[Neck] = new Vector3(-10f, 0f, 18f);
        _target[Head] = new Vector3(-5f, 0f, 12f);
        _target[Jaw] = new Vector3(10f, 0f, 0f);
        _target[Tail] = new Vector3(60f, 0f, 0f);
    }
}
