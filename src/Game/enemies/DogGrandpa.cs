using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// The grandfather's dog (chapter 2): the grandmother's state machine over going (0), waiting (1), stunned (2),
/// attacking (3), after-capture (4) plus eating (5). Until an enemy has reached the arrival trigger
/// (<see cref="VariblesGlobal.game2_PosGrandPA"/>) it trots after the grandfather, re-targeting him every other frame;
/// afterwards it patrols "DogPos0".."DogPos3" (only the first two while "doorKeyDark" is locked; the paddle in the
/// player's hand sends it to "DogPos2", the wood to "DogPos3"). It sees in every direction within 12 units (and in
/// every direction at all unless the mode narrows its angle), runs at 9 once it has seen the player, is stunned 5 s
/// by a bullet and is held up to 60 s by the meat bait "gm_meat". A capture before the dark-key door is open restarts
/// the chapter; afterwards the player wakes at "SpawnPoint".
/// Missing scene pieces ("DogPos0".."DogPos3", "GrandPA", "gm_meat", "doorKeyDark", "CameraDogPA", the player) are
/// logged once by name and the dog goes on without them.
/// </summary>
public class DogGrandpa : Component
{
    // ---------------------------------------------------------------- instance fields (declaration order kept)

    /// <summary>The player, "FPSController".</summary>
    public SceneObject? Player;
    /// <summary>The dog's capture camera, found by name "CameraDogPA"; carries a rigid body.</summary>
    public SceneObject? CameraGrandMA;
    /// <summary>The grandfather, "GrandPA": followed until he has arrived at the trigger.</summary>
    public SceneObject? GrandPA;
    /// <summary>The meat bait, "gm_meat".</summary>
    public SceneObject? gm_meat;
    /// <summary>The shed door "doorKeyDark"; its <see cref="Door.Lock"/> chooses the patrol and the capture's outcome.</summary>
    public SceneObject? doorKeyDark;
    /// <summary>Patrol points: positions of "DogPos1".."DogPos3" and "DogPos0" at start.</summary>
    public Vector3 DogPos1, DogPos2, DogPos3, DogPos0;
    /// <summary>Step sound: volume 1 while trotting, else 0.</summary>
    public AudioSource? StepSound;
    /// <summary>Saved local position of the capture camera.</summary>
    public Vector3 CameraGrandMApos;
    /// <summary>Saved local Euler angles of the capture camera.</summary>
    public Vector3 CameraGrandMArot;
    /// <summary>The dog's start position; it is put back there after a capture.</summary>
    public Vector3 HumanMaPos;
    public NavAgent? navAgent;
    /// <summary>The animation parameter last set.</summary>
    public string? AnimT2;
    /// <summary>0 going, 1 waiting, 2 stunned, 3 attacking, 4 after capture, 5 eating.</summary>
    public int State;
    /// <summary>Latch so the advertising flags of a capture fire once.</summary>
    public int StateAD;
    /// <summary>Seconds of waiting left (state 1).</summary>
    public float TimerSearch;
    /// <summary>Seconds of stun left (state 2).</summary>
    public float TimerDie;
    /// <summary>Seconds it has stood still in state 0.</summary>
    public float TimerZastryala;
    /// <summary>Seconds of the attack left (state 3).</summary>
    public float TimerAttack = 1.5f;
    /// <summary>Seconds of the after-capture phase left (state 4).</summary>
    public float TimerAttackOfftime = 4f;
    /// <summary>Seconds since it last saw the player.</summary>
    public float TimerSee;
    /// <summary>Seconds of eating left (state 5).</summary>
    public float TimerEat;
    /// <summary>The active scene at start.</summary>
    public Scene? sceneName;
    /// <summary>Sight angle, degrees; above 180 nothing is behind it.</summary>
    public float AngleSee = 210f;

    // ---------------------------------------------------------------- class-wide

    /// <summary>Where the dog is heading: the grandfather, a patrol point or the last sighting of the player.</summary>
    public static Vector3 PositionGo;
    /// <summary>Its position at the end of the previous frame (stuck detection).</summary>
    public static Vector3 PositionOld;

    // ---------------------------------------------------------------- names the scene must provide

    public const string PlayerName = "FPSController";
    public const string CameraName = "CameraDogPA";
    public const string GrandpaName = "GrandPA";
    public const string MeatName = "gm_meat";
    public const string DoorName = "doorKeyDark";
    public const string SpawnPointName = "SpawnPoint";
    public const string SkullTextName = "IcoSkullText";
    public const string PlayerHeadTag = CaptorRoutines.PlayerHeadTag;
    public const string BulletTag = "bullet";
    public const string AttackSound = "sound/soundDogAttack";
    public const string DeadSound = "sound/deadman";

