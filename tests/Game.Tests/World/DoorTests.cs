/*
 * Checks how each kind of door answers the player's tap and, for some, an enemy's touch. A test
 * builds a small WorldScene with the door at a chosen distance, sets the held object or a flag in
 * VariblesGlobal, and then acts through Tap, through PressObject and ReleaseObject, or through
 * Bump. The outcome is read from the door component, its rotation or position, the notice text and
 * the sound objects found at the scene's root.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.World;
using Xunit;
using static Hushhouse.Game.Tests.World.WorldScene;

namespace Hushhouse.Game.Tests.World;

public class DoorTests
{
    /// <summary>
    /// Stands well away from the doors it is bumped into; Bump reports the contact without moving
    /// it.
    /// </summary>
    private const string Enemy = "{\"name\":\"Grandma\",\"tag\":\"Bot\",\"position\":[30,0,0],\"components\":[{\"type\":\"BoxCollider\"}]}";

    /// <summary>
    /// Not wrapped: a door turned by -90 reads as 270 here.
    /// </summary>
    private static float Yaw(SceneObject o) => o.EulerAngles.Y;
    /// <summary>
    /// Wrapped to a signed angle, so 290 reads as -70 and can be compared with a negative Angle.
    /// </summary>
    private static float Pitch(SceneObject o) => MathUtil.Wrap180(o.EulerAngles.X);

    /// <summary>
    /// Sends the contact straight to the door, as a trigger entry or a solid collision, so no
    /// movement or physics step is needed. Door and enemy must both have a BoxCollider, and the
    /// scene must include Enemy.
    /// </summary>
    private static void Bump(WorldScene s, SceneObject door, bool trigger = false)
    {
        var enemy = s.Find("Grandma").GetComponent<BoxCollider>()!;
        var self = door.GetComponent<BoxCollider>()!;
        if (trigger) Runtime.SendTrigger(self, enemy, enter: true);
        else Runtime.SendCollision(self, new Collision(enemy, door.Position, Vector3.UnitX, Vector3.Zero));
    }

    [Fact]
    public void Locked_door_rattles_from_afar_with_the_wrong_key_and_ignores_the_right_key_from_afar()
    {
        using var s = new WorldScene(Obj("D", "Door", new Vector3(10, 0, 0), "\"Lock\":true,\"LockNameKey\":\"KeyDark\",\"Angle\":90,\"typeGO\":\"door\"") + "," + Enemy);
        var d = s.Find("D");
        var door = d.GetComponent<Door>()!;
        VariblesGlobal.SelectObject = "KeyRed";
        s.Tap(d);
        Assert.Equal(1, s.CountRoots("doorClose"));
        Assert.True(door.Lock);
        Assert.False(door.Open);
        // The right key is refused by distance, and silently: the count of "doorClose" stays at
        // the 1 left by the wrong key, and the key stays in hand.
        VariblesGlobal.SelectObject = "KeyDark";
        s.Tap(d);
        Assert.Equal(1, s.CountRoots("doorClose"));
        Assert.True(door.Lock);
        Assert.False(door.Open);
        Assert.Equal("KeyDark", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Unlocking_press_with_a_slow_release_leaves_it_unlocked_and_closed_then_a_tap_opens_without_key()
    {
        using var s = new WorldScene(Obj("D", "Door", new Vector3(3, 0, 0), "\"Lock\":true,\"LockNameKey\":\"KeyDark\",\"Angle\":90,\"typeGO\":\"door\""));
        var d = s.Find("D");
        var door = d.GetComponent<Door>()!;
        VariblesGlobal.SelectObject = "KeyDark";
        // The press alone takes the lock off. After 30 held frames the release no longer counts as
        // a tap that opens, and the key is not used up.
        s.Tap(d, holdFrames: 30);
        Assert.False(door.Lock);
        Assert.False(door.Open);
        Assert.Equal("KeyDark", VariblesGlobal.SelectObject);
        VariblesGlobal.SelectObject = "";
        s.Tap(d);
        Assert.True(door.Open);
        Assert.Equal(90f, Yaw(d), 3);
        Assert.Equal(new Vector3(3, 0, 0), s.Root("SoundDoor2")!.Position);
        s.Tap(d);
        Assert.False(door.Open);
        // Wrapped because a yaw back at zero may read as just under 360.
        Assert.Equal(0f, MathUtil.Wrap180(Yaw(d)), 3);
    }

    [Fact]
    public void Enemy_opens_a_locked_door_but_the_player_still_gets_the_rattle_and_cannot_close_it()
    {
        using var s = new WorldScene(Obj("D", "Door", new Vector3(3, 0, 0), "\"Lock\":true,\"LockNameKey\":\"KeyGreen\",\"Angle\":-90") + "," + Enemy);
        var d = s.Find("D");
        var door = d.GetComponent<Door>()!;
        // The enemy opens the door but leaves Lock set, so Open and Lock are both true. That is
        // why the player's tap further down rattles instead of closing it.
        Bump(s, d);
        Assert.True(door.Open);
        Assert.True(door.Lock);
        Assert.Equal(270f, Yaw(d), 3);
        Assert.Equal(1, s.CountRoots("doorOpen"));        // typeGO is not "door": the generic sound
        Bump(s, d, trigger: true);                        // already open: enemies never close it
        Assert.True(door.Open);
        s.Tap(d);
        Assert.True(door.Open);
        Assert.Equal(1, s.CountRoots("doorClose"));
    }

    [Fact]
    public void Locked_door_without_a_key_name_is_logged_and_the_empty_hand_does_not_open_it()
    {
        using var s = new WorldScene(Obj("BadDoor", "Door", new Vector3(2, 0, 0), "\"Lock\":true,\"LockNameKey\":\"\",\"Angle\":90"));
        var door = s.Find("BadDoor").GetComponent<Door>()!;
        // Already logged when the scene is built, before any tap, and the message names the door.
        Assert.True(s.W.Logs.Contains("BadDoor"));
        s.Tap(s.Find("BadDoor"));
        Assert.True(door.Lock);
        Assert.False(door.Open);
        Assert.False(s.W.Logs.Contains("threw"));
    }

    [Fact]
    public void Power_door_starts_open_stays_open_for_enemies_and_refuses_at_any_distance_until_the_power_is_cut()
    {
        using var s = new WorldScene(Obj("G2", "DoorGame2", new Vector3(2, 0, 0), "\"Open\":true,\"Angle\":80") + "," +
                                     Obj("G2b", "DoorGame2", new Vector3(30, 0, 0), "\"Angle\":80") + "," + Enemy);
        var g = s.Find("G2");
        Assert.Equal(80f, Yaw(g), 3);
        // AngleY holds the closed yaw. It is 0 here, and starting open adds Angle to it, which
        // gives the 80 checked above.
        Assert.Equal(0f, s.Find("G2").GetComponent<DoorGame2>()!.AngleY, 3);
        Bump(s, g);
        Assert.True(g.GetComponent<DoorGame2>()!.Open);
        var far = s.Find("G2b");
        // From 30 units the tap still raises the notice and the sound, so the power is checked
        // without regard to reach.
        s.Tap(far);
        Assert.Equal(VariblesGlobalText.Text50, VariblesGlobal.infoboxText);
        Assert.Equal(1, s.CountRoots("doorClose"));
        Assert.False(far.GetComponent<DoorGame2>()!.Open);
        VariblesGlobal.game2_OpenDoor = 1;
        // The door is also brought to 4 units, so the next tap has both the power cut and the door
        // in reach.
        far.Position = new Vector3(4, 0, 0);
        s.Tap(far);
        Assert.True(far.GetComponent<DoorGame2>()!.Open);
    }

    [Fact]
    public void Hatch_obeys_its_lock_for_the_player_but_enemies_toggle_it_both_ways()
    {
        using var s = new WorldScene(Obj("H", "DoorV2", new Vector3(2, 0, 0), "\"Angle\":-70,\"Lock\":true") + "," + Enemy);
        var h = s.Find("H");
        var hatch = h.GetComponent<DoorV2>()!;
        s.Tap(h);
        Assert.False(hatch.Open);
        Bump(s, h);
        Assert.True(hatch.Open);
        Assert.Equal(-70f, Pitch(h), 3);
        // A second bump closes the hatch, unlike Door, which an enemy leaves open.
        Bump(s, h);
        Assert.False(hatch.Open);
        Assert.Equal(0f, Pitch(h), 3);
        hatch.Lock = false;
        s.Tap(h);
        Assert.True(hatch.Open);
        // Locked again between press and release: the release is refused.
        s.Host.PressObject(h);
        hatch.Lock = true;
        s.Host.ReleaseObject();
        Assert.True(hatch.Open);
    }

    [Fact]
    public void Safe_needs_the_screwdriver_and_returns_exactly_after_many_toggles()
    {
        // Fractions like these have no exact binary form, so repeatedly adding and subtracting the
        // slide could leave a rounding drift. The exact comparison at the end would show it.
        var start = new Vector3(1.1f, 0.3f, 2.7f);
        using var s = new WorldScene(Obj("S", "DoorSafe", start, "\"Angle\":-90"));
        var safe = s.Find("S");
        s.Tap(safe);
        Assert.Equal(VariblesGlobalText.Text12, VariblesGlobal.infoboxText);
        Assert.False(safe.GetComponent<DoorSafe>()!.Open);
        VariblesGlobal.SelectObject = "Screwdriver";
        s.Tap(safe);
        // Opening slides the safe door 1.34 along X as well as turning it.
        Assert.Equal(start.X + 1.34f, safe.Position.X, 5);
        Assert.Equal(270f, Yaw(safe), 3);
        // One opening tap above and nine here make ten toggles. An even number ends closed, and
        // the ten clicks show that the refused first tap made no sound.
        for (int i = 0; i < 9; i++) { s.Host.Step(); s.Tap(safe); }
        Assert.False(safe.GetComponent<DoorSafe>()!.Open);
        Assert.Equal(start, safe.Position);           // exactly
        Assert.Equal(10, s.CountRoots("safeclick"));
    }

    [Fact]
    public void Grating_opens_once_only_if_the_crowbar_is_still_held_at_the_release()
    {
        using var s = new WorldScene(Obj("R", "DoorReshetka", new Vector3(1, 1, 0), "\"Angle\":-80"));
        var r = s.Find("R");
        var grating = r.GetComponent<DoorReshetka>()!;
        s.Tap(r);
        Assert.Equal(VariblesGlobalText.Text20, VariblesGlobal.infoboxText);
        VariblesGlobal.SelectObject = "Crowbar";
        // The hand changes in the middle of the tap: the press sees the crowbar, the release does
        // not, and the release decides.
        s.Host.PressObject(r);
        VariblesGlobal.SelectObject = "";
        s.Host.ReleaseObject();
        Assert.False(grating.Open);
        VariblesGlobal.SelectObject = "Crowbar";
        s.Tap(r);
        Assert.True(grating.Open);
        // Opening lowers the grating by 0.62, from 1 to 0.38, tilts it, and turns its collider off
        // so that it no longer blocks the way.
        Assert.Equal(1f - 0.62f, r.Position.Y, 5);
        Assert.Equal(-80f, Pitch(r), 3);
        Assert.False(r.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(1, s.CountRoots("OpenMetal"));
    }

    [Fact]
    public void Code_door_is_silent_until_the_code_is_entered()
    {
        using var s = new WorldScene(Obj("C", "DoorCode", new Vector3(2, 0, 0), "\"Angle\":90"));
        var c = s.Find("C");
        s.Tap(c);
        Assert.False(c.GetComponent<DoorCode>()!.Open);
        Assert.Equal(0, s.CountRoots("SoundDoor2"));
        // Unlike the safe and the grating, this door gives no notice when it refuses.
        Assert.Equal("", VariblesGlobal.infoboxText);
        VariblesGlobal.CODEnumberGenerateOpen = "OPEN";
        s.Tap(c);
        Assert.True(c.GetComponent<DoorCode>()!.Open);
        Assert.Equal(1, s.CountRoots("SoundDoor2"));
    }
}
