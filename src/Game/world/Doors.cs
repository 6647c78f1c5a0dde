using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.World;

/// <summary>
/// Base of every door: the tap protocol with range 4, the open flag and the hinge angle. The pose is set at once
/// (no animation): the open rotation is the closed angle plus <see cref="Angle"/> on the class's axis, the other
/// two Euler components are kept as the scene placed them. Releases run <see cref="OpenClose"/>.
/// </summary>
public abstract class DoorBase : TapTarget, IAgentObstacle
{
    /// <summary>Tag of the enemies; their bodies push doors.</summary>
    public const string EnemyTag = "Bot";

    /// <summary>True while open; the scene gives the starting value.</summary>
    public bool Open;

    /// <summary>An open leaf stands aside: agents walk on even where it meets their path.</summary>
    public bool BlocksAgents => !Open;

    /// <summary>Degrees added to the closed angle when open.</summary>
    public float Angle;

    // Euler angles at creation; the two components that the door does not turn are written back from here,
    // so a pose read back near a gimbal limit cannot swap yaw and roll.
    private Vector3 _placed;

    protected override float Range => 4f;

    public override bool Glints => false;

    protected override void Created()
    {
        _placed = Owner.EulerAngles;
        DoorCreated();
    }

    protected virtual void DoorCreated() { }

    /// <summary>Flips the door and applies its pose and sound.</summary>
    protected abstract void OpenClose();

    protected sealed override void TakeObject() => OpenClose();

    /// <summary>Euler angles as placed at creation.</summary>
    protected Vector3 Placed => _placed;

    protected void SetYaw(float yaw) => Owner.EulerAngles = new Vector3(_placed.X, yaw, _placed.Z);
    protected void SetPitch(float pitch) => Owner.EulerAngles = new Vector3(pitch, _placed.Y, _placed.Z);

    protected static bool IsEnemy(SceneObject? o) => o != null && o.Tag == EnemyTag;
}

/// <summary>Doors that turn about the vertical axis.</summary>
public abstract class YawDoor : DoorBase
{
    /// <summary>The closed yaw, degrees, taken when the door is created.</summary>
    public float AngleY;

    protected override void DoorCreated() => AngleY = Placed.Y;

    /// <summary>Flips <see cref="DoorBase.Open"/> and sets the yaw for the new state.</summary>
    protected void Swing()
    {
        Open = !Open;
        SetYaw(Open ? AngleY + Angle : AngleY);
    }
}

/// <summary>Doors that turn about their x axis.</summary>
public abstract class PitchDoor : DoorBase
{
    /// <summary>The closed pitch, degrees, taken when the door is created.</summary>
    public float AngleX;

    protected override void DoorCreated() => AngleX = Placed.X;
}

/// <summary>Shared by <see cref="Door"/> and <see cref="DoorGame2"/>: the sound chosen by <c>typeGO</c>, and enemies
/// that open (never close) the door on contact, whatever locks it.</summary>
public abstract class HingedDoor : YawDoor
{
    /// <summary>"door" selects the door creak; anything else the generic opening sound.</summary>
    public string typeGO = "";

    protected override void OpenClose()
    {
        Swing();
        if (typeGO == "door") Spawn("Sound/SoundDoor2", Owner.Position);
        else Spawn("Sound/doorOpen");
    }

    protected override void OnCollisionEnter(Collision collision) => EnemyContact(collision.Object);
    protected override void OnTriggerEnter(Collider other) => EnemyContact(other.Owner);

    private void EnemyContact(SceneObject other)
    {
        if (IsEnemy(other) && !Open) OpenClose();
    }
}

/// <summary>An ordinary door, optionally locked until the held object named <see cref="LockNameKey"/> is used.</summary>
public class Door : HingedDoor
{
    /// <summary>Locked until the right key is used; cleared by the unlocking press.</summary>
    public bool Lock;

    /// <summary>Held-object name that unlocks this door ("KeyDark", "KeyGreen", "KeyRed").</summary>
    public string LockNameKey = "";

