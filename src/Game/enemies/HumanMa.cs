using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// The grandmother: a per-frame state machine over going (0), searching (1), stunned (2), attacking (3) and
/// after-capture (4). She walks on the navigation surface towards the class-wide target <see cref="PositionGo"/>
/// (noise, last sighting, or a patrol point), sees the player along one ray from her eye to the player's head, catches
/// a player seen within 2 units, and is knocked out for 120 s by a stun-gun bullet entering her trigger.
/// Timers are seconds of scaled game time; angles degrees; distances scene units.
/// Missing optional scene pieces (the player, the capture camera, "SpawnPoint", a patrol object, "IcoSkullText")
/// are logged once by name and skipped; she goes on without them.
/// </summary>
public class HumanMa : Component
{
    // ---------------------------------------------------------------- instance fields (declaration order kept)

    /// <summary>The player, found by name "FPSController" at start.</summary>
    public SceneObject? Player;
    /// <summary>The capture camera "CameraGrandMA"; carries a rigid body; inactive except during a capture.</summary>
    public SceneObject? CameraGrandMA;
    /// <summary>Footstep sound on her own object: volume 1 while she walks, else 0.</summary>
    public AudioSource? StepSound;
    /// <summary>Local position of the capture camera, saved at start.</summary>
    public Vector3 CameraGrandMApos;
    /// <summary>Local Euler angles of the capture camera, saved at start.</summary>
    public Vector3 CameraGrandMArot;
    /// <summary>Her position at start; she is put back there after every capture.</summary>
    public Vector3 HumanMaPos;
    /// <summary>The navigation agent on her own object.</summary>
    public NavAgent? navAgent;
    /// <summary>The animation parameter last set by <see cref="SetAnimate"/>.</summary>
    public string? AnimT2;
    /// <summary>Behaviour state 0..4 (going, searching, stunned, attacking, after capture).</summary>
    public int State;
    /// <summary>Latch so the advertising flags of a capture fire once.</summary>
    public int StateAD;
    /// <summary>Seconds of searching left (state 1).</summary>
    public float TimerSearch;
    /// <summary>Seconds of stun left (state 2).</summary>
    public float TimerDie;
    /// <summary>Seconds she has stood still in state 0 (stuck detection).</summary>
    public float TimerZastryala;
    /// <summary>Seconds of the attack pose left (state 3).</summary>
    public float TimerAttack = 1f;
    /// <summary>Seconds of the after-capture phase left (state 4).</summary>
    public float TimerAttackOfftime = 4f;
    /// <summary>Seconds since she last saw the player.</summary>
    public float TimerSee;
    /// <summary>The active scene, taken at start; its name selects the patrol points.</summary>
    public Scene? sceneName;
    /// <summary>Half-width of her field of view, degrees; set by mode at start.</summary>
    public float AngleSee = 130f;

    // ---------------------------------------------------------------- class-wide

    /// <summary>The point she is heading for: last noise, last sighting of the player, or a patrol point.</summary>
    public static Vector3 PositionGo;
    /// <summary>Her position at the end of the previous frame (stuck detection).</summary>
    public static Vector3 PositionOld;

    // ---------------------------------------------------------------- names the scene must provide

    public const string PlayerName = "FPSController";
    public const string CameraName = "CameraGrandMA";
    public const string SpawnPointName = CaptorRoutines.SpawnPointName;
    public const string SkullTextName = CaptorRoutines.SkullTextName;
    public const string PlayerHeadTag = CaptorRoutines.PlayerHeadTag;
    public const string BulletTag = "bullet";
    public const string DeathPanelResource = CaptorRoutines.DeathPanelResource;
    public const string DeathPanelName = CaptorRoutines.DeathPanelName;
    public const string KickSound = CaptorRoutines.KickSound;
    public const string DeadSound = CaptorRoutines.DeadSound;
    public const string LaughSound = "soundHuman/SoundGrandmaLaught2";

    /// <summary>The bool parameters of her animator, in the order <see cref="SetAnimate"/> clears them.</summary>
    public static readonly string[] AnimationParameters = { "die", "search", "idle", "attack", "walk" };

