using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Enemies;

/// <summary>
/// An invisible trigger volume that reacts to the player (the collider tagged "Player"). Its mesh only shows the
/// volume while the scene is being built and is switched off when the object starts.
/// </summary>
public abstract class PlayerVolume : Component
{
    public const string PlayerTag = "Player";

    protected override void OnStart()
    {
        if (Owner.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag == PlayerTag) PlayerEntered();
    }

    protected abstract void PlayerEntered();
}

/// <summary>A place watched by the grandfather's cameras: while he sits at his post, the player walking in summons
/// him (<see cref="HumanPa.State2"/>) and the camera warning icon shows. Fires on every entry.</summary>
public abstract class CameraZone : PlayerVolume
{
    public const string IconResource = "UI/IcoCamera", IconName = "IcoCamera";

    /// <summary>Whether this zone's camera still works.</summary>
    protected virtual bool Watching => true;
    /// <summary>Whether the warning icon is shown.</summary>
    protected virtual bool ShowsIcon => true;

    protected override void PlayerEntered()
    {
        if (!HumanPa.CameraPosition || !Watching) return;
        if (ShowsIcon && Find(IconName) == null) UiAttach.Create(Engine, IconResource, IconName);
        HumanPa.State2 = 1;
    }
}

/// <summary>The camera over the ground corridor; cutting the hall's camera cable (<see cref="VariblesGlobal.Camera01"/>)
/// switches it off.</summary>
public class Zone1 : CameraZone
{
    protected override bool Watching => VariblesGlobal.Camera01 == 0;
}

/// <summary>A camera zone the cable does not reach.</summary>
public class Zone2 : CameraZone { }

/// <summary>A camera zone of chapter 2 that summons him without the warning icon.</summary>
public class game2PaTrigger2 : CameraZone
{
    protected override bool ShowsIcon => false;
}
