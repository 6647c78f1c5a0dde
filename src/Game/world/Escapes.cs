using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.World;

/// <summary>What every escape does once it is won: record, save, cover the screen, chime, load the ending.</summary>
internal static class Escape
{
    public const string CompleteSound = "Sound/SoundComplete";

    public static void Chime(Runtime rt) => rt.Resources.Instantiate(CompleteSound);

    /// <summary>Raises the highest chapter finished to <paramref name="level"/>; never lowers it.
    /// True when it was raised (or already equal), i.e. when the level rule applied.</summary>
    public static bool RaiseLevel(int level)
    {
        if (VariblesGlobal.Level > level) return false;
        VariblesGlobal.Level = level;
        return true;
    }
}

/// <summary>
/// The car in the garage. Taps fit the two front wheels ("wheel1" left, "wheel2" right) and pour fuel
/// ("jerrycan"); the same tap then says what is still missing. With both wheels and fuel, a tap holding the car key
/// ends the chapter and loads "final". Range 5; the press needs nothing held.
/// </summary>
public class ActionCar : TapTarget
{
    // The car and the canoe are seen anyway; a rim over a whole vehicle would read as a glitch.
    public override bool Glints => false;

    public const string LeftWheelName = "NormalCar1_FrontLeftWheel";
    public const string RightWheelName = "NormalCar1_FrontRightWheel";

    /// <summary>The front wheels, hidden until fitted.</summary>
    public SceneObject? NormalCar1_FrontLeftWheel;
    public SceneObject? NormalCar1_FrontRightWheel;

    protected override float Range => 5f;

    protected override void Created()
    {
        // Wheels may already be inactive in the scene file, so inactive objects count.
        NormalCar1_FrontLeftWheel = FindAnyNeeded(LeftWheelName);
        NormalCar1_FrontRightWheel = FindAnyNeeded(RightWheelName);
        NormalCar1_FrontLeftWheel?.SetActive(false);
        NormalCar1_FrontRightWheel?.SetActive(false);
        VariblesGlobal.carKoleso = 0;
        VariblesGlobal.carBenzin = 0;
    }

    protected override void TakeObject()
    {
        if (Holding("wheel1"))
        {
            NormalCar1_FrontLeftWheel?.SetActive(true);
            VariblesGlobal.carKoleso += 1;
            VariblesGlobal.SelectObject = "";
            SoundComplete();
        }
        if (Holding("wheel2"))
        {
            NormalCar1_FrontRightWheel?.SetActive(true);
            VariblesGlobal.carKoleso += 1;
            VariblesGlobal.SelectObject = "";
            SoundComplete();
        }
        if (Holding("jerrycan"))
        {
            VariblesGlobal.carBenzin += 1;
            VariblesGlobal.SelectObject = "";
            SoundComplete();
        }

        if (VariblesGlobal.carKoleso < 2) Notice(VariblesGlobalText.Text5);
        else if (VariblesGlobal.carBenzin == 0) Notice(VariblesGlobalText.Text6);
        else if (Holding("keycar")) Leave();
        else Notice(VariblesGlobalText.Text7);
    }

    private void Leave()
    {
        if (Escape.RaiseLevel(1)) SaveLoadG.SaveData();
        LoadingPanel.Show(Engine);
        SoundComplete();
        VariblesGlobal.Achievement1 = 1;
        SaveLoadG.SaveData();
        Scenes.Load(SceneNames.Final);
    }

    private void SoundComplete() => Escape.Chime(Engine);
}

/// <summary>The canoe of chapter 2: a tap with the paddle held escapes to "final2". Range 4.</summary>
public class canoe : TapTarget
{
    // The car and the canoe are seen anyway; a rim over a whole vehicle would read as a glitch.
    public override bool Glints => false;

    protected override float Range => 4f;

    protected override bool PressAllowed() => Holding("canoePaddle");

    protected override void PressRefused() => Notice(VariblesGlobalText.Text46);

    protected override void TakeObject()
    {
        VariblesGlobal.Achievement3 = 1;
        Escape.RaiseLevel(2);
        SaveLoadG.SaveData();
        VariblesGlobal.game2_Final = 0;
        LoadingPanel.Show(Engine);
        SoundComplete();
        Scenes.Load(SceneNames.Final2);
    }

    private void SoundComplete() => Escape.Chime(Engine);
}

/// <summary>The far end of the bridge in chapter 2: walking into this invisible volume escapes to "final2".</summary>
public class Game2FinishMost : Component
{
    public const string PlayerTag = "Player";

    /// <summary>The player ("FPSController").</summary>
    public SceneObject? Player;