    /// <summary>The bool parameters of its animator, in the order <see cref="SetAnimate"/> clears them.</summary>
    public static readonly string[] AnimationParameters = { "isIdle", "isWalking", "isWalking2", "isAttacking", "isEat" };
    /// <summary>The patrol objects, indexed by the drawn number.</summary>
    public static readonly string[] PatrolNames = { "DogPos0", "DogPos1", "DogPos2", "DogPos3" };

    public const float StartSpeed = 3.6f, RunSpeed = 9f, BaitSpeed = 3f;
    public const float NearSight = 12f, FollowSeconds = 4f, BaitRange = 7f, NoticeRange = 10f, EatSeconds = 60f;
    public const float StunSeconds = 5f, Push = 40f, ArriveRange = 2.5f;

    private const float CatchRange = CaptorRoutines.CatchRange;

    private Animator? _animator;
    private RigidBody? _cameraBody;
    private readonly bool[] _hasPatrol = new bool[4];

    // ---------------------------------------------------------------- set-up

    protected override void OnStart()
    {
        TimerEat = 0f;
        for (int i = 0; i < PatrolNames.Length; i++)
        {
            var p = Find(PatrolNames[i]);
            _hasPatrol[i] = p != null;
            if (p == null) Missing(PatrolNames[i], "it waits at its start place instead of going there");
            else SetPatrol(i, p.Position);
        }
        doorKeyDark = Find(DoorName);
        if (doorKeyDark == null) Missing(DoorName, "it patrols all four points and a capture respawns the player");
        else if (doorKeyDark.GetComponent<Door>() == null)
            Log.Once(LogLevel.Warning, "dog-nodoor:" + DoorName, "enemies", $"dog: '{DoorName}' has no Door: it counts as unlocked");
        GrandPA = Find(GrandpaName);
        if (GrandPA == null) Missing(GrandpaName, "it waits until the patrol begins");

        sceneName = Scenes.Current;
        StepSound = Owner.GetComponent<AudioSource>();
        Player = Find(PlayerName);
        if (Player == null) Missing(PlayerName, "it cannot see or catch anyone");
        CameraGrandMA = Find(CameraName) ?? Owner.FindDescendant(CameraName);
        if (CameraGrandMA == null) Missing(CameraName, "captures happen without the falling view");
        navAgent = Owner.GetComponent<NavAgent>();
        if (navAgent == null) Log.Once(LogLevel.Warning, "dog-noagent:" + Owner.Path, "enemies", $"'{Owner.Path}' has no NavAgent: the dog does not walk");
        _animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
        SetSpeed(StartSpeed);

        PositionGo = GrandPA != null ? GrandPA.Position : Position;
        HumanMaPos = Position;

        if (CameraGrandMA != null)
        {
            CameraGrandMApos = CameraGrandMA.LocalPosition;
            CameraGrandMArot = CameraGrandMA.LocalEulerAngles;
            _cameraBody = CameraGrandMA.GetComponent<RigidBody>();
            if (_cameraBody != null) _cameraBody.IsKinematic = true;
            else Log.Once(LogLevel.Warning, "dog-nocambody", "enemies", $"'{CameraName}' has no RigidBody: the view does not fall at a capture");
            CameraGrandMA.SetActive(false);
        }

        foreach (var name in PatrolNames)
            if (Find(name) is { } p) Destroy(p);

        gm_meat = Find(MeatName);
        if (gm_meat == null) Missing(MeatName, "there is no bait to eat");

        AngleSee = VariblesGlobal.GameMode switch { 2 => 240f, 3 => 140f, _ => 210f };
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        float dt = Time.Delta;

        // 1. pause
        if (VariblesGlobal.PauseGame) TeleporteT(Position);

        // 2. sight
        if (SightTest(out float distance))
        {
            SetSpeed(RunSpeed);
            VariblesGlobal.DogSee = 1;
            TimerSee = 0f;
            TimerSearch = 0f;
            if (distance <= CatchRange && State != 3 && State != 4)
            {
                State = 3;
                Resources.Instantiate(AttackSound, Position, Quaternion.Identity);
                if (Tellin.TellinSdk.Instance.HasInters()) Tellin.TellinSdk.Instance.ShowInters("GameEnd");
            }
            PositionGo = Player!.Position;
        }

        // 3. loss of sight: it follows for four more seconds
        if (VariblesGlobal.DogSee == 1)
        {
            TimerSee += dt;
            if (TimerSee > FollowSeconds)
            {
                VariblesGlobal.DogSee = 0;
                if (Player != null) PositionGo = Player.Position;
            }
        }

        // 4. state step
        switch (State)
        {
            case 0:
                SetAnimate("isWalking");
                GoDefault();
                break;
            case 1:
                SetAnimate("isIdle");
                TimerSearch -= dt;
                if (TimerSearch <= 0f)
                {
                    GeneratePosition();
                    State = 0;
                }
                break;
            case 2:
                TeleporteT(Position);
                SetAnimate("die");
                TimerDie -= dt;
                if (TimerDie <= 0f) State = 0;
                break;
            case 3:
                VariblesGlobal.PlayerHide = 1;
                VariblesGlobal.BankaEnergyTime = 0f;
                VariblesGlobal.tCanvasBlood = 1;
                TeleporteT(Position);
                if (CameraGrandMA != null && !CameraGrandMA.ActiveSelf) CameraGrandMA.SetActive(true);
                SetAnimate("isAttacking");
                TimerAttack -= dt;
                if (TimerAttack <= 0f) EndOfAttack();
                break;
            case 4:
                TimerAttackOfftime -= dt;
                if (TimerAttackOfftime <= 1f && StateAD == 0)
                {
                    VariblesGlobal.ADcounter = 1;
                    StateAD = 1;
                    VariblesGlobal.ShowADinter = true;
                }
                if (TimerAttackOfftime <= 0f) EndOfCapture();
                break;
            case 5:
                TimerEat -= dt;
                if (TimerEat > 0f)
                {
                    if (gm_meat != null)
                    {
                        var bait = gm_meat.Position;
                        if (navAgent != null && !VariblesGlobal.PauseGame)
                        {
                            navAgent.Resume();
                            navAgent.SetDestination(bait);
                        }
                        // On the way it trots (it may come from a stun or a wait); at the bait it eats.
                        SetAnimate(Vector3.Distance(bait, Position) <= 2f ? "isEat" : "isWalking");
                    }
                }
                else
                {
                    SetSpeed(RunSpeed);
                    if (gm_meat != null) gm_meat.Position = VariblesGlobal.game2_meatCoor;
                    State = 0;
                }
                break;
        }

        // 5. stuck detection (state 0 only)
        var pos = Position;
        if ((PositionOld - pos).Length() < 0.01f && State == 0)
        {
            SetAnimate("isIdle");
            TimerZastryala += dt;
            if (TimerZastryala > 6f)
            {
                TimerZastryala = 0f;
                GeneratePosition();
            }
        }
        else TimerZastryala = 0f;
        PositionOld = pos;

        // 6. meat bait
        if (gm_meat != null)
        {
            if (Vector3.Distance(gm_meat.Position, Position) <= BaitRange)
            {
                if (State is 0 or 1 or 2)
                {
                    SetSpeed(BaitSpeed);
                    TimerEat = EatSeconds;
                    State = 5;
                    if (Player != null && Vector3.Distance(Player.Position, Position) <= NoticeRange)
                        Notices.Show(Engine, VariblesGlobalText.Text51);
                }
            }
            else TimerEat = 0f;
        }
    }

