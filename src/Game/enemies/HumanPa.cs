using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// The grandfather: a guard, not a patroller. He waits at his post (where "PosGrandPA" stood) watching the camera
/// zones, and leaves it only when he sees the player or a zone summons him (<see cref="State2"/>); after searching the
/// place for five seconds he walks back. Sight, capture, stun (200 s) and stuck detection are the grandmother's
/// (<see cref="CaptorRoutines"/>); noise never reaches him. States: going (0), searching (1), stunned (2),
/// attacking (3), after capture (4). Missing optional scene pieces are logged once by name and skipped.
/// </summary>
public class HumanPa : Component
{
    // ---------------------------------------------------------------- instance fields (declaration order kept)

    /// <summary>The player, found by name "FPSController" at start.</summary>
    public SceneObject? Player;
    /// <summary>His capture camera "CameraGrandPA"; carries a rigid body; inactive except during a capture.</summary>
    public SceneObject? CameraGrandPA;
    /// <summary>Footstep sound on his own object: volume 1 while he walks, else 0.</summary>
    public AudioSource? StepSound;
    /// <summary>Local position of the capture camera, saved at start.</summary>
    public Vector3 CameraGrandPApos;
    /// <summary>Local Euler angles of the capture camera, saved at start.</summary>
    public Vector3 CameraGrandPArot;
    /// <summary>His start point, the post; he is put back there after every capture.</summary>
    public Vector3 HumanPAPos;
    /// <summary>The navigation agent on his own object.</summary>
    public NavAgent? navAgent;
    /// <summary>His post: where "PosGrandPA" stood at start.</summary>
    public Vector3 DefaultPosition;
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
    /// <summary>Seconds he has stood still in state 0 (stuck detection).</summary>
    public float TimerZastryala;
    /// <summary>Seconds of the attack pose left (state 3).</summary>
    public float TimerAttack = 1f;
    /// <summary>Seconds of the after-capture phase left (state 4).</summary>
    public float TimerAttackOfftime = 4f;
    /// <summary>Seconds since he last saw the player.</summary>
    public float TimerSee;
    /// <summary>The active scene, taken at start (he has no patrol points to choose by it).</summary>
    public Scene? sceneName;
    /// <summary>Half-width of his field of view, degrees; set by mode at start.</summary>
    public float AngleSee = 150f;

    // ---------------------------------------------------------------- class-wide

    /// <summary>His own target point; only he writes it.</summary>
    public static Vector3 PositionGo;
    /// <summary>His position at the end of the previous frame (stuck detection).</summary>
    public static Vector3 PositionOld;
    /// <summary>True while he is at his post, watching the camera zones.</summary>
    public static bool CameraPosition = true;
    /// <summary>Summons request of a camera zone; he clears it on his next frame.</summary>
    public static int State2;

    // ---------------------------------------------------------------- names the scene must provide

    public const string PlayerName = "FPSController";
    public const string CameraName = "CameraGrandPA";
    public const string PostName = "PosGrandPA";
    public const string BulletTag = "bullet";
    public const string LaughSound = "soundHuman/SoundGrandpaLaught1";
    public const string LaughSound2 = "soundHuman/SoundGrandmaLaught1";

    /// <summary>Seconds a stun-gun bullet knocks him out.</summary>
    public const float StunSeconds = 200f;

    private Animator? _animator;
    private RigidBody? _cameraBody;

    // ---------------------------------------------------------------- set-up

    protected override void OnStart()
    {
        // 1. references
        sceneName = Scenes.Current;
        StepSound = Owner.GetComponent<AudioSource>();
        Player = Find(PlayerName);
        CameraGrandPA = Find(CameraName) ?? Owner.FindDescendant(CameraName);
        navAgent = Owner.GetComponent<NavAgent>();
        _animator = Owner.GetComponent<Animator>() ?? Owner.GetComponentInChildren<Animator>();
        if (Player == null) Missing(PlayerName, "he cannot see or catch anyone");
        if (CameraGrandPA == null) Missing(CameraName, "captures happen without the falling view");
        if (navAgent == null) Log.Once(LogLevel.Warning, "humanpa-noagent:" + Owner.Path, "enemies", $"'{Owner.Path}' has no NavAgent: he does not walk");

        // 2. the post; without its marker he guards the place he starts at
        var post = Find(PostName);
        if (post == null) Missing(PostName, "he guards the place he starts at");
        var at = post?.Position ?? Position;
        PositionGo = at;
        DefaultPosition = at;
        HumanPAPos = at;

        // 3.
        SetAnimate("idle");

        // 4. capture camera at rest; the post marker only shows where the post is
        if (CameraGrandPA != null)
            _cameraBody = CaptorRoutines.ParkCamera(CameraGrandPA, out CameraGrandPApos, out CameraGrandPArot, "humanpa", CameraName);
        if (post != null) Destroy(post);

        // 5. mode
        switch (VariblesGlobal.GameMode)
        {
            case 3: AngleSee = 100f; if (navAgent != null) navAgent.Speed = 2f; break;
            case 2: AngleSee = 180f; if (navAgent != null) navAgent.Speed = 3.8f; break;
        }
    }

    // ---------------------------------------------------------------- every frame