    /// <summary>Patrol points of chapter 1, in draw order.</summary>
    public static readonly string[] PatrolGame = { "table45", "ChairMainRoom", "pumpkin371", "kitchenFridge", "sideTable_4" };
    /// <summary>Patrol points of chapter 2, in draw order.</summary>
    public static readonly string[] PatrolGame2 = { "campfireStones", "treeStump1", "Stairs758", "treeStump2" };

    private Animator? _animator;
    private RigidBody? _cameraBody;

    // ---------------------------------------------------------------- set-up

    protected override void OnStart()
    {
        // 1. references
        sceneName = Scenes.Current;
        StepSound = Owner.GetComponent<AudioSource>();
        Player = Find(PlayerName);
        CameraGrandMA = Find(CameraName) ?? Owner.FindDescendant(CameraName);
        navAgent = Owner.GetComponent<NavAgent>();
        _animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
        if (Player == null) Missing(PlayerName, "she cannot see or catch anyone");
        if (CameraGrandMA == null) Missing(CameraName, "captures happen without the falling view");
        if (navAgent == null) Log.Once(LogLevel.Warning, "humanma-noagent:" + Owner.Path, "enemies", $"'{Owner.Path}' has no NavAgent: she does not walk");

        // 2. first target
        if (SceneIs(SceneNames.Game)) SetTargetToObject("table45");
        else if (SceneIs(SceneNames.Game2)) SetTargetToObject("Stairs758");

        // 3.
        HumanMaPos = Position;
        SetAnimate("walk");

        // 4. capture camera at rest
        if (CameraGrandMA != null)
        {
            _cameraBody = CaptorRoutines.ParkCamera(CameraGrandMA, out CameraGrandMApos, out CameraGrandMArot, "humanma", CameraName);
        }

        // 5. mode
        switch (VariblesGlobal.GameMode)
        {
            case 3: AngleSee = 90f; if (navAgent != null) navAgent.Speed = 1.8f; break;
            case 2: AngleSee = 160f; if (navAgent != null) navAgent.Speed = 3.5f; break;
        }
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        float dt = Time.Delta;

        // 1. pause: she stands still, the frame goes on
        if (VariblesGlobal.PauseGame) TeleporteT(Position);

        // 2. sight
        if (CaptorRoutines.CanSee(Physics, Owner, Player, State == 2, AngleSee, CaptorRoutines.NearSight, out float distance))
        {
            VariblesGlobal.MaSee = 1;
            TimerSee = 0f;
            TimerSearch = 0f;
            if (distance <= CaptorRoutines.CatchRange && State != 3 && State != 4)
            {
                State = 3;
                if (Tellin.TellinSdk.Instance.HasInters()) Tellin.TellinSdk.Instance.ShowInters("GameEnd");
            }
            PositionGo = Player!.Position;
        }

        // 3. loss of sight: she follows for one more second
        if (VariblesGlobal.MaSee == 1)
        {
            TimerSee += dt;
            if (TimerSee > 1f)
            {
                VariblesGlobal.MaSee = 0;
                if (Player != null) PositionGo = Player.Position;
            }
        }

        // 4. state step
        switch (State)
        {
            case 0:
                SetAnimate("walk");
                GoDefault();
                break;
            case 1:
                SetAnimate("search");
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
                TeleporteT(Position);
                if (CameraGrandMA != null && !CameraGrandMA.ActiveSelf) CameraGrandMA.SetActive(true);
                SetAnimate("attack");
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
        }

        // 5. stuck detection (state 0 only)
        var pos = Position;
        if ((PositionOld - pos).Length() < 0.01f && State == 0)
        {
            SetAnimate("idle");
            TimerZastryala += dt;
            if (TimerZastryala > 6f)
            {
                TimerZastryala = 0f;
                GeneratePosition();
            }
        }
        else TimerZastryala = 0f;
        PositionOld = pos;
    }

    // ---------------------------------------------------------------- capture