    /// <summary>The grandparents' sight ray, with a 12-unit near range and blind while stunned or eating.</summary>
    private bool SightTest(out float distance) =>
        CaptorRoutines.CanSee(Physics, Owner, Player, State is 2 or 5, AngleSee, NearSight, out distance);

    // ---------------------------------------------------------------- capture

    /// <summary>The attack ran out: the hand is emptied, the capture view tilts and is pushed over sideways.</summary>
    private void EndOfAttack()
    {
        VariblesGlobal.SelectObject = "";
        VariblesGlobal.ActionDropDown = 1;
        VariblesGlobal.tCanvasBlood = 1;
        if (CameraGrandMA != null)
        {
            var e = CameraGrandMA.EulerAngles;
            CameraGrandMA.EulerAngles = new Vector3(e.X, e.Y, e.Z - 45f);
        }
        TimerAttack = 1.5f;
        if (CameraGrandMA != null && _cameraBody != null)
        {
            _cameraBody.IsKinematic = false;
            _cameraBody.AddForce(CameraGrandMA.Right * Push);
        }
        State = 4;
        StateAD = 0;
        Resources.Instantiate(DeadSound, Position, Quaternion.Identity);
        SetAnimate("isIdle");
    }

    /// <summary>The after-capture phase ran out. Before the dark-key door is open the chapter starts again; after it
    /// the player wakes at "SpawnPoint" and the dog goes back to its start.</summary>
    private void EndOfCapture()
    {
        VariblesGlobal.tCanvasUpDown = 0;
        VariblesGlobal.PlayerHide = 0;
        VariblesGlobal.Death += 1;
        if (!UiAttach.SetText(Engine, null, SkullTextName, VariblesGlobal.Death.ToString(CultureInfo.InvariantCulture)))
            Missing(SkullTextName, "the capture count is not shown");
        if (CameraGrandMA != null)
        {
            if (_cameraBody != null) _cameraBody.IsKinematic = true;
            CameraGrandMA.LocalEulerAngles = CameraGrandMArot;
            CameraGrandMA.LocalPosition = CameraGrandMApos;
        }
        TimerAttackOfftime = 4f;
        VariblesGlobal.tCanvasBlood = 0;
        State = 1;
        CameraGrandMA?.SetActive(false);

        if (DoorLocked())
        {
            LoadingPanel.Show(Engine);
            Scenes.Load(SceneNames.Game2);
        }
        else
        {
            var spawn = Find(SpawnPointName);
            if (spawn == null) Missing(SpawnPointName, "the player is not moved after a capture");
            else if (Player != null) Teleport.Controller(Player, spawn.Position);
            TeleporteT(HumanMaPos);
        }
        if (Tellin.TellinSdk.Instance.HasInters()) Tellin.TellinSdk.Instance.ShowInters("GameEnd");
    }

