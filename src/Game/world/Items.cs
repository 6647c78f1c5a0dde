using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.World;

// Carried items: a tap puts the item's name in the hand and hides the world object, which the hand controller
// shows again where the item is dropped. Range 3 unless stated. They are loose things (ILooseItem): the navigation
// grid does not depend on where they lie.

/// <summary>The axe; breaks barrels and boxes.</summary>
public class Axe : TapTarget, ILooseItem { protected override void TakeObject() => Hold("Axe"); }

/// <summary>The crowbar; opens the grating.</summary>
public class Crowbar : TapTarget, ILooseItem { protected override void TakeObject() => Hold("Crowbar"); }

/// <summary>The dark key.</summary>
public class KeyDark : GuardedTapTarget, ILooseItem { protected override void TakeObject() => Hold("KeyDark"); }

/// <summary>The green key.</summary>
public class KeyGreen : GuardedTapTarget, ILooseItem { protected override void TakeObject() => Hold("KeyGreen"); }

/// <summary>The red key.</summary>
public class KeyRed : GuardedTapTarget, ILooseItem { protected override void TakeObject() => Hold("KeyRed"); }

/// <summary>The knife; cuts the big piece of meat.</summary>
public class Knife : GuardedTapTarget, ILooseItem { protected override void TakeObject() => Hold("Knife"); }

/// <summary>The wire cutters; cut the red cable.</summary>
public class Kusachki : GuardedTapTarget, ILooseItem { protected override void TakeObject() => Hold("Kusachki"); }

/// <summary>The hammer; breaks the wall and mends the ladder.</summary>
public class Molotok : TapTarget, ILooseItem { protected override void TakeObject() => Hold("Molotok"); }

/// <summary>The saw; cuts the nailed boards.</summary>
public class Saw : TapTarget, ILooseItem { protected override void TakeObject() => Hold("Saw"); }

/// <summary>The screwdriver; pries the safe open. Says so when taken.</summary>
public class Screwdriver : GuardedTapTarget, ILooseItem
{
    protected override void TakeObject()
    {
        Notice(VariblesGlobalText.Text21);
        Hold("Screwdriver");
    }
}

/// <summary>The wrench; removes panel screws.</summary>
public class wrench01 : GuardedTapTarget, ILooseItem { protected override void TakeObject() => Hold("wrench01"); }

/// <summary>The code tablet; held as "Code" and shows the door code.</summary>
public class tabcode : TapTarget, ILooseItem { protected override void TakeObject() => Hold("Code"); }

/// <summary>The car key.</summary>
public class keycar : TapTarget, ILooseItem { protected override void TakeObject() => Hold("keycar"); }

/// <summary>Car parts share one take: hold, remind that the car needs repairing, hide.</summary>
public abstract class CarPart : TapTarget, ILooseItem
{
    protected abstract string HeldName { get; }
    protected override void TakeObject()
    {
        VariblesGlobal.SelectObject = HeldName;
        Notice(VariblesGlobalText.Text16);
        Owner.SetActive(false);
    }
}

/// <summary>The fuel can.</summary>
public class jerrycan : CarPart { protected override string HeldName => "jerrycan"; }

/// <summary>The first spare wheel.</summary>
public class wheel1 : CarPart { protected override string HeldName => "wheel1"; }

/// <summary>The second spare wheel.</summary>
public class wheel2 : CarPart { protected override string HeldName => "wheel2"; }

/// <summary>The canoe paddle.</summary>
public class canoePaddle : TapTarget, ILooseItem { protected override void TakeObject() => Hold("canoePaddle"); }

/// <summary>The map; only held and shown.</summary>
public class map : TapTarget, ILooseItem { protected override void TakeObject() => Hold("map"); }

/// <summary>The stun gun; explains itself on its first take only.</summary>
public class Pistol : GuardedTapTarget, ILooseItem
{
    /// <summary>1 once this object has been taken for the first time.</summary>
    public int StateText;

    protected override void TakeObject()
    {
        VariblesGlobal.SelectObject = "Pistol";
        if (StateText == 0)
        {
            StateText = 1;
            Notice(VariblesGlobalText.Text3);
        }
        Owner.SetActive(false);
    }
}

/// <summary>The small piece of meat (dog bait); the hand controller hides and places it.</summary>
public class meat : TapTarget, ILooseItem { protected override void TakeObject() => Hold("meat", hide: false); }

/// <summary>The loose plank freed from the boards; held as "Wood". Range 5.</summary>
public class WoodGM : TapTarget, ILooseItem
{
    protected override float Range => 5f;
    protected override void TakeObject() => Hold("Wood", hide: false);
}