    /// <summary>State 3 ran out: hand emptied, blood shown, the capture camera tilts and is knocked sideways, sounds.</summary>
    private void EndOfAttack()
    {
        var at = Position;
        CaptorRoutines.Knock(Engine, CameraGrandMA, _cameraBody, at);
        TimerAttack = 1f;
        State = 4;
        StateAD = 0;
        if (CosmeticRandom.Range(0, 3) == 0) Resources.Instantiate(LaughSound, at, Quaternion.Identity);
    }

    /// <summary>State 4 ran out: the count goes up, the view comes back, the player wakes at "SpawnPoint", she goes
    /// back to her start point; in "Hard" the death panel opens.</summary>
    private void EndOfCapture()
    {
        CaptorRoutines.Release(Engine, CameraGrandMA, _cameraBody, CameraGrandMApos, CameraGrandMArot, Missing);
        TimerAttackOfftime = 4f;
        VariblesGlobal.tCanvasBlood = 0;
        State = 0;
        CameraGrandMA?.SetActive(false);

        CaptorRoutines.MovePlayerToSpawn(Engine, Player, Missing);
        TeleporteT(HumanMaPos);

        if (VariblesGlobal.GameMode == 2) CaptorRoutines.OpenDeathPanel(Engine, 0);
        if (Tellin.TellinSdk.Instance.HasInters()) Tellin.TellinSdk.Instance.ShowInters("GameEnd");
    }

    // ---------------------------------------------------------------- stun

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != BulletTag || State == 3 || State == 4) return;
        TimerDie = 120f;
        State = 2;
    }

    // ---------------------------------------------------------------- operations

    /// <summary>Switches her animation: clears "die", "search", "idle", "attack", "walk" in that order and sets the
    /// named one; the footsteps sound only while she walks. Nothing happens when <paramref name="AnimT"/> is already set.</summary>
    public void SetAnimate(string AnimT) => CaptorRoutines.SetAnimate(_animator, StepSound, ref AnimT2, AnimT, AnimationParameters);

    /// <summary>Puts her at a point and halts her there. A later <see cref="GoDefault"/> makes her walk again.</summary>
    public void TeleporteT(Vector3 PosTeleport) => Teleport.Agent(Owner, navAgent, PosTeleport);

    /// <summary>Within 2 of <see cref="PositionGo"/>, or at the end of the way towards it: search for 5 s; otherwise
    /// walk there.</summary>
    public void GoDefault()
    {
        if (Vector3.Distance(PositionGo, Position) <= 2f)
        {
            StartSearch();
            return;
        }
        // While paused she is held where TeleporteT put her; otherwise a new destination sets her walking again
        // (TeleporteT stopped the agent).
        if (navAgent == null || VariblesGlobal.PauseGame) return;
        navAgent.Resume();
        // Where the surface ends short of the target (a hidden player on a place she cannot reach) she would stand
        // at the end of her way without ever searching: she is as close as she gets, so she searches there.
        if (navAgent.SetDestination(PositionGo) && CaptorRoutines.AtPathEnd(navAgent)) StartSearch();
    }

    private void StartSearch()
    {
        State = 1;
        TimerSearch = 5f;
    }

    /// <summary>Walking animation, then a uniformly drawn patrol point of "game" or "game2" into
    /// <see cref="PositionGo"/>; other scenes leave it unchanged.</summary>
    public void GeneratePosition()
    {
        SetAnimate("walk");
        string[]? points = SceneIs(SceneNames.Game) ? PatrolGame : SceneIs(SceneNames.Game2) ? PatrolGame2 : null;
        if (points == null) return;
        SetTargetToObject(points[Random.Range(0, points.Length)]);
    }

    // ---------------------------------------------------------------- helpers

    private bool SceneIs(string name) => sceneName != null && sceneName.Name == name;

    private void SetTargetToObject(string name)
    {
        var o = Find(name);
        if (o == null) { Missing(name, "PositionGo is left unchanged"); return; }
        PositionGo = o.Position;
    }

    private void Missing(string objectName, string consequence) =>
        Log.Once(LogLevel.Warning, "humanma-missing:" + objectName, "enemies", $"grandmother: no scene object '{objectName}': {consequence}");
}
