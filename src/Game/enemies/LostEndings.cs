using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Enemies;

// The lost endings of chapter 1: two scripted camera rigs and their actors. Both endings stand in one scene and
// decide when they start, by BadEndNumber (0 grandmother, 1 grandfather), which of them plays; the other removes
// itself. Every timer is seconds of scaled game time, every motion units per second times the frame time.

/// <summary>Names, parameter sets and helpers the ending pieces share.</summary>
public static class LostEnding
{
    public const string LookTarget1 = "LookCamera1";
    public const string LookTarget2 = "LookCamera2";
    /// <summary>Where the grandfather's dogs run to when they are released.</summary>
    public const string DogGoal = "GrandPa1";
    public const string KickSound = "sound/kickSound";
    public const string GrandmaLaugh = "soundHuman/SoundGrandmaLaught2";
    public const string GrandpaLaugh = "soundHuman/SoundGrandmaLaught1";
    public const string DropSound = "sound/SoundDropMe";
    public const string Whistle = "soundHuman/SoundSvist";
    public const string Dogs = "soundHuman/SoundDogs";
    public const string DogAttack = "sound/soundDogAttack";
    public const string DeathGroan = "soundHuman/SoundDeathMe";
    public const string DeadSound = "sound/deadman";

    /// <summary>Animator parameters of the human figures, in the order they are cleared.</summary>
    public static readonly string[] HumanParameters = { "die", "search", "idle", "attack", "walk" };
    /// <summary>Animator parameters of the dogs, in the order they are cleared.</summary>
    public static readonly string[] DogParameters = { "isIdle", "isWalking", "isWalking2", "isAttacking", "isEat" };

    /// <summary>Sets one bool parameter of <paramref name="set"/> and clears the others; nothing when it is the one
    /// set last. These figures have no step sound to switch.</summary>
    public static void SetAnimate(Animator? animator, string[] set, string anim, ref string? last)
    {
        if (anim == last) return;
        last = anim;
        if (animator == null) return;
        for (int i = 0; i < set.Length; i++) animator.SetBool(set[i], false);
        animator.SetBool(anim, true);
    }

    /// <summary>Turns <paramref name="self"/> on the horizontal plane towards <paramref name="target"/>, a tenth of
    /// the way per frame.</summary>
    public static void TurnTowards(SceneObject self, SceneObject? target)
    {
        if (target == null) return;
        var me = self.Position;
        var t = target.Position;
        var dir = new Vector3(t.X, me.Y, t.Z) - me;
        if (dir.LengthSquared() < 1e-8f) return;
        self.Rotation = Quaternion.Slerp(self.Rotation, MathUtil.LookRotation(dir, Vector3.UnitY), 0.1f);
    }

    internal static Animator? AnimatorOf(SceneObject o) => o.GetComponent<Animator>() ?? o.GetComponentInChildren<Animator>();

    internal static void Missing(string who, string name, string consequence) =>
        Log.Once(LogLevel.Warning, "lostending-missing:" + who + ":" + name, "enemies", $"{who}: no '{name}': {consequence}");
}

/// <summary>
/// Common part of the two camera rigs: the scripted camera position <see cref="CamPos"/>, the look target moved to
/// <see cref="LookPos"/>, the phase clock (<see cref="TimerLook"/> counted down in place, <see cref="StateLook"/>
/// 0..13) and the dragging sound on the same object. Subclasses give the phase table and the frame order.
/// </summary>
public abstract class LostEndingRig : Component
{
    /// <summary>Scripted camera position; starts at the object's position.</summary>
    public Vector3 CamPos;
    /// <summary>Scripted position of the look target; starts at the target's position.</summary>
    public Vector3 LookPos;
    /// <summary>The look target ("LookCamera1" or "LookCamera2"; found by that name when the scene sets none).</summary>
    public SceneObject? LookCamera1;
    /// <summary>The dragging sound on the same object.</summary>
    public AudioSource? Drag;
    /// <summary>Seconds of each phase, counted down in place.</summary>
    public float[] TimerLook = Array.Empty<float>();
    /// <summary>Seconds during which the camera slides.</summary>
    public float TimerMove = 17.5f;
    /// <summary>Current phase, 0 to 13 (13: the sequence is over).</summary>
    public int StateLook;
    /// <summary>1 once the camera has been knocked over.</summary>
    public int StateAddForce;
    /// <summary>1 once the final step has run.</summary>
    public int StateDeath;

    /// <summary>Number of timed phases; phase 13 follows the last.</summary>
    public const int Phases = 13;

    protected abstract string LookTargetName { get; }
    /// <summary>True when this rig's ending is the one <see cref="VariblesGlobal.BadEndNumber"/> asks for.</summary>
    protected abstract bool Selected { get; }
    protected abstract string Who { get; }