    // ---------------------------------------------------------------- stun

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != BulletTag || State == 3 || State == 4) return;
        TimerDie = StunSeconds;
        State = 2;
    }

    // ---------------------------------------------------------------- operations

    /// <summary>Clears "isIdle", "isWalking", "isWalking2", "isAttacking", "isEat" in that order and sets the named one
    /// ("die", the stun, is none of the five, so it leaves all five clear); steps sound while trotting.</summary>
    public void SetAnimate(string AnimT)
    {
        if (AnimT == AnimT2) return;
        AnimT2 = AnimT;
        if (_animator != null)
        {
            for (int i = 0; i < AnimationParameters.Length; i++) _animator.SetBool(AnimationParameters[i], false);
            _animator.SetBool(AnimT, true);
        }
        if (StepSound != null) StepSound.Volume = AnimT is "isWalking" or "isWalking2" ? 1f : 0f;
    }

    /// <summary>Puts the dog at a point and halts it there; a later destination sets it going again.</summary>
    public void TeleporteT(Vector3 PosTeleport) => Teleport.Agent(Owner, navAgent, PosTeleport);

    /// <summary>Heads for <see cref="PositionGo"/>; within 2.5 it waits: 5 s at a patrol point (and runs on at 9),
    /// no time at all while it follows the grandfather.</summary>
    public void GoDefault()
    {
        if (Vector3.Distance(PositionGo, Position) > ArriveRange)
        {
            if (navAgent == null || VariblesGlobal.PauseGame) return;
            navAgent.Resume();
            navAgent.SetDestination(PositionGo);
            return;
        }
        State = 1;
        if (VariblesGlobal.game2_PosGrandPA != 0)
        {
            TimerSearch = 5f;
            SetSpeed(RunSpeed);
        }
        else TimerSearch = 0f;
    }

    /// <summary>The next target: the grandfather until he has arrived; then a patrol point drawn from two (door
    /// locked) or four (door open), overridden by the paddle (DogPos2) and the wood (DogPos3) in the player's hand.</summary>
    public void GeneratePosition()
    {
        SetAnimate("isWalking");
        if (VariblesGlobal.game2_PosGrandPA == 0)
        {
            if (GrandPA != null) PositionGo = GrandPA.Position;
            return;
        }
        int n = Random.Range(0, DoorLocked() ? 2 : 4);
        PositionGo = Patrol(n);
        if (VariblesGlobal.SelectObject == "canoePaddle") PositionGo = Patrol(2);
        if (VariblesGlobal.SelectObject == "Wood") PositionGo = Patrol(3);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>The dark-key door's lock; a missing door counts as open.</summary>
    private bool DoorLocked() => doorKeyDark != null && !doorKeyDark.IsDestroyed && doorKeyDark.GetComponent<Door>() is { Lock: true };

    private Vector3 Patrol(int i) => !_hasPatrol[i] ? HumanMaPos : i switch { 0 => DogPos0, 1 => DogPos1, 2 => DogPos2, _ => DogPos3 };

    private void SetPatrol(int i, Vector3 p)
    {
        switch (i)
        {
            case 0: DogPos0 = p; break;
            case 1: DogPos1 = p; break;
            case 2: DogPos2 = p; break;
            default: DogPos3 = p; break;
        }
    }

    private void SetSpeed(float speed)
    {
        if (navAgent != null) navAgent.Speed = speed;
    }

    private void Missing(string objectName, string consequence) =>
        Log.Once(LogLevel.Warning, "dog-missing:" + objectName, "enemies", $"dog: no scene object '{objectName}': {consequence}");
}