    protected override void OnCreated()
    {
        Player = Find(SceneNamesWorld.Player);
        if (Owner.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != PlayerTag) return;
        VariblesGlobal.Achievement2 = 1;
        Escape.RaiseLevel(2);
        SaveLoadG.SaveData();
        VariblesGlobal.game2_Final = 1;
        LoadingPanel.Show(Engine);
        SoundComplete();
        Scenes.Load(SceneNames.Final2);
    }

    private void SoundComplete() => Escape.Chime(Engine);
}

/// <summary>
/// The canoe ending of "final2": the canoe paddles to "SphereCanoe" while "CameraCanoe" follows a look point that
/// sweeps left for 4 s, holds for 3 s and sweeps back for 3 s. Removed at once when the bridge led here.
/// </summary>
public class Game2Canoe : Component
{
    public SceneObject? CameraCanoe;
    public SceneObject? CameraLookCanoe;
    public float Timer1 = 4f, Timer2 = 3f, Timer3 = 3f;
    public float CamX1, CamY1;
    public int State1 = 0, State2 = 1, State3 = 1;

    private bool _removed;

    protected override void OnCreated()
    {
        if (VariblesGlobal.game2_Final != 0)
        {
            _removed = true;
            Destroy(Owner);   // no longer found from now on; gone at the end of the frame
            return;
        }
        Ending.SendAgent(this, "SphereCanoe");
        CameraCanoe = Ending.Needed(this, "CameraCanoe");
        CameraLookCanoe = Ending.Needed(this, "CameraLookCanoe");
        if (CameraLookCanoe != null) { CamX1 = CameraLookCanoe.Position.X; CamY1 = CameraLookCanoe.Position.Y; }
    }

    protected override void OnFrame()
    {
        if (_removed) return;
        float dt = Time.Delta;
        if (State1 == 0)
        {
            Timer1 -= dt;
            if (Timer1 > 0f) { CamX1 -= 40f * dt; CamY1 += dt; MoveLook(); }
            else { State1 = 1; State2 = 0; }
        }
        if (State2 == 0)
        {
            Timer2 -= dt;
            if (Timer2 < 0f) { State2 = 1; State3 = 0; }
        }
        if (State3 == 0)
        {
            Timer3 -= dt;
            if (Timer3 > 0f) { CamX1 += 48f * dt; CamY1 -= 2f * dt; MoveLook(); }
        }
        if (CameraCanoe != null && CameraLookCanoe != null) CameraCanoe.LookAt(CameraLookCanoe.Position);
    }

    private void MoveLook()
    {
        if (CameraLookCanoe == null) return;
        CameraLookCanoe.Position = new Vector3(CamX1, CamY1, CameraLookCanoe.Position.Z);
    }
}

/// <summary>
/// The bridge ending of "final2": the walker goes to "SphereWalk"; "CameraWalk" follows a look point that sweeps
/// left for 2 s and then stays on the police car "CopCar". Removed (at the end of the frame) when the canoe led here.
/// </summary>
public class game2WalkFinish : Component
{
    public SceneObject? CameraLookWalk;
    public SceneObject? CameraWalk;
    public SceneObject? CopCar;
    public float Timer1 = 2f;
    public float CamX1, CamY1;
    public int State1 = 0, State2 = 1;

    private bool _removed;

    protected override void OnCreated()
    {
        if (VariblesGlobal.game2_Final != 1)
        {
            _removed = true;
            Destroy(Owner);
            return;
        }
        Ending.SendAgent(this, "SphereWalk");
        CameraLookWalk = Ending.Needed(this, "CameraLookWalk");
        CameraWalk = Ending.Needed(this, "CameraWalk");
        CopCar = Ending.Needed(this, "CopCar");
        if (CameraLookWalk != null) { CamX1 = CameraLookWalk.Position.X; CamY1 = CameraLookWalk.Position.Y; }
    }

    protected override void OnFrame()
    {
        if (_removed) return;
        float dt = Time.Delta;
        if (State1 == 0)
        {
            Timer1 -= dt;
            if (Timer1 > 0f)
            {
                CamX1 -= 30f * dt;
                CamY1 += dt;
                if (CameraLookWalk != null) CameraLookWalk.Position = new Vector3(CamX1, CamY1, CameraLookWalk.Position.Z);
            }
            else { State1 = 1; State2 = 0; }
        }
        if (State2 == 0 && CameraLookWalk != null && CopCar != null) CameraLookWalk.Position = CopCar.Position;
        if (CameraWalk != null && CameraLookWalk != null) CameraWalk.LookAt(CameraLookWalk.Position);
    }
}

/// <summary>A vehicle of the ending scenes that drives along x at a constant <see cref="Speed"/> (units per second).</summary>
public class game2FinishTaxi : Component
{
    public float Xpos;
    public float Speed;