    protected override void DoorCreated()
    {
        base.DoorCreated();
        if (Lock && string.IsNullOrEmpty(LockNameKey))
            Log.Warn("world", $"Door on '{Owner.Path}' is locked without a LockNameKey; no held object opens it");
    }

    protected override void Press()
    {
        if (!Lock)
        {
            if (InRange()) Accept();
            return;
        }
        // An empty key name would otherwise match the empty hand.
        if (string.IsNullOrEmpty(LockNameKey) || LockNameKey != VariblesGlobal.SelectObject)
        {
            Spawn("Sound/doorClose"); // the locked rattle, heard from any distance
            return;
        }
        if (!InRange()) return;
        Accept();
        Lock = false;
    }
}

/// <summary>The second chapter's power-locked door: shut until the power cable is cut.</summary>
public class DoorGame2 : HingedDoor
{
    protected override void DoorCreated()
    {
        base.DoorCreated();
        if (Open) SetYaw(AngleY + Angle);
    }

    protected override void Press()
    {
        if (VariblesGlobal.game2_OpenDoor != 1)
        {
            Notice(VariblesGlobalText.Text50);
            Spawn("Sound/doorClose");
            return;
        }
        if (InRange()) Accept();
    }
}

/// <summary>A hatch or flap turning about its x axis; the scene can lock it. Enemies toggle it on contact.</summary>
public class DoorV2 : PitchDoor
{
    /// <summary>While true the player cannot operate this door.</summary>
    public bool Lock;

    protected override bool PressAllowed() => !Lock;
    protected override bool ReleaseAllowed() => !Lock;

    protected override void OpenClose()
    {
        Open = !Open;
        SetPitch(Open ? AngleX + Angle : AngleX);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (IsEnemy(collision.Object)) OpenClose();
    }
}

/// <summary>The safe door: pried with the screwdriver; it swings and slides 1.34 units along world x.</summary>
public class DoorSafe : YawDoor
{
    /// <summary>Slide along world x when opening, world units.</summary>
    public const float Slide = 1.34f;

    // The x before the last opening and the x it was moved to, so closing puts the door back exactly.
    private float _shutX, _openX;
    private bool _slid;

    protected override bool PressAllowed() => Holding("Screwdriver");
    protected override void PressRefused() => Notice(VariblesGlobalText.Text12);

    protected override void OpenClose()
    {
        Swing();
        var p = Owner.Position;
        if (Open)
        {
            _shutX = p.X;
            p.X += Slide;
            _openX = p.X;
            _slid = true;
        }
        else
        {
            p.X = _slid && p.X == _openX ? _shutX : p.X - Slide;
            _slid = false;
        }
        Owner.Position = p;
        Spawn("Sound/safeclick", Owner.Position);
    }
}

/// <summary>The iron grating: the crowbar, still held at the release, opens it once for good.</summary>
public class DoorReshetka : PitchDoor
{
    /// <summary>How far the grating drops when forced, world units.</summary>
    public const float Drop = 0.62f;

    protected override bool PressAllowed() => Holding("Crowbar");
    protected override void PressRefused() => Notice(VariblesGlobalText.Text20);
    protected override bool ReleaseAllowed() => Holding("Crowbar");

    protected override void OpenClose()
    {
        bool wasOpen = Open;
        Open = !Open;
        if (!wasOpen)
        {
            SetPitch(AngleX + Angle);
            Owner.Position -= new Vector3(0f, Drop, 0f);
            var box = Owner.GetComponent<BoxCollider>();
            if (box != null) box.Enabled = false;
        }
        Spawn("Sound/OpenMetal", Owner.Position);
    }
}

/// <summary>The code door: taps do nothing until the keypad has been opened.</summary>
public class DoorCode : YawDoor
{
    protected override void OpenClose()
    {
        if (VariblesGlobal.CODEnumberGenerateOpen != "OPEN") return;
        Swing();
        Spawn("Sound/SoundDoor2", Owner.Position);
    }
}
