using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;

namespace Hushhouse.Game.World;

/// <summary>
/// One key of the four-digit keypad. Keys append their <see cref="NameB"/> to the entered code, a sliding window
/// of the last four characters; the key that completes this run's code turns the lights green and opens the lock.
/// Every completed tap beeps.
/// </summary>
public class CODE : TapTarget
{
    /// <summary>How far a pressed key sinks along x, world units.</summary>
    public const float PushDepth = 0.015f;

    /// <summary>Characters kept of the entered code.</summary>
    public const int CodeLength = 4;

    /// <summary>The character(s) this key adds, normally one digit (set per key in the scene).</summary>
    public string NameB = "";

    /// <summary>The key's resting x position, taken when it is created.</summary>
    public float PositionX;

    /// <summary>True once this key completed the right code.</summary>
    public bool ActivateCode;

    /// <summary>The keypad's lights.</summary>
    public SceneObject? CodeColorRed, CodeColorGreen;

    protected override void Created()
    {
        PositionX = Owner.Position.X;
        CodeColorRed = FindAnyNeeded("CodeColorRed");
        CodeColorGreen = FindAnyNeeded("CodeColorGreen");
        SetDrawn(CodeColorGreen, false);
        if (string.IsNullOrEmpty(NameB))
            Log.Warn("world", $"CODE on '{Owner.Path}': NameB is empty; the key only beeps");
    }

    protected override void Press()
    {
        if (!InRange()) return;
        SetX(PositionX + PushDepth);
        Accept();
    }

    protected override void Released() => SetX(PositionX);

    protected override void TakeObject()
    {
        var pos = Owner.Position;
        if (!ActivateCode)
        {
            var code = VariblesGlobal.CODEnumber + NameB;
            if (code.Length > CodeLength) code = code.Substring(code.Length - CodeLength);
            VariblesGlobal.CODEnumber = code;
            if (code == VariblesGlobal.CODEnumberGenerate)
            {
                ActivateCode = true;
                SetDrawn(CodeColorRed, false);
                SetDrawn(CodeColorGreen, true);
                VariblesGlobal.CODEnumberGenerateOpen = "OPEN";
                Spawn("Sound/openCode", pos);
            }
        }
        Spawn("Sound/soundBeep", pos);
    }

    private void SetX(float x)
    {
        var p = Owner.Position;
        p.X = x;
        Owner.Position = p;
    }
}

/// <summary>The red cable, cut with the wire cutters: in "game" it blinds the watched zone, in "game2" it cuts
/// the power of the locked door and lights "CodeDoorGreen".</summary>
public class RedCabel : TapTarget
{
    /// <summary>The green light of the second chapter, hidden until the cable is cut.</summary>
    public SceneObject? CodeDoorGreen;

    /// <summary>The active scene when the cable was created.</summary>
    public string sceneName = "";

    protected override void Created()
    {
        sceneName = Scenes.ActiveSceneName;
        if (sceneName == SceneNames.Game2)
        {
            CodeDoorGreen = FindAnyNeeded("CodeDoorGreen");
            CodeDoorGreen?.SetActive(false);
        }
    }

    protected override bool PressAllowed() => Holding("Kusachki");

    protected override void TakeObject()
    {
        if (sceneName == SceneNames.Game) VariblesGlobal.Camera01 = 1;
        else if (sceneName == SceneNames.Game2)
        {
            VariblesGlobal.game2_OpenDoor = 1;
            Spawn("sound/SoundElectricalReset");
            if (CodeDoorGreen == null || CodeDoorGreen.IsDestroyed) { MissingObject("CodeDoorGreen"); return; }
            CodeDoorGreen.SetActive(true);
        }
        Destroy(Owner);
    }
}

/// <summary>A brick wall that the hammer breaks (range 5), loudly.</summary>
public class WallBreak : TapTarget
{
    protected override float Range => 5f;
    protected override bool PressAllowed() => Holding("Molotok");
    protected override void PressRefused() => Notice(VariblesGlobalText.Text15);

