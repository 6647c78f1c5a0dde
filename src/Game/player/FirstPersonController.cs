using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.Player;

/// <summary>
/// The player's first-person character on "FPSController": a capsule character controller moved every physics
/// step at a run speed recomputed every frame from the posture and the energy-drink boost (4 standing, 6 with the
/// boost, 2 crouched, 3 crouched with the boost), full speed for any non-zero input, along the ground's slope,
/// with gravity, footsteps that never repeat a clip, head bob, a landing dip and pushing of loose bodies.
/// <see cref="RunAxis"/> is fed every frame by <see cref="MoveScript"/>.
/// </summary>
public class FirstPersonController : Component
{
    /// <summary>World gravity, units per second squared (downwards).</summary>
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public bool m_IsWalking;
    public float m_WalkSpeed = 5f;
    public float m_RunSpeed;
    public float m_RunstepLenghten = 0.7f;
    public float m_JumpSpeed = 10f;
    public float m_StickToGroundForce = 10f;
    public float m_GravityMultiplier = 2f;
    public MouseLook m_MouseLook = new();
    public bool m_UseFovKick = true;
    public FovKick m_FovKick = new();
    public bool m_UseHeadBob = true;
    public HeadBob m_HeadBob = new();
    public LandingDip m_JumpBob = new();
    public float m_StepInterval = 5f;
    /// <summary>Footstep clip names; element 0 is the one played last.</summary>
    public string[] m_FootstepSounds = { "footstep1", "footstep2", "footstep3", "footstep4" };
    public string m_JumpSound = "jump";
    public string m_LandSound = "land";

    public Camera? m_Camera;
    public bool m_Jump;
    public Vector2 m_Input;
    public Vector3 m_MoveDir;
    public CollisionFlags m_CollisionFlags;
    public bool m_PreviouslyGrounded;
    public Vector3 m_OriginalCameraPosition;
    public float m_StepCycle;
    public float m_NextStep;
    public bool m_Jumping;

    /// <summary>Movement input, written every frame by <see cref="MoveScript"/>.</summary>
    public Vector2 RunAxis;
    /// <summary>Jump input; nothing in the game sets it.</summary>
    public bool JumpAxis;

    private CharacterController? m_CharacterController;
    private AudioSource? m_AudioSource;

    /// <summary>The character controller of this object (null when the object has none).</summary>
    public CharacterController? Controller => m_CharacterController;

    protected override void OnCreated()
    {
        m_CharacterController = Owner.GetComponent<CharacterController>();
        m_AudioSource = Owner.GetComponent<AudioSource>();
        m_Camera = FindMainCamera();
        if (m_Camera != null)
        {
            m_OriginalCameraPosition = m_Camera.Owner.LocalPosition;
            m_FovKick.Setup(m_Camera);
            m_HeadBob.Setup(m_Camera.Owner, m_StepInterval);
        }
        m_StepCycle = 0f;
        m_NextStep = m_StepCycle / 2f;
        m_Jumping = false;
        m_MouseLook.Init(Owner, m_Camera?.Owner ?? Owner);
    }

    // The main camera: the one tagged "MainCamera" below the player, else any below it, else the scene's.
    private Camera? FindMainCamera()
    {
        var list = new List<Camera>();
        Owner.GetComponentsInChildren(list);
        foreach (var c in list) if (c.Owner.Tag == "MainCamera") return c;
        if (list.Count > 0) return list[0];
        return Scenes.FindWithTag("MainCamera")?.GetComponent<Camera>();
    }

    protected override void OnFrame()
    {
        // 1. run speed from posture and boost
        m_RunSpeed = VariblesGlobal.PositionUP ? VariblesGlobal.EnergySpeed + 4f : VariblesGlobal.EnergySpeed * 0.5f + 2f;
        // 2. look
        if (m_Camera != null) m_MouseLook.LookRotation(Owner, m_Camera.Owner);
        // 3. jump request
        m_Jump = JumpAxis;
        bool grounded = m_CharacterController?.IsGrounded ?? false;
        // 4. landing
        if (!m_PreviouslyGrounded && grounded)
        {
            m_JumpBob.DoBobCycle();
            PlayLandingSound();
            m_MoveDir.Y = 0f;
            m_Jumping = false;
        }
        // 5. walked off an edge
        if (!grounded && !m_Jumping && m_PreviouslyGrounded) m_MoveDir.Y = 0f;
        // 6.
        m_PreviouslyGrounded = grounded;

        m_JumpBob.Update(Time.Delta);
        if (m_UseFovKick) m_FovKick.Update(Time.Delta);
    }

    private void PlayLandingSound()
    {
        if (m_AudioSource != null && !string.IsNullOrEmpty(m_LandSound)) m_AudioSource.PlayOneShot(m_LandSound);
        m_NextStep = m_StepCycle + 0.5f;
    }