    protected override void OnStart()
    {
        BeforeSelection();
        if (!Selected) { Destroy(Owner); return; }
        CamPos = Position;
        LookCamera1 ??= Find(LookTargetName);
        if (LookCamera1 != null) LookPos = LookCamera1.Position;
        else LostEnding.Missing(Who, LookTargetName, "the camera keeps its own direction");
        Drag ??= Owner.GetComponent<AudioSource>();
        if (TimerLook.Length < Phases)
        {
            // A short table from the scene would stall the clock: the missing phases end at once.
            Log.Once(LogLevel.Warning, "lostending-timers:" + Owner.Path, "enemies", $"{Who}: TimerLook has {TimerLook.Length} entries, expected {Phases}");
            Array.Resize(ref TimerLook, Phases);
        }
    }

    /// <summary>Runs at start whichever ending is selected.</summary>
    protected virtual void BeforeSelection() { }

    /// <summary>Steps 2 and 3 of the frame: the phase clock, then the step of the (possibly new) phase.</summary>
    protected void AdvancePhase(float dt)
    {
        if (StateLook <= Phases - 1)
        {
            TimerLook[StateLook] -= dt;
            if (TimerLook[StateLook] < 0f) StateLook++;
        }
        PhaseStep(dt);
    }

    protected abstract void PhaseStep(float dt);

    /// <summary>Moves the look target by <paramref name="perSecond"/> × frame time.</summary>
    protected void MoveLook(Vector3 perSecond, float dt)
    {
        LookPos += perSecond * dt;
        if (LookCamera1 != null) LookCamera1.Position = LookPos;
    }

    protected void LookAtTarget()
    {
        if (LookCamera1 != null) Owner.LookAt(LookCamera1.Position);
    }

    protected void Silence()
    {
        if (Drag != null) Drag.Volume = 0f;
    }

    protected void Sound(string path) => Resources.Instantiate(path, Position, Quaternion.Identity);

    /// <summary>A rigid body on the camera object, pushed once by <paramref name="force"/> (one physics step).</summary>
    protected RigidBody KnockOver(Vector3 force)
    {
        var body = Owner.GetComponent<RigidBody>() ?? Owner.AddComponent<RigidBody>();
        body.IsKinematic = false;
        body.AddForce(force);
        StateAddForce = 1;
        return body;
    }
}

/// <summary>
/// The grandmother's lost ending: the camera is dragged along x (+2/s for <see cref="LostEndingRig.TimerMove"/>
/// seconds) while the view follows "LookCamera1"; the player is lifted to face her, she strikes, the view falls over,
/// and the death panel opens about 22.3 s after the start.
/// </summary>
public class chapter1grandma1 : LostEndingRig
{
    public chapter1grandma1() => TimerLook = new[] { 3f, 3f, 3f, 3f, 4f, 1f, 1f, 1.1f, 0.04f, 1f, 1f, 1.2f, 1f };

    protected override string LookTargetName => LostEnding.LookTarget1;
    protected override bool Selected => VariblesGlobal.BadEndNumber == 0;
    protected override string Who => "grandmother's ending";

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        TimerMove -= dt;
        if (TimerMove > 0f) CamPos.X += 2f * dt;
        LookAtTarget();
        AdvancePhase(dt);
        if (StateLook <= 9) Position = CamPos;
    }

    protected override void PhaseStep(float dt)
    {
        switch (StateLook)
        {
            case 0: MoveLook(new Vector3(2f, 0f, 0f), dt); break;
            case 1: MoveLook(new Vector3(3f, 0f, 0f), dt); break;
            case 2: MoveLook(new Vector3(2f, 0f, -0.15f), dt); break;
            case 3: MoveLook(new Vector3(1.6f, 0f, 0.3f), dt); break;
            case 4: MoveLook(new Vector3(2f, 0f, -0.15f), dt); break;
            case 6:
                Silence();
                MoveLook(new Vector3(0f, -1.2f, -5f), dt);
                break;
            case 7:
                MoveLook(new Vector3(7f, 0.003f, 6.2f), dt);
                CamPos.Y += 0.8f * dt;
                break;
            case 9: chapter1grandma1grandma.Action = 1; break;
            case 10:
                if (StateAddForce == 0)
                {
                    Sound(LostEnding.KickSound);
                    Sound(LostEnding.GrandmaLaugh);
                    KnockOver(Owner.Right * 100f);
                }
                break;
            case 12:
                if (StateDeath == 0)
                {
                    StateDeath = 1;
                    Sound(LostEnding.DeadSound);
                    UiAttach.Create(Engine, HumanMa.DeathPanelResource, HumanMa.DeathPanelName);
                }
                break;
        }
    }
}

