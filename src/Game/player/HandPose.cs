using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.Player;

/// <summary>
/// Draws the hand poses of the first-person hand "FPSHand2": reads which pose parameter of the hand's animator is
/// on ("pistol", "keypos", "sawpos", "wood") and eases the wrist, the fingers, the thumb and the grip (where the
/// held model sits) towards that pose. The models under "Grip" are authored in view axes (X right, Y up,
/// Z forward, origin in the fist); the grip cancels the wrist's turn and adds the pose's tool tilt.
/// </summary>
public class HandPose : Component
{
    /// <summary>How fast the hand moves to a new pose, per second (exponential approach).</summary>
    public float BlendRate = 14f;

    private readonly struct Pose
    {
        public Pose(Vector3 wristPos, Vector3 wristEuler, Vector3 toolEuler, float fingers, float index, float thumb)
        { WristPos = wristPos; WristRot = MathUtil.FromEuler(wristEuler); ToolRot = MathUtil.FromEuler(toolEuler); Fingers = fingers; Index = index; Thumb = thumb; }
        public readonly Vector3 WristPos;
        public readonly Quaternion WristRot, ToolRot;
        /// <summary>Curl 0 (open) .. 1 (fist) of the three outer fingers, the index finger and the thumb.</summary>
        public readonly float Fingers, Index, Thumb;
    }

    // Hand-local places, world units in the camera's frame (the hand object sits at the camera).
    private static readonly Pose Pistol = new(new Vector3(0.17f, -0.2f, 0.42f), new Vector3(-4f, -6f, -78f), new Vector3(-2f, -3f, 0f), 0.95f, 0.35f, 0.7f);
    private static readonly Pose Key = new(new Vector3(0.15f, -0.16f, 0.38f), new Vector3(-28f, -22f, -35f), new Vector3(-18f, -12f, 8f), 0.8f, 0.55f, 0.45f);
    private static readonly Pose Saw = new(new Vector3(0.21f, -0.25f, 0.44f), new Vector3(12f, -4f, -84f), new Vector3(14f, 6f, -16f), 1f, 1f, 0.75f);
    private static readonly Pose Wood = new(new Vector3(0.1f, -0.27f, 0.44f), new Vector3(-12f, -22f, 172f), new Vector3(4f, -14f, 0f), 0.35f, 0.3f, 0.15f);

    private Animator? _anim;
    private SceneObject? _wrist, _grip, _thumb;
    private readonly SceneObject?[] _fingers = new SceneObject?[4];
    private readonly SceneObject?[] _joints = new SceneObject?[4];
    private Vector3 _pos;
    private Quaternion _rot = Quaternion.Identity, _tool = Quaternion.Identity;
    private float _curl, _index, _thumbCurl;
    private bool _placed;

    /// <summary>The pose the hand is moving to (one of the four names), or "" with none set.</summary>
    public string CurrentPose { get; private set; } = "";

    protected override void OnCreated()
    {
        _anim = Owner.GetComponent<Animator>();
        _wrist = Owner.FindDescendant("Wrist");
        _grip = Owner.FindDescendant("Grip");
        _thumb = Owner.FindDescendant("Thumb");
        for (int i = 0; i < 4; i++)
        {
            _fingers[i] = Owner.FindDescendant(FingerNames[i]);
            _joints[i] = _fingers[i]?.FindChild("Joint");
        }
    }

    private static readonly string[] FingerNames = { "Finger1", "Finger2", "Finger3", "Finger4" };

    protected override void OnEnabled() => _placed = false; // shown again: jump straight to the pose

    protected override void OnLateFrame()
    {
        if (_wrist == null) return;
        var name = _anim?.ActiveParameter ?? "";
        CurrentPose = name;
        var target = name switch
        {
            MeHuman.PosePistol => Pistol,
            MeHuman.PoseKey => Key,
            MeHuman.PoseSaw => Saw,
            MeHuman.PoseWood => Wood,
            _ => Saw,
        };
        float k = _placed ? 1f - MathF.Exp(-BlendRate * Time.Delta) : 1f;
        _placed = true;
        _pos = Vector3.Lerp(_pos, target.WristPos, k);
        _rot = Quaternion.Normalize(Quaternion.Slerp(_rot, target.WristRot, k));
        _tool = Quaternion.Normalize(Quaternion.Slerp(_tool, target.ToolRot, k));
        _curl += (target.Fingers - _curl) * k;
        _index += (target.Index - _index) * k;
        _thumbCurl += (target.Thumb - _thumbCurl) * k;
        Apply();
    }

    private void Apply()
    {
        _wrist!.LocalPosition = _pos;
        _wrist.LocalRotation = _rot;
        // The held model keeps view axes: undo the wrist's turn, then tilt the tool.
        if (_grip != null) _grip.LocalRotation = Quaternion.Inverse(_rot) * _tool;
        for (int i = 0; i < 4; i++)
        {
            float c = i == 0 ? _index : _curl;
            if (_fingers[i] != null) _fingers[i]!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, c * 75f * MathUtil.Deg2Rad);
            if (_joints[i] != null) _joints[i]!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, c * 85f * MathUtil.Deg2Rad);
        }
        if (_thumb != null)
            _thumb.LocalRotation = MathUtil.FromEuler(_thumbCurl * 35f, -30f + _thumbCurl * 45f, 0f);
    }
}
