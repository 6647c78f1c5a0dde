using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.World;

/// <summary>A one-time hint: the first time the player walks in it raises its notice and removes itself. A notice
/// already on screen wins and the hint is lost.</summary>
public abstract class HintTrigger : PlayerVolume
{
    private bool _fired;

    /// <summary>The text of <see cref="VariblesGlobalText"/> shown, read when the player enters.</summary>
    protected abstract string Text { get; }

    protected override void PlayerEntered()
    {
        if (_fired) return;
        _fired = true;
        Show();
        Destroy(Owner);
    }

    protected virtual void Show() => Notices.Show(Engine, Text);
}

/// <summary>By a hiding wardrobe: tap the door to hide.</summary>
public class HelpShkaff : HintTrigger { protected override string Text => VariblesGlobalText.Text13; }

/// <summary>By the car: it can be repaired.</summary>
public class HelpCar : HintTrigger { protected override string Text => VariblesGlobalText.Text14; }

/// <summary>By the hole in the floor: a board mends it.</summary>
public class HelpDiraPol : HintTrigger { protected override string Text => VariblesGlobalText.Text22; }

/// <summary>At the door of a safe zone: nobody can come in.</summary>
public class HelpSafeZona : HintTrigger { protected override string Text => VariblesGlobalText.Text28; }

/// <summary>Inside the safe zone: the rating panel, whatever else is on screen.</summary>
public class HelpSafeZona2 : HintTrigger
{
    public const string PanelResource = "UI/PanelSafeZone", PanelName = "PanelSafeZone";

    protected override string Text => "";

    protected override void Show() => UiAttach.Create(Engine, PanelResource, PanelName);
}

/// <summary>The ventilation shaft: while the player is inside, the crouch/stand button is hidden, so the player
/// cannot stand up in it. It has no mesh of its own.</summary>
public class Ventilyaciya : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag == PlayerVolume.PlayerTag) VariblesGlobal.tCanvasUpDown = 1;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Owner.Tag == PlayerVolume.PlayerTag) VariblesGlobal.tCanvasUpDown = 0;
    }
}

/// <summary>The volume under the chapter-2 bridge: a fall puts the player back at "SpawnPoint" without counting a
/// capture.</summary>
public class game2MostDeathTtrigger : PlayerVolume
{
    public const string SpawnPointName = "SpawnPoint";

    /// <summary>The player, found by name "FPSController" at start.</summary>
    public SceneObject? Player;
    /// <summary>Kept for the scene files; nothing reads it.</summary>
    public float Timer;

    protected override void OnStart()
    {
        base.OnStart();
        Player = Find(HumanPa.PlayerName);
        if (Player == null) Log.Once(LogLevel.Warning, "mostdeath-noplayer", "enemies", $"bridge death volume: no scene object '{HumanPa.PlayerName}'");
    }

    protected override void PlayerEntered()
    {
        var spawn = Find(SpawnPointName);
        if (spawn == null) { Log.Once(LogLevel.Warning, "mostdeath-nospawn", "enemies", $"bridge death volume: no scene object '{SpawnPointName}'"); return; }
        if (Player != null) Teleport.Controller(Player, spawn.Position);
    }
}

/// <summary>The chapter-2 arrival point: the first enemy (tag "Bot") to reach it tells the dog
/// (<see cref="VariblesGlobal.game2_PosGrandPA"/>), and the volume removes itself.</summary>
public class game2PaTrigger : Component
{
    public const string BotTag = "Bot";

    private bool _fired;

    protected override void OnStart()
    {
        if (Owner.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
    }

    protected override void OnTriggerEnter(Collider other) => Arrived(other.Owner);

    protected override void OnCollisionEnter(Collision collision) => Arrived(collision.Body?.Owner ?? collision.Object);

    private void Arrived(SceneObject who)
    {
        if (_fired || who.Tag != BotTag) return;
        _fired = true;
        VariblesGlobal.game2_PosGrandPA = 1;
        Destroy(Owner);
    }
}

/// <summary>A marker on the chapter-2 bridge with no behaviour of its own.</summary>
public class DogMost : Component { }