    protected override void OnCreated() => Xpos = Owner.Position.X;

    protected override void OnFrame()
    {
        Xpos += Speed * Time.Delta;
        var p = Owner.Position;
        Owner.Position = new Vector3(Xpos, p.Y, p.Z);
    }
}

/// <summary>The escaping car of "final": accelerates by 3 units/s² along x up to 60 units per second.</summary>
public class bmwx5 : Component
{
    public const float MaxSpeed = 60f;
    public const float Acceleration = 3f;

    /// <summary>Current speed along x; the scene gives the starting value.</summary>
    public float Speed;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        Speed = MathF.Min(Speed + Acceleration * dt, MaxSpeed);
        var p = Owner.Position;
        Owner.Position = new Vector3(p.X + Speed * dt, p.Y, p.Z);
    }
}

/// <summary>
/// The camera of "final": two crashes as the car breaks out (after 1.1 s and 1.6 s), then from 3 s on it turns in
/// stages to follow the car: towards <see cref="Angle"/> until the rotation's y drops below 0.5, then towards
/// yaw 95 until it rises above 0.735, then towards yaw 90.
/// </summary>
public class CameraFinish : Component
{
    public const string Crash1 = "Sound/SoundBoxCrash";
    public const string Crash2 = "Sound/SoundBoxCrash2";

    /// <summary>Target yaw, degrees; the scene gives the starting value.</summary>
    public float Angle;
    /// <summary>Turning rate (fraction of the remaining turn per second).</summary>
    public float Speed = 0.3f;
    /// <summary>Turning stage 0, 1, 2.</summary>
    public int State = 0;
    /// <summary>1 once the first or the second crash has sounded.</summary>
    public int State2, State3;
    public float Time1 = 3f, Time2 = 1.1f;

    protected override void OnFrame()
    {
        float dt = Time.Delta;
        Time1 -= dt;
        Time2 -= dt;
        if (Time2 < 0f && State2 == 0) { State2 = 1; Crash(Crash1); }
        if (Time2 < -0.5f && State3 == 0) { State3 = 1; Crash(Crash2); }
        if (Time1 <= 0f)
        {
            var target = MathUtil.FromEuler(0f, Angle, 0f);
            Owner.Rotation = Quaternion.Normalize(Quaternion.Slerp(Owner.Rotation, target, Math.Clamp(dt * Speed, 0f, 1f)));
        }
        float y = Owner.Rotation.Y;
        if (State == 0 && y < 0.5f) { State = 1; Angle = 95f; Speed = 0.9f; }
        else if (State == 1 && y > 0.735f) { State = 2; Angle = 90f; Speed = 0.9f; }
    }

    private void Crash(string resource)
    {
        var o = Instantiate(resource);
        if (o != null) o.Position = Owner.Position;
    }
}

/// <summary>The two buttons of the car ending: back to the main menu, and the game's page in the app store.
/// When created it labels the rate button ("TextRate") and the escape caption ("TextCaption") below its object.</summary>
public class FinishUi : Component
{
    public const string RateLabel = "TextRate";
    public const string CaptionLabel = "TextCaption";

    protected override void OnCreated()
    {
        UiAttach.SetText(Engine, Owner, RateLabel, VariblesGlobalText.Text30);
        UiAttach.SetText(Engine, Owner, CaptionLabel, VariblesGlobalText.Text58);
    }

    /// <summary>Covers the screen and loads the main menu.</summary>
    public void ButtonMainMenu()
    {
        LoadingPanel.Show(Engine);
        Scenes.Load(SceneNames.Main);
    }

    /// <summary>Opens "market://details?id=" + the application id through the host (a desktop logs it and opens nothing).</summary>
    public void RateGame() => StoreLink.Open(Engine);
}

/// <summary>Look-ups shared by the ending sequences; a missing object is logged once by name and the rest goes on.</summary>
internal static class Ending
{
    public static SceneObject? Needed(Component c, string name)
    {
        var o = c.Owner.Runtime!.Scenes.Find(name);
        if (o == null) Missing(c, name);
        return o;
    }

    public static void SendAgent(Component c, string targetName)
    {
        var agent = c.Owner.GetComponent<NavAgent>();
        if (agent == null) { Missing(c, "NavAgent"); return; }
        var target = Needed(c, targetName);
        if (target != null) agent.SetDestination(target.Position);
    }

    public static void Missing(Component c, string name) =>
        Log.Once(LogLevel.Warning, "ending-missing:" + c.Owner.Path + ":" + name, "world",
            $"{c.GetType().Name} on '{c.Owner.Path}': no '{name}'; the rest goes on");
}
