/*
 * Each test builds a small scene as JSON, loads it into a fresh GameWorld and usually steps one
 * frame so the components start, then hands a volume an enter, exit or collision event. Results
 * are read from static game state (HumanPa, VariblesGlobal) and from objects that appear in or
 * vanish from the scene. Flags can be checked straight after the event, while a trigger's removal
 * and his new target are checked only after further frames. The GameWorld constructor restores the
 * statics, so a test must assign its own values after creating the world. ZoneRealPhysicsTests
 * sends no events and moves the player's controller into the volumes instead.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;
using static Hushhouse.Game.Tests.Enemies.GrandmaScenes;
using static Hushhouse.Game.Tests.Enemies.GrandpaScenes;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>The camera zones, the one-time hints, the ventilation shaft, the bridge death volume and the chapter-2
/// arrival trigger.</summary>
public class ZoneAndHintTests
{
    private static readonly Vector3 Spot = new(2, 0, -14); // behind the grandfather, out of his sight

    /// <summary>
    /// Counts direct children of the canvas by name, so a second icon with the same name would give
    /// 2 rather than pass unnoticed.
    /// </summary>
    private static int Icons(GameWorld w) => w.Find("Canvas").Children.Count(c => c.Name == CameraZone.IconName);

    /// <summary>
    /// The rows set each condition against its opposite. At his post, Zone1 summons with the cable
    /// whole but not with it cut, while Zone2 summons even when it is cut. game2PaTrigger2 summons
    /// without an icon, which is why the two results have separate columns. The last three rows
    /// take him off his post and expect neither result.
    /// </summary>
    [Theory]
    // zone, cable cut, he is at his post, summons, icon
    [InlineData(nameof(Zone1), false, true, true, true)]
    [InlineData(nameof(Zone1), true, true, false, false)]
    [InlineData(nameof(Zone2), true, true, true, true)]
    [InlineData(nameof(game2PaTrigger2), false, true, true, false)]
    [InlineData(nameof(Zone1), false, false, false, false)]
    [InlineData(nameof(Zone2), false, false, false, false)]
    [InlineData(nameof(game2PaTrigger2), false, false, false, false)]
    public void Camera_zones_summon_him_only_at_his_post_and_zone1_only_while_the_cable_is_whole(string zone, bool cableCut, bool atPost, bool summons, bool icon)
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        // Away: he starts 10 units from his post, so his first frame finds him off it.
        var scene = "{\"objects\":[" + CanvasWithSkull + "," + PlayerWithBody(Spot) + "," + Point(HumanPa.PostName, Post) + ","
                    + GrandpaAt(atPost ? Post : Post + new Vector3(10, 0, 0)) + "," + Volume("Z", zone, Spot) + "]}";
        w.LoadJson(scene);
        // Has to follow LoadJson, because the ray physics gathers from what the runtime holds at
        // that moment.
        phys.CollectFrom(w.Rt);
        w.Host.Step();
        Assert.Equal(atPost, HumanPa.CameraPosition);
        VariblesGlobal.Camera01 = cableCut ? 1 : 0;
        // Read after the first frame, which may itself set his target, so that a row without a
        // summons compares against the value just before the touch.
        var before = HumanPa.PositionGo;

        PlayerTouches(w, "Z");
        Assert.Equal(summons ? 1 : 0, HumanPa.State2);
        Assert.Equal(icon ? 1 : 0, Icons(w));
        // The touch sets State2 at once, but the target is compared only after this frame, when
        // State2 has been acted on. With a summons it must equal Spot, where the player stands.
        w.Host.Step();
        Assert.Equal(summons ? Spot : before, HumanPa.PositionGo);
        if (icon) Assert.NotNull(w.Find(CameraZone.IconName).GetComponent<Hushhouse.Game.UI.IcoCamera>());
    }

    [Fact]
    public void A_zone_fires_on_every_entry_without_a_second_icon_and_ignores_other_colliders()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        LoadPa(w, phys, PaScene(Spot, Volume("Zone1", nameof(Zone1), Spot),
            """{"name":"Crate","tag":"Untagged","components":[{"type":"SphereCollider","Radius":0.2}]}"""));
        // The crate has a collider but is not the player, so the zone must leave both the summons
        // and the icon alone.
        Runtime.SendTrigger(w.Find("Zone1").GetComponent<BoxCollider>()!, w.Find("Crate").GetComponent<SphereCollider>()!, enter: true);
        Assert.Equal(0, HumanPa.State2);
        Assert.Equal(0, Icons(w));

        PlayerTouches(w, "Zone1");
        PlayerTouches(w, "Zone1", enter: false);
        // Clearing the summons by hand makes the 1 asserted below prove that the second entry set
        // it again. No frame runs in between, so the first icon is still up and the count must
        // stay at 1.
        HumanPa.State2 = 0;
        PlayerTouches(w, "Zone1");
        Assert.Equal(1, HumanPa.State2);
        Assert.Equal(1, Icons(w));
    }

    // hint, the text field it shows (read once the text table is filled)
    public static TheoryData<string, string> Hints() => new()
    {
        { nameof(HelpShkaff), nameof(VariblesGlobalText.Text13) }, { nameof(HelpCar), nameof(VariblesGlobalText.Text14) },
        { nameof(HelpDiraPol), nameof(VariblesGlobalText.Text22) }, { nameof(HelpSafeZona), nameof(VariblesGlobalText.Text28) },
    };

    /// <summary>
    /// Looks the field up by name in the public static fields, so the theory data can carry names
    /// instead of texts. A name that matches no field ends in a null reference exception here.
    /// </summary>
    private static string TextOf(string field) => (string)typeof(VariblesGlobalText).GetField(field)!.GetValue(null)!;

    [Theory]
    [MemberData(nameof(Hints))]
    public void A_hint_shows_its_text_once_and_removes_itself(string hint, string field)
    {
        using var w = new GameWorld(new BoxRayPhysics());
        var text = TextOf(field);
        w.LoadJson("{\"objects\":[" + CanvasWithSkull + "," + PlayerWithBody(Spot) + "," + Volume("H", hint, Spot) + "]}");
        w.Host.Step();
        // Both colliders are kept in locals so that the same pair can be sent twice within one
        // frame, before the hint object is gone.
        var volume = w.Find("H").GetComponent<BoxCollider>()!;
        var player = w.Find("FPSController").GetComponent<CapsuleCollider>()!;
        Runtime.SendTrigger(volume, player, enter: true);
        var box = w.Find(Notices.BoxName);
        box.Name = "shown"; // as if the box had closed: a second contact before the hint is gone raises nothing
        Runtime.SendTrigger(volume, player, enter: true);
        w.Host.Step();
        Assert.Null(w.Rt.Scenes.FindAny("H"));
        // The first box was renamed, so a box found under the usual name could only have come from
        // the second contact.
        Assert.Null(w.Rt.Scenes.FindAny(Notices.BoxName));
        Assert.Same(w.Find("Canvas"), box.Parent);
        Assert.Equal(text, VariblesGlobal.infoboxText);
        Assert.False(string.IsNullOrEmpty(text));
    }

    [Theory]
    [MemberData(nameof(Hints))]
    public void A_hint_entered_while_a_notice_shows_is_lost_for_good(string hint, string field)
    {
        var text = TextOf(field);
        using var w = new GameWorld(new BoxRayPhysics());
        w.LoadJson("{\"objects\":[" + CanvasWithSkull + "," + PlayerWithBody(Spot) + "," + Volume("H", hint, Spot) + "]}");
        w.Host.Step();
        // The result must be true, meaning this notice really went up; otherwise the hint would
        // meet an empty screen and the test would prove nothing.
        Assert.True(Notices.Show(w.Rt, "another notice"));
        PlayerTouches(w, "H");
        w.Host.Step();
        // The hint is removed although its text was not shown, so walking in again cannot bring it
        // back.
        Assert.Null(w.Rt.Scenes.FindAny("H"));
        Assert.Equal("another notice", VariblesGlobal.infoboxText);
        Assert.NotEqual(text, VariblesGlobal.infoboxText);
        Assert.Single(w.Find("Canvas").Children, c => c.Name == Notices.BoxName);
    }

    [Fact]
    public void The_safe_zone_panel_opens_even_over_a_notice_and_its_trigger_removes_itself()
    {
        using var w = new GameWorld(new BoxRayPhysics());
        w.LoadJson("{\"objects\":[" + CanvasWithSkull + "," + PlayerWithBody(Spot) + "," + Volume("H", nameof(HelpSafeZona2), Spot) + "]}");
        w.Host.Step();
        // Puts a notice up first, the same situation that makes the ordinary hints lose their
        // text; here the panel must appear all the same.
        Notices.Show(w.Rt, "another notice");
        PlayerTouches(w, "H");
        w.Host.Step();
        Assert.Null(w.Rt.Scenes.FindAny("H"));
        var panel = w.Find(HelpSafeZona2.PanelName);
        Assert.Same(w.Find("Canvas"), panel.Parent);
        Assert.NotNull(panel.GetComponent<PanelSafeZone>());
    }

    [Theory]
    [InlineData(nameof(Zone1))]
    [InlineData(nameof(Zone2))]
    [InlineData(nameof(game2PaTrigger2))]
    [InlineData(nameof(HelpShkaff))]
    [InlineData(nameof(HelpCar))]
    [InlineData(nameof(HelpDiraPol))]
    [InlineData(nameof(HelpSafeZona))]
    [InlineData(nameof(HelpSafeZona2))]
    [InlineData(nameof(game2MostDeathTtrigger))]
    [InlineData(nameof(game2PaTrigger))]
    public void Every_volume_hides_its_editor_mesh_when_it_starts(string component)
    {
        using var w = new GameWorld(new BoxRayPhysics());
        w.LoadJson("{\"objects\":[" + PlayerWithBody(Far) + "," + Volume("V", component, Spot) + "]}");
        // Loading alone leaves the mesh on. This check shows that the change seen after the step
        // comes from the component starting, not from the scene data.
        Assert.True(w.Find("V").GetComponent<MeshRenderer>()!.Enabled);
        w.Host.Step();
        Assert.False(w.Find("V").GetComponent<MeshRenderer>()!.Enabled);
        // Only the picture may go. With the collider off as well, the volume could no longer
        // notice anyone entering.
        Assert.True(w.Find("V").GetComponent<BoxCollider>()!.IsActiveAndEnabled);
    }

    [Fact]
    public void In_the_ventilation_shaft_the_crouch_button_stays_hidden_until_the_player_leaves()
    {
        using var w = new GameWorld(new BoxRayPhysics());
        w.LoadJson("{\"objects\":[" + PlayerWithBody(Spot) + "," + Volume("Duct", nameof(Ventilyaciya), Spot, mesh: false) + ","
                   + """{"name":"Crate","components":[{"type":"SphereCollider","Radius":0.2}]}""" + "]}");
        w.Host.Step();
        var duct = w.Find("Duct").GetComponent<BoxCollider>()!;
        PlayerTouches(w, "Duct");
        Assert.Equal(1, VariblesGlobal.tCanvasUpDown);
        // Something other than the player leaving must not clear the flag, or the button would
        // come back while the player is still inside.
        Runtime.SendTrigger(duct, w.Find("Crate").GetComponent<SphereCollider>()!, enter: false);
        Assert.Equal(1, VariblesGlobal.tCanvasUpDown);
        PlayerTouches(w, "Duct", enter: false);
        Assert.Equal(0, VariblesGlobal.tCanvasUpDown);
        PlayerTouches(w, "Duct");
        Assert.Equal(1, VariblesGlobal.tCanvasUpDown); // the shaft stays for the next crawl
    }

    [Fact]
    public void The_bridge_death_volume_puts_the_player_at_the_spawn_point_without_a_capture()
    {
        using var w = new GameWorld(new BoxRayPhysics());
        // Gives the player a held item, so that the check below can tell a plain move to the spawn
        // point from a capture that takes the item away.
        VariblesGlobal.SelectObject = "canoePaddle";
        w.LoadJson("{\"objects\":[" + CanvasWithSkull + "," + PlayerWithBody(Spot) + "," + Point("SpawnPoint", Spawn) + ","
                   + Volume("River", nameof(game2MostDeathTtrigger), Spot) + "]}");
        w.Host.Step();
        PlayerTouches(w, "River");
        w.Host.Step();
        Assert.Equal(Spawn, w.Find("FPSController").Position);
        // A controller left disabled would pass the position check and still leave the player
        // unable to walk.
        Assert.True(w.Find("FPSController").GetComponent<CharacterController>()!.Enabled);
        Assert.Equal(0, VariblesGlobal.Death);
        Assert.Equal("canoePaddle", VariblesGlobal.SelectObject);
        Assert.Equal(0, VariblesGlobal.tCanvasBlood);
        Assert.NotNull(w.Rt.Scenes.FindAny("River")); // it stays for the next fall
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrival_trigger_tells_the_dog_when_an_enemy_reaches_it_and_goes(bool byContact)
    {
        using var w = new GameWorld(new BoxRayPhysics());
        w.LoadJson("{\"objects\":[" + PlayerWithBody(Spot) + "," + Volume("Arrival", nameof(game2PaTrigger), Spot) + ","
                   + """{"name":"Walker","tag":"Bot","components":[{"type":"RigidBody","IsKinematic":true},{"type":"SphereCollider","Radius":0.3}]}""" + "]}");
        w.Host.Step();
        var arrival = w.Find("Arrival").GetComponent<BoxCollider>()!;
        // The player touches first and must neither set the flag nor use up the trigger, which is
        // still needed for the enemy.
        PlayerTouches(w, "Arrival");
        w.Host.Step();
        Assert.Equal(0, VariblesGlobal.game2_PosGrandPA);
        Assert.NotNull(w.Rt.Scenes.FindAny("Arrival"));

        var bot = w.Find("Walker").GetComponent<SphereCollider>()!;
        // Both kinds of contact must give the same result: the flag is 1 as soon as the event
        // returns, and the trigger is gone one frame later.
        if (byContact) Runtime.SendCollision(arrival, new Collision(bot, Spot, Vector3.UnitY, Vector3.Zero));
        else Runtime.SendTrigger(arrival, bot, enter: true);
        Assert.Equal(1, VariblesGlobal.game2_PosGrandPA);
        w.Host.Step();
        Assert.Null(w.Rt.Scenes.FindAny("Arrival"));
    }
}

/// <summary>The volumes under the Jitter-backed physics: the player's controller walking in is what fires them.</summary>
public class ZoneRealPhysicsTests
{
    [Fact]
    public void The_player_controller_stepping_into_a_zone_summons_him_and_into_a_hint_shows_it()
    {
        using var w = new GameWorld(physicsFactory: rt => new Hushhouse.Engine.PhysicsSystem(rt));
        var zoneAt = new Vector3(2, 0, -14);
        var hintAt = new Vector3(-4, 0, -20);
        w.LoadJson(PaScene(new Vector3(10, 0, -30), // behind him, out of sight Wall(new Vector3(0, -0.05f, 0), new Vector3(40, 0.1f, 40)),
            Volume("Zone2", nameof(Zone2), zoneAt + new Vector3(0, 1, 0)), Volume("HelpCar", nameof(HelpCar), hintAt + new Vector3(0, 1, 0))));
        // Gives him a few frames to register that he is at his post. The two checks below fix the
        // starting point, since a zone summons him only from there.
        w.Host.Step(5);
        Assert.True(HumanPa.CameraPosition);
        Assert.Equal(Post, HumanPa.PositionGo);

        var player = w.Find("FPSController");
        Hushhouse.Game.Player.Teleport.Controller(player, zoneAt);
        // Waits up to 10 frames, 0.2 s at 0.02 s a frame, for physics to report the overlap. His
        // target leaving Post is the sign that the zone fired.
        Assert.True(w.Host.RunUntil(() => HumanPa.PositionGo != Post, 10), "the zone did not fire");
        // X and Z are compared to two decimals. Height is left out, as the target need not lie at
        // the height given to the teleport.
        Assert.Equal(zoneAt.X, HumanPa.PositionGo.X, 2);
        Assert.Equal(zoneAt.Z, HumanPa.PositionGo.Z, 2);
        Assert.NotNull(w.Rt.Scenes.Find(CameraZone.IconName));
        Assert.Equal(0, VariblesGlobal.PaSee); // the zone, not his eyes

        VariblesGlobal.PlayerHide = 1; // he is on his way now; keep him from seeing the player

        Hushhouse.Game.Player.Teleport.Controller(player, hintAt);
        // The hint removes itself once entered, so its disappearance is the signal to wait for
        // before reading the text.
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.FindAny("HelpCar") == null, 10), "the hint did not fire");
        Assert.Equal(VariblesGlobalText.Text14, VariblesGlobal.infoboxText);
    }
}

/// <summary>The camera warning icon a zone raises.</summary>
public class CameraIconTests
{
    [Fact]
    public void The_warning_shows_for_three_seconds_so_a_later_summons_shows_it_again()
    {
        var phys = new BoxRayPhysics();
        using var w = new GameWorld(phys);
        var spot = new Vector3(2, 0, -14);
        LoadPa(w, phys, PaScene(spot, Volume("Zone2", nameof(Zone2), spot)));
        PlayerTouches(w, "Zone2");
        var icon = w.Find(CameraZone.IconName);
        // At 0.02 s a frame, 140 frames are 2.8 s, when the icon must still be there. The next 20
        // bring it to 3.2 s, when it must be gone, so the two checks enclose the three seconds.
        w.Host.Step(140);
        Assert.NotNull(w.Rt.Scenes.Find(CameraZone.IconName));
        w.Host.Step(20);
        Assert.Null(w.Rt.Scenes.Find(CameraZone.IconName));

        HumanPa.CameraPosition = true; // back at his post
        PlayerTouches(w, "Zone2");
        Assert.NotNull(w.Rt.Scenes.Find(CameraZone.IconName));
        // Compares with the first icon object, so the second summons must have made a new one and
        // not revived the old.
        Assert.NotSame(icon, w.Find(CameraZone.IconName));
    }
}