    protected override void TakeObject()
    {
        Spawn("Sound/wallBreak");
        MakeNoise();
        Spawn("WallEmu", Owner.Position + new Vector3(0.26f, 1.5f, 0f));
        Destroy(Owner);
    }
}

/// <summary>The broken ladder: hammer held and nails taken mend it into "ladderLong811u82" (range 5).</summary>
public class ladderBroken : TapTarget
{
    /// <summary>The mended ladder, hidden until then.</summary>
    public SceneObject? set_ladderLong;

    protected override float Range => 5f;

    protected override void Created()
    {
        set_ladderLong = FindAnyNeeded("ladderLong811u82");
        set_ladderLong?.SetActive(false);
    }

    protected override bool PressAllowed() => Holding("Molotok") && VariblesGlobal.game2_Gvozdi > 0;
    protected override void PressRefused() => Notice(VariblesGlobalText.Text44);

    protected override void TakeObject()
    {
        Spawn("Sound/SoundComplete");
        if (set_ladderLong == null || set_ladderLong.IsDestroyed) { MissingObject("ladderLong811u82"); return; }
        set_ladderLong.SetActive(true);
        Destroy(Owner);
    }
}

/// <summary>The mended ladder: a tap from below starts the climbing view (range 5).</summary>
public class ladder : TapTarget
{
    /// <summary>Below this height the player is at the foot of the ladder, world units.</summary>
    public const float UpstairsHeight = 3f;

    /// <summary>Where the climbing view is created.</summary>
    public Vector3 CameraLadderDefaultPos;

    protected override float Range => 5f;

    protected override void Created() => CameraLadderDefaultPos = new Vector3(-89.54f, 2.2f, -90.31f);

    protected override void TakeObject()
    {
        if (Player == null || Player.Position.Y >= UpstairsHeight) return;
        var view = Instantiate("CameraLaddern");
        if (view == null) return;
        view.Position = CameraLadderDefaultPos;
        view.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
    }
}

/// <summary>
/// The climbing view: rises at 0.9 units per second up to a height of 6 while drifting along x, and after 4
/// seconds puts the player at "tp_ladder" and removes itself.
/// </summary>
public class CameraLadderDefaultPos : Component
{
    /// <summary>Height the view rises to, world units.</summary>
    public const float TopHeight = 6f;

    /// <summary>Where the player arrives at the top.</summary>
    public SceneObject? TP_ladder;
    public SceneObject? Player;

    /// <summary>The view's height.</summary>
    public float Ypos;

    /// <summary>Drift along x per frame.</summary>
    public float Xpos;

    /// <summary>Seconds until the player is moved to the top.</summary>
    public float TimeLeft = 4f;

    private bool _done;

    protected override void OnCreated()
    {
        TP_ladder = Find("tp_ladder");
        Player = Find("FPSController");
        if (TP_ladder == null) Log.Warn("world", $"CameraLadderDefaultPos on '{Owner.Path}': no scene object 'tp_ladder'; the climb ends where the player stands");
        if (Player == null) Log.Warn("world", $"CameraLadderDefaultPos on '{Owner.Path}': no scene object 'FPSController'");
    }

    // The height is read once the creator has placed the view (objects come to life inside Instantiate, before
    // the caller can move them).
    protected override void OnStart() => Ypos = Owner.Position.Y;

    protected override void OnFrame()
    {
        if (_done) return;
        float dt = Time.Delta;
        var p = Owner.Position;
        if (p.Y < TopHeight) Ypos += dt * 0.9f;
        Xpos += dt * 0.003f;
        Owner.Position = new Vector3(p.X + Xpos, Ypos, p.Z);
        TimeLeft -= dt;
        if (TimeLeft >= 0f) return;
        _done = true;
        // The view is removed even when the player or the arrival point is missing: a view left behind would keep
        // the screen for good.
        if (Player != null && TP_ladder != null) Teleport.Controller(Player, TP_ladder.Position);
        Destroy(Owner);
    }
}

/// <summary>Screw panels: the wrench removes a screw per tap; the fourth screw of a panel releases its cover or
/// door. Each panel class counts in its own shared counter.</summary>
public abstract class ScrewBase : TapTarget
{
    /// <summary>Seconds a released cover or door stays before it is removed.</summary>
    public const float RemoveAfter = 2f;