    protected override void OnPhysicsStep()
    {
        var cc = m_CharacterController;
        if (cc == null) return;
        float dt = Time.Delta;

        // 1. speed and input (a vector longer than 1, or not finite, is brought back into the contract)
        float speed = m_IsWalking ? m_WalkSpeed : m_RunSpeed;
        var input = RunAxis;
        if (!float.IsFinite(input.X) || !float.IsFinite(input.Y)) input = Vector2.Zero;
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        m_Input = input;

        // 2. wish direction in the body's frame
        var desired = Owner.Forward * m_Input.Y + Owner.Right * m_Input.X;

        // 3. along the ground, at unit length: the input gives the direction only
        float radius = cc.Radius, height = cc.Height;
        if (Physics.SphereCast(Owner.Position, radius, -Vector3.UnitY, height / 2f, out var hit))
            desired = MathUtil.ProjectOnPlane(desired, hit.Normal);
        desired = desired.LengthSquared() > 1e-12f ? Vector3.Normalize(desired) : Vector3.Zero;

        // 4-5. velocity
        m_MoveDir.X = desired.X * speed;
        m_MoveDir.Z = desired.Z * speed;
        if (cc.IsGrounded) m_MoveDir.Y = -m_StickToGroundForce;
        else m_MoveDir += Gravity * m_GravityMultiplier * dt;

        // 6. move
        m_CollisionFlags = cc.Move(m_MoveDir * dt);
        if (Owner.Position.Y < Physics.LowestFloor - FallOutDepth) RescueFromFall();

        // 7-8. footsteps and head bob
        ProgressStepCycle(speed, dt);
        UpdateCameraPosition(speed, dt);

        // 9.
        m_MouseLook.UpdateCursorLock();
    }

    /// <summary>How far below the scene's lowest floor the player must be to count as fallen out of the world.</summary>
    public const float FallOutDepth = 3f;
    public const string SpawnPointName = "SpawnPoint";

    // Whatever let the player through the floor, falling for ever is worse: back to the scene's spawn point.
    private void RescueFromFall()
    {
        var spawn = Scenes.Find(SpawnPointName);
        var from = Owner.Position;
        m_MoveDir = Vector3.Zero;
        if (spawn == null)
        {
            Log.Once(LogLevel.Warning, "player-fell-nospawn", "player", $"player fell out of the world at {from} and there is no '{SpawnPointName}'");
            return;
        }
        Log.Warn("player", $"player fell below the lowest floor at {from:0.00}: put back at '{SpawnPointName}'");
        Teleport.Controller(Owner, spawn.Position);
    }

    private float StepFactor => m_IsWalking ? 1f : m_RunstepLenghten;

    private void ProgressStepCycle(float speed, float dt)
    {
        var cc = m_CharacterController!;
        var v = cc.Velocity;
        if (v.LengthSquared() > 0f && m_Input != Vector2.Zero)
            m_StepCycle += (v.Length() + speed * StepFactor) * dt;
        if (!(m_StepCycle > m_NextStep)) return;
        m_NextStep = m_StepCycle + m_StepInterval;
        if (!cc.IsGrounded) return;
        var clip = NextFootstep();
        if (clip != null && m_AudioSource != null) m_AudioSource.PlayOneShot(clip);
    }

    /// <summary>Picks the next footstep: a random index from 1 to count − 1, swapped into slot 0 so it is not
    /// picked next time. Null when there is nothing to play (fewer than two clips).</summary>
    internal string? NextFootstep()
    {
        var clips = m_FootstepSounds;
        if (clips == null) return null;
        int n = CosmeticRandom.Range(1, clips.Length);
        if (n < 1 || n >= clips.Length) return null;
        var clip = clips[n];
        clips[n] = clips[0];
        clips[0] = clip;
        return clip;
    }

    private void UpdateCameraPosition(float speed, float dt)
    {
        if (!m_UseHeadBob || m_Camera == null) return;
        var cc = m_CharacterController!;
        var cam = m_Camera.Owner;
        var v = cc.Velocity;
        Vector3 p;
        if (v.LengthSquared() > 0f && cc.IsGrounded)
        {
            p = m_HeadBob.DoHeadBob(v.Length() + speed * StepFactor, dt);
            p.Y -= m_JumpBob.Offset;
        }
        else
        {
            p = cam.LocalPosition;
            p.Y = m_OriginalCameraPosition.Y - m_JumpBob.Offset;
        }
        cam.LocalPosition = p;
    }

    protected override void OnControllerHit(ControllerHit hit)
    {
        // Push loose bodies we walk into (not the floor we stand on).
        if (m_CollisionFlags == CollisionFlags.Below) return;
        var body = hit.Body;
        if (body == null || body.IsKinematic) return;
        var cc = m_CharacterController;
        body.AddForceAtPosition((cc?.Velocity ?? Vector3.Zero) * 0.1f, hit.Point, ForceMode.Impulse);
    }
}