/// <summary>A stun-gun charge: raises the ammunition, updates the HUD counter, explains itself once, goes.</summary>
public class Battery : TapTarget, ILooseItem
{
    /// <summary>1 once this object has shown its notice.</summary>
    public int StateMessage;

    protected override void TakeObject()
    {
        VariblesGlobal.Ammo += 1;
        Hushhouse.Game.UI.IcoShoot.ShowAmmo(Engine);
        if (Find(UI.Notices.BoxName) == null && StateMessage == 0)
        {
            StateMessage = 1;
            Notice(VariblesGlobalText.Text2);
        }
        Destroy(Owner);
    }
}

/// <summary>A stun-gun part: counts, names the first and second find, goes.</summary>
public class PartPistol : TapTarget, ILooseItem
{
    protected override void TakeObject()
    {
        VariblesGlobal.PartPistol += 1;
        if (VariblesGlobal.PartPistol == 1) Notice(VariblesGlobalText.Text9);
        else if (VariblesGlobal.PartPistol == 2) Notice(VariblesGlobalText.Text10);
        Destroy(Owner);
    }
}

/// <summary>The nails for the broken ladder.</summary>
public class Gvozi : TapTarget, ILooseItem
{
    protected override void TakeObject()
    {
        Notice(VariblesGlobalText.Text45);
        VariblesGlobal.game2_Gvozdi = 1;
        Destroy(Owner);
    }
}

/// <summary>Breakables smashed with the axe (range 5): noise unless switched off, the broken form, a crack.</summary>
public abstract class AxeBreakable : TapTarget
{
    /// <summary>Breaking this object calls the grandmother; may be switched off per object.</summary>
    public bool SoundKick = true;

    protected override float Range => 5f;
    protected abstract string BrokenResource { get; }
    protected abstract Vector3 BrokenOffset { get; }

    protected override bool PressAllowed() => Holding("Axe");
    protected override void PressRefused() => Notice(VariblesGlobalText.Text18);

    protected override void TakeObject()
    {
        if (SoundKick) MakeNoise();
        var p = Owner.Position;
        Spawn(BrokenResource, p + BrokenOffset);
        Spawn("Sound/breakwood", p);
        Destroy(Owner);
    }
}

/// <summary>A barrel.</summary>
public class ActionBochka : AxeBreakable
{
    protected override string BrokenResource => "BochkaEmu";
    protected override Vector3 BrokenOffset => new(1.5f, 0.6f, 1.5f);
}

/// <summary>A wooden crate.</summary>
public class ActionBox : AxeBreakable
{
    protected override string BrokenResource => "BoxEmu";
    protected override Vector3 BrokenOffset => new(1.2f, 0.6f, 1.2f);
}

/// <summary>Boards nailed over the plank "gm_wood"; the saw cuts them (range 8).</summary>
public class Wood : TapTarget
{
    /// <summary>The loose plank, hidden until the boards are cut.</summary>
    public SceneObject? gm_wood;

    protected override float Range => 8f;

    protected override void Created()
    {
        gm_wood = FindAnyNeeded("gm_wood");
        gm_wood?.SetActive(false);
    }

    protected override bool PressAllowed() => Holding("Saw");
    protected override void PressRefused() => Notice(VariblesGlobalText.Text8);

    protected override void TakeObject()
    {
        if (gm_wood == null || gm_wood.IsDestroyed) { MissingObject("gm_wood"); return; }
        gm_wood.SetActive(true);
        Owner.SetActive(false); // gone for the rest of this frame too
        Destroy(Owner);
    }
}

/// <summary>The hole in the floor; laying the plank mends it. Its collider stays after mending.</summary>
public class ActionWood : TapTarget
{
    /// <summary>The laid plank, hidden until the plank is laid.</summary>
    public SceneObject? set_wood;

    protected override void Created()
    {
        set_wood = FindAnyNeeded("set_wood");
        set_wood?.SetActive(false);
    }

    protected override bool PressAllowed() => Holding("Wood");

    protected override void TakeObject()
    {
        VariblesGlobal.SelectObject = "";
        SetDrawn(Owner, false);
        set_wood?.SetActive(true);
    }
}

/// <summary>The big piece of meat; the knife cuts off the small piece "gm_meat", which drops one unit below.</summary>
public class meatbig : TapTarget
{
    protected override bool PressAllowed() => Holding("Knife");
    protected override void PressRefused() => Notice(VariblesGlobalText.Text49);

    protected override void TakeObject()
    {
        Spawn("Sound/SoundPut");
        var piece = FindNeeded("gm_meat");
        if (piece == null) return;
        piece.Position = Owner.Position - new Vector3(0f, 1f, 0f);
    }
}