    protected override void OnFrame()
    {
        float dt = Time.Delta;

        // 1. pause: he stands still, the frame goes on
        if (VariblesGlobal.PauseGame) TeleporteT(Position);

        // 2. sight
        if (CaptorRoutines.CanSee(Physics, Owner, Player, State == 2, AngleSee, CaptorRoutines.NearSight, out float distance))
        {
            VariblesGlobal.PaSee = 1;
            TimerSee = 0f;
            TimerSearch = 0f;
            if (distance <= CaptorRoutines.CatchRange && State != 3 && State != 4)
            {
                State = 3;
                if (Tellin.TellinSdk.Instance.HasInters()) Tellin.TellinSdk.Instance.ShowInters("GameEnd");
            }
            PositionGo = Player!.Position;
        }

        // 3. loss of sight: he follows for one more second
        if (VariblesGlobal.PaSee == 1)
        {
            TimerSee += dt;
            if (TimerSee > 1f)
            {
                VariblesGlobal.PaSee = 0;
                if (Player != null) PositionGo = Player.Position;
            }
        }

        // 4. summons of a camera zone: to where the player stands now
        if (State2 == 1)
        {
            State2 = 0;
            if (Player != null) PositionGo = Player.Position;
        }

        // 5. state step
        switch (State)
        {
            case 0:
                if (Vector3.Distance(DefaultPosition, Position) > 1f) CameraPosition = false;
                else
                {
                    CameraPosition = true;
                    SetAnimate("idle");
                }
                GoDefault();
                break;
            case 1:
                SetAnimate("search");
                TimerSearch -= dt;
                if (TimerSearch <= 0f)
                {
                    State = 0;
                    PositionGo = DefaultPosition;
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
                if (CameraGrandPA != null && !CameraGrandPA.ActiveSelf) CameraGrandPA.SetActive(true);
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

        // 6. stuck detection (state 0 only): give up and go back to the post
        var pos = Position;
        if ((PositionOld - pos).Length() < 0.01f && State == 0)
        {
            SetAnimate("idle");
            TimerZastryala += dt;
            if (TimerZastryala > 6f)
            {
                TimerZastryala = 0f;
                PositionGo = DefaultPosition;
            }
        }
        else TimerZastryala = 0f;
        PositionOld = pos;
    }

    // ---------------------------------------------------------------- capture

    /// <summary>State 3 ran out: the knock, then one time in four his laugh and one time in four hers.</summary>
    private void EndOfAttack()
    {
        var at = Position;
        CaptorRoutines.Knock(Engine, CameraGrandPA, _cameraBody, at);
        TimerAttack = 1f;
        State = 4;
        StateAD = 0;
        switch (CosmeticRandom.Range(0, 4))
        {
            case 0: Resources.Instantiate(LaughSound, at, Quaternion.Identity); break;
            case 1: Resources.Instantiate(LaughSound2, at, Quaternion.Identity); break;
        }
    }

    /// <summary>State 4 ran out: the count goes up, the view comes back, the player wakes at "SpawnPoint", he goes
    /// back to his post; in "Hard" his lost ending is chosen and the death panel opens.</summary>
    private void EndOfCapture()
    {
        CaptorRoutines.Release(Engine, CameraGrandPA, _cameraBody, CameraGrandPApos, CameraGrandPArot, Missing);
        TimerAttackOfftime = 4f;
        VariblesGlobal.tCanvasBlood = 0;
        State = 0;
        CameraGrandPA?.SetActive(false);

        CaptorRoutines.MovePlayerToSpawn(Engine, Player, Missing);
        TeleporteT(HumanPAPos);

        if (VariblesGlobal.GameMode == 2) CaptorRoutines.OpenDeathPanel(Engine, 1);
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

    /// <summary>Switches his animation: clears "die", "search", "idle", "attack", "walk" in that order and sets the
    /// named one; the footsteps sound only while he walks. Nothing happens when <paramref name="AnimT"/> is already set.</summary>
    public void SetAnimate(string AnimT) => CaptorRoutines.SetAnimate(_animator, StepSound, ref AnimT2, AnimT, HumanMa.AnimationParameters);

    /// <summary>Puts him at a point and halts him there. A later <see cref="GoDefault"/> makes him walk again.</summary>
    public void TeleporteT(Vector3 PosTeleport) => Teleport.Agent(Owner, navAgent, PosTeleport);

    /// <summary>Within 2 of <see cref="PositionGo"/>: away from the post he searches for 5 s, at the post the target
    /// stays the post. Farther: walking, and away from the post he also searches at the end of the way towards it.
    /// Either way the agent heads for <see cref="PositionGo"/>.</summary>
    public void GoDefault()
    {
        if (Vector3.Distance(PositionGo, Position) <= 2f)
        {
            if (!CameraPosition) StartSearch();
            else PositionGo = DefaultPosition;
        }
        else SetAnimate("walk");
        // While paused he is held where TeleporteT put him; otherwise a new destination sets him walking again
        // (TeleporteT stopped the agent).
        if (navAgent == null || VariblesGlobal.PauseGame) return;
        navAgent.Resume();
        // The surface may end short of a summons point (a player on a place he cannot reach): as close as he gets,
        // he searches there rather than standing until the stuck timer sends him back.
        if (navAgent.SetDestination(PositionGo) && State == 0 && !CameraPosition && CaptorRoutines.AtPathEnd(navAgent)) StartSearch();
    }

    private void StartSearch()
    {
        State = 1;
        TimerSearch = 5f;
    }

    private void Missing(string objectName, string consequence) =>
        Log.Once(LogLevel.Warning, "humanpa-missing:" + objectName, "enemies", $"grandfather: no scene object '{objectName}': {consequence}");
}