    /// <summary>Force of the push on a released door, along the player's forward direction.</summary>
    public const float DoorPush = 100f;

    protected abstract int Count { get; set; }

    protected override bool PressAllowed() => Holding("wrench01");
    protected override void PressRefused() => Notice(VariblesGlobalText.Text17);

    protected override void TakeObject()
    {
        Count += 1;
        if (Count > 3 && !Release()) return;
        Destroy(Owner);
    }

    /// <summary>What the fourth screw frees; false when the cover or door is missing (the screw then stays).</summary>
    protected abstract bool Release();

    /// <summary>Lets a scene object fall under gravity and go after <see cref="RemoveAfter"/> seconds.</summary>
    protected RigidBody? Drop(SceneObject o)
    {
        var body = o.GetComponent<RigidBody>() ?? o.AddComponent<RigidBody>();
        body.IsKinematic = false;
        var timer = o.GetComponent<Destroy>() ?? o.AddComponent<Destroy>();
        timer.DestroyTimer = RemoveAfter;
        return body;
    }

    /// <summary>A cover: falls off.</summary>
    protected bool DropCover(string name)
    {
        var o = FindNeeded(name);
        if (o == null) return false;
        Drop(o);
        return true;
    }

    /// <summary>A door: falls, is pushed away from the player, crashes.</summary>
    protected bool KickDoor(string name)
    {
        var o = FindNeeded(name);
        if (o == null) return false;
        var body = Drop(o);
        if (Player != null) body?.AddForce(Player.Forward * DoorPush);
        Spawn("sound/SoundDoorCrash");
        return true;
    }
}

/// <summary>A screw of the first panel (cover "Krishka").</summary>
public class screwObject : ScrewBase
{
    protected override int Count { get => VariblesGlobal.Wrench; set => VariblesGlobal.Wrench = value; }
    protected override bool Release() => DropCover("Krishka");
}

/// <summary>A screw of the second panel (cover "Krishka").</summary>
public class screwObject2 : ScrewBase
{
    protected override int Count { get => VariblesGlobal.Wrench2; set => VariblesGlobal.Wrench2 = value; }
    protected override bool Release() => DropCover("Krishka");
}

/// <summary>A screw of the third panel (door "Dver").</summary>
public class screwObject3 : ScrewBase
{
    protected override int Count { get => VariblesGlobal.Wrench3; set => VariblesGlobal.Wrench3 = value; }
    protected override bool Release() => KickDoor("Dver");
}

/// <summary>A screw of the fourth panel (door "Dver2").</summary>
public class screwObject4 : ScrewBase
{
    protected override int Count { get => VariblesGlobal.Wrench4; set => VariblesGlobal.Wrench4 = value; }
    protected override bool Release() => KickDoor("Dver2");
}

/// <summary>The workbench: with both stun-gun parts found it brings up the stun gun "gm_Pistol", once.</summary>
public class warbench : TapTarget
{
    /// <summary>How far below the level the unassembled gun waits, world units.</summary>
    public const float HideDepth = 100f;

    /// <summary>The stun gun, hidden under the level until assembled.</summary>
    public SceneObject? gm_pistol;

    /// <summary>The stun gun's place on the bench.</summary>
    public Vector3 PosPistol;

    /// <summary>1 once the gun has been assembled.</summary>
    public int State;

    protected override void Created()
    {
        gm_pistol = FindAnyNeeded("gm_Pistol");
        if (gm_pistol == null) return;
        PosPistol = gm_pistol.Position;
        gm_pistol.Position = PosPistol - new Vector3(0f, HideDepth, 0f);
    }

    protected override void TakeObject()
    {
        if (State == 1) return;
        if (VariblesGlobal.PartPistol > 1)
        {
            Spawn("Sound/metalhit", Owner.Position);
            if (gm_pistol == null) { MissingObject("gm_Pistol"); return; }
            gm_pistol.Position = PosPistol;
            State = 1;
        }
        else Notice(VariblesGlobalText.Text11);
    }
}