/// <summary>
/// The grandfather's lost ending: the camera slides back along z (−0.8/s) while the view follows "LookCamera2"; the
/// player falls backwards as he walks in laughing, he whistles his three dogs loose 15 s after the start, and the
/// second dog opens the death panel 5.7 s later.
/// </summary>
public class chapter1grandpa1 : LostEndingRig
{
    /// <summary>1 once the camera's rigid body has been removed.</summary>
    public int StateDestroy;
    /// <summary>Kept for the scene data; no behaviour reads it.</summary>
    public int StateAnimGrandPa;
    /// <summary>1 once the whistle has sounded.</summary>
    public int StateSvist;

    private RigidBody? _body;

    public chapter1grandpa1() => TimerLook = new[] { 1f, 1f, 1f, 3f, 2f, 4f, 1f, 2f, 2f, 1f, 1f, 1.2f, 1f };

    protected override string LookTargetName => LostEnding.LookTarget2;
    protected override bool Selected => VariblesGlobal.BadEndNumber == 1;
    protected override string Who => "grandfather's ending";

    protected override void BeforeSelection()
    {
        chapter1grandpa1grandpa.Action = 0;
        VariblesGlobal.BadEndDog1 = 0;
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        TimerMove -= dt;
        if (TimerMove > 0f) CamPos.Z -= 0.8f * dt;
        AdvancePhase(dt);
        if (StateLook <= 5) Position = CamPos;
        LookAtTarget();
    }

    protected override void PhaseStep(float dt)
    {
        switch (StateLook)
        {
            case 0: MoveLook(new Vector3(0f, 0f, -0.6f), dt); break;
            case 1: MoveLook(new Vector3(0f, 0f, -0.2f), dt); break;
            case 2: MoveLook(new Vector3(-0.2f, 0f, -0.4f), dt); break;
            case 3: MoveLook(new Vector3(0.5f, 0f, -1f), dt); break;
            case 4: MoveLook(new Vector3(-0.2f, 0f, -1f), dt); break;
            case 6:
                Silence();
                if (StateAddForce == 0)
                {
                    Sound(LostEnding.GrandpaLaugh);
                    Sound(LostEnding.DropSound);
                    chapter1grandpa1grandpa.Action = 1;
                    _body = KnockOver(-Owner.Forward * 600f);
                }
                break;
            case 7:
                if (StateDestroy == 0)
                {
                    StateDestroy = 1;
                    if (_body != null) Engine.Destroy(_body);
                }
                break;
            case 8:
                MoveLook(new Vector3(0f, -1f, -22f), dt);
                if (StateSvist == 0)
                {
                    StateSvist = 1;
                    Sound(LostEnding.Whistle);
                    Sound(LostEnding.Dogs);
                    VariblesGlobal.BadEndDog1 = 1;
                }
                break;
            case 12:
                if (StateDeath == 0)
                {
                    StateDeath = 1;
                    Sound(LostEnding.DeadSound);
                }
                break;
        }
    }
}

/// <summary>The grandmother of her lost ending: turns towards <see cref="Player"/> and strikes once told to.</summary>
public class chapter1grandma1grandma : Component
{
    /// <summary>What she turns towards (the ending's camera).</summary>
    public SceneObject? Player;
    /// <summary>The animation parameter set last.</summary>
    public string? AnimT2;

    /// <summary>1: she attacks.</summary>
    public static int Action;

    private Animator? _animator;

    protected override void OnStart()
    {
        if (VariblesGlobal.BadEndNumber != 0) { Destroy(Owner); return; }
        Action = 0;
        _animator = LostEnding.AnimatorOf(Owner);
        if (Player == null) LostEnding.Missing("grandmother's ending", nameof(Player), "she does not turn");
    }

    protected override void OnFrame()
    {
        LostEnding.TurnTowards(Owner, Player);
        if (Action == 1) SetAnimate("attack");
    }

    public void SetAnimate(string AnimT) => LostEnding.SetAnimate(_animator, LostEnding.HumanParameters, AnimT, ref AnimT2);
}

/// <summary>The grandfather of his lost ending: turns towards <see cref="Player"/>; told to walk, he walks 2 s along
/// −z, searches 2 s and then stands.</summary>
public class chapter1grandpa1grandpa : Component
{
    public SceneObject? Player;
    public string? AnimT2;
    /// <summary>Seconds of walking.</summary>
    public float Timer1 = 2f;
    /// <summary>Seconds of searching.</summary>
    public float Timer2 = 2f;
    /// <summary>His scripted position.</summary>
    public Vector3 Pos;

    /// <summary>0 idle start, 1 walk, 2 search, 3 idle.</summary>
    public static int Action;

    private Animator? _animator;

    protected override void OnStart()
    {
        if (VariblesGlobal.BadEndNumber != 1) { Destroy(Owner); return; }
        Action = 0;
        Pos = Position;
        _animator = LostEnding.AnimatorOf(Owner);
        if (Player == null) LostEnding.Missing("grandfather's ending", nameof(Player), "he does not turn");
    }

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        LostEnding.TurnTowards(Owner, Player);
        switch (Action)
        {
            case 1:
                SetAnimate("walk");
                Pos.Z -= dt;
                Timer1 -= dt;
                if (Timer1 <= 0f) Action = 2;
                Position = Pos;
                break;
            case 2:
                SetAnimate("search");
                Timer2 -= dt;
                if (Timer2 <= 0f) Action = 3;
                break;
            case 3:
                SetAnimate("idle");
                break;
        }
    }

    public void SetAnimate(string AnimT) => LostEnding.SetAnimate(_animator, LostEnding.HumanParameters, AnimT, ref AnimT2);
}

/// <summary>
/// A dog of the grandfather's ending that only runs to "GrandPa1" once the dogs are released (<see
/// cref="VariblesGlobal.BadEndDog1"/> = 1); it never attacks. <see cref="chapter1dog1"/> and <see cref="chapter1dog3"/>
/// are this behaviour.
/// </summary>
public abstract class LostEndingDog : Component
{
    public NavAgent? navAgent;
    public string? AnimT2;
    /// <summary>The active scene; no behaviour reads it.</summary>
    public Scene? sceneName;
    /// <summary>0 waiting, 2 released (the attacking dog: 3 lunging, 4 done).</summary>
    public int Action;

    protected Animator? Anim;
    private SceneObject? _goal;

    protected abstract float StartSpeed { get; }

    protected override void OnStart()
    {
        sceneName = Scenes.Current;
        navAgent ??= Owner.GetComponent<NavAgent>();
        Anim = LostEnding.AnimatorOf(Owner);
        if (navAgent != null) navAgent.Speed = StartSpeed;
        else LostEnding.Missing(GetType().Name, "NavAgent", "it does not move");
        SetAnimate("isWalking2");
        _goal = Find(LostEnding.DogGoal);
        if (_goal == null) LostEnding.Missing("the dogs", LostEnding.DogGoal, "they stay where they are when released");
    }

    protected override void OnFrame()
    {
        if (VariblesGlobal.BadEndDog1 == 1 && Action == 0)
        {
            Action = 2;
            if (_goal != null && navAgent != null)
            {
                navAgent.Resume();
                navAgent.SetDestination(_goal.Position);
            }
        }
        AfterRelease(Time.Delta);
    }

    protected virtual void AfterRelease(float dt) { }

    public void SetAnimate(string AnimT) => LostEnding.SetAnimate(Anim, LostEnding.DogParameters, AnimT, ref AnimT2);
}

/// <summary>First dog of the grandfather's ending: released, it trots to "GrandPa1" at speed 1.</summary>
public class chapter1dog1 : LostEndingDog
{
    /// <summary>No behaviour reads it.</summary>
    public float Timer1 = 4f;
    protected override float StartSpeed => 1f;
}

/// <summary>Third dog of the grandfather's ending: as the first.</summary>
public class chapter1dog3 : LostEndingDog
{
    /// <summary>No behaviour reads it.</summary>
    public float Timer1 = 4f;
    protected override float StartSpeed => 1f;
}

/// <summary>
/// The dog that ends the grandfather's ending: released, it trots to "GrandPa1" at 1.5; after 5 s it lunges at speed
/// 11 with its attack, and 0.7 s later the player's groan and the death panel.
/// </summary>
public class chapter1dog2 : LostEndingDog
{
    /// <summary>Seconds of trotting before the lunge.</summary>
    public float Timer1 = 5f;
    /// <summary>Seconds of the lunge before the death panel.</summary>
    public float Timer2 = 0.7f;

    protected override float StartSpeed => 1.5f;

    protected override void AfterRelease(float dt)
    {
        switch (Action)
        {
            case 2:
                Timer1 -= dt;
                if (Timer1 <= 0f)
                {
                    Action = 3;
                    if (navAgent != null) navAgent.Speed = 11f;
                    SetAnimate("isAttacking");
                    Resources.Instantiate(LostEnding.DogAttack, Position, Quaternion.Identity);
                }
                break;
            case 3:
                Timer2 -= dt;
                if (Timer2 <= 0f)
                {
                    Action = 4;
                    Resources.Instantiate(LostEnding.DeathGroan, Position, Quaternion.Identity);
                    UiAttach.Create(Engine, HumanMa.DeathPanelResource, HumanMa.DeathPanelName);
                }
                break;
        }
    }
}
