/*
 * Checks the hand controller, which turns the requested item name in VariblesGlobal.SelectObject
 * into a visible hand model, a pose, buttons and world objects put down or hidden. A test sets the
 * request, steps frames and reads the scene. A change takes two frames: the first clears the old
 * item away and the second shows the new one. Emptying SelectObject and setting ActionDropDown to
 * 1 requests a drop. MeHumanTests runs without collisions, so positions are exact, while
 * MeHumanDropPlaceTests uses real physics to see where a dropped axe ends up.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Player;

public class MeHumanTests
{
    // World objects the hand controller puts back, far from the player so a drop visibly moves them.
    private static readonly string[] WorldObjects =
    {
        Obj("gm_axe"), Obj("gm_Saw"), Obj("gm_crowbar"), Obj("gm_KeyDark"), Obj("gm_Pistol"), Obj("gm_wheel1"),
        Obj("gm_wheel2"), Obj("gm_jerrycan"), Obj("gm_meat"), Obj("gm_wood"), Obj("gm_map"), Obj("gm_tabcode"),
    };

    /// <summary>
    /// The double dollar sign makes single braces literal JSON and only double braces insert a
    /// value. Each object sits at (20, 0, 20), well away from the player.
    /// </summary>
    private static string Obj(string name) => $$"""{ "name": "{{name}}", "position": [20, 0, 20], "mesh": { "shape": "Box", "size": [0.2, 0.2, 0.2] } }""";

    /// <summary>
    /// The player falls freely here, and the drop point falls with it. Tests therefore compare a
    /// dropped object with the drop point in the same frame.
    /// </summary>
    private static GameWorld World() => PlayerFixture.WithPlayer(new Vector3(0, 1, 0), WorldObjects);

    /// <summary>What a take action does: the name goes into the hand and the world object is hidden.</summary>
    private static void Take(GameWorld w, string held, string worldObject)
    {
        VariblesGlobal.SelectObject = held;
        w.Find(worldObject).SetActive(false);
    }

    /// <summary>
    /// Counts live put-down sounds among the scene roots. Tests read it one frame after the action,
    /// while the sounds still exist.
    /// </summary>
    private static int SoundPuts(GameWorld w)
    {
        int n = 0;
        foreach (var r in w.Rt.Scenes.AllRoots()) if (r.Name == "SoundPut" && !r.IsDestroyed) n++;
        return n;
    }

    /// <summary>
    /// FindAny is needed because the hand is inactive while nothing is held, and its pose can still
    /// be read then.
    /// </summary>
    private static string? Pose(GameWorld w) => w.Rt.Scenes.FindAny("FPSHand2")!.GetComponent<Animator>()!.ActiveParameter;

    [Fact]
    public void Setup_hides_the_hand_its_models_and_the_item_buttons()
    {
        using var w = World();
        // The object name doubles as the assertion message, so a failure tells which of the nine
        // was visible.
        foreach (var n in new[] { "FPSHand2", "FPS_axe", "FPS_pistol", "IcoShoot", "IcoDropDown", "IcoBullet", "CanvasBlood", "IcoPresent", "VideoTip" })
            Assert.False(w.Shown(n), n);
        Assert.True(w.Shown("icoDownUp"));
        Assert.Equal("pistol", Pose(w)); // set up with the stun-gun pose
    }

    [Fact]
    public void Taking_with_empty_hands_shows_the_item_one_frame_later_without_a_put_down_sound()
    {
        using var w = World();
        Take(w, "Axe", "gm_axe");
        // In this first frame the hand still reports an empty name and shows nothing. With no old
        // item to put down there is also no sound, and the axe appears only in the next frame.
        w.Host.Step();
        Assert.Equal("", w.Hand().GetSelectObject());
        Assert.False(w.Shown("FPSHand2"));
        Assert.Equal(0, SoundPuts(w));
        Assert.Equal(0, VariblesGlobal.ActionDropDown);
        w.Host.Step();
        Assert.Equal("Axe", w.Hand().GetSelectObject());
        Assert.True(w.Shown("FPS_axe"));
        Assert.True(w.Shown("IcoDropDown"));
        Assert.True(w.Shown("VideoTip"));
        Assert.Equal("sawpos", Pose(w));
        Assert.False(w.Shown("gm_axe"));
    }

    /// <summary>
    /// The last three numbers are the item's offset from the drop point. The axe, for example, must
    /// land 0.6 along X from FPSimpulse, and the dark key exactly on it.
    /// </summary>
    [Theory]
    [InlineData("Axe", "gm_axe", "FPS_axe", 0.6f, 0f, 0f)]
    [InlineData("Saw", "gm_Saw", "FPS_saw", 0f, 0f, -0.3f)]
    [InlineData("Crowbar", "gm_crowbar", "FPS_crowbar", 0.6f, 0f, 0.3f)]
    [InlineData("KeyDark", "gm_KeyDark", "FPS_keyDark", 0f, 0f, 0f)]
    public void Taking_B_while_holding_A_puts_A_down_at_the_drop_point_with_its_offset(string held, string world, string model, float x, float y, float z)
    {
        using var w = World();
        Take(w, held, world);
        // Three frames are one more than a change needs, so the first item is settled in the hand
        // before it is swapped.
        w.Host.Step(3);
        Assert.True(w.Shown(model));
        Take(w, "map", "gm_map");
        // One frame into the swap the old item is already in the world and its model is hidden,
        // yet the hand still reports its name. The map follows in the second frame.
        w.Host.Step();
        Assert.Equal(held, w.Hand().GetSelectObject());
        Assert.Equal(1, SoundPuts(w));
        var a = w.Find(world);
        var drop = w.Find("FPSimpulse").Position;
        Assert.True(Vector3.Distance(drop + new Vector3(x, y, z), a.Position) < 1e-4f, $"{a.Position} vs {drop}");
        Assert.False(w.Shown(model));
        Assert.False(w.Shown("FPSHand2"));
        w.Host.Step();
        Assert.True(w.Shown("FPS_map"));
        Assert.Equal("wood", Pose(w));
        Assert.False(w.Shown("VideoTip")); // the map has no hint button
    }

    [Fact]
    public void The_drop_button_puts_the_object_down_next_frame_with_two_put_down_sounds()
    {
        using var w = World();
        Take(w, "Axe", "gm_axe");
        w.Host.Step(3);
        // The click itself only clears the selection and raises the drop flag. The hand acts on
        // both in the next frame and then resets the flag to 0.
        w.Find("IcoDropDown").GetComponent<Button>()!.Click();
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.Equal(1, VariblesGlobal.ActionDropDown);
        w.Host.Step();
        // A swap gives one put-down sound, but the button gives two, so this count tells the two
        // ways apart.
        Assert.Equal(2, SoundPuts(w));
        Assert.True(w.Shown("gm_axe"));
        Assert.False(w.Shown("IcoDropDown"));
        Assert.Equal(0, VariblesGlobal.ActionDropDown);
        Assert.Equal("", w.Hand().AnimT2);
        // A further frame shows that the drop does not start again and that the hand stays hidden.
        w.Host.Step();
        Assert.Equal(0, VariblesGlobal.ActionDropDown);
        Assert.False(w.Shown("FPSHand2"));
    }

    [Fact]
    public void A_capture_while_holding_the_stun_gun_drops_it_and_hides_its_buttons()
    {
        using var w = World();
        VariblesGlobal.Ammo = 4;
        Take(w, "Pistol", "gm_Pistol");
        w.Host.Step(3);
        Assert.True(w.Shown("IcoShoot") && w.Shown("IcoBullet") && w.Shown("IcoPresent"));
        Assert.Equal("4", w.Find("IcoBulletText").GetComponent<Text>()!.Content);
        Assert.Equal("pistol", Pose(w));
        // These two assignments have the same effect as the drop button, so the hand needs no
        // separate path for a capture.
        VariblesGlobal.SelectObject = ""; VariblesGlobal.ActionDropDown = 1; // what an enemy does
        w.Host.Step();
        Assert.False(w.Shown("IcoShoot") || w.Shown("IcoBullet") || w.Shown("IcoPresent") || w.Shown("IcoDropDown"));
        Assert.True(Vector3.Distance(w.Find("FPSimpulse").Position, w.Find("gm_Pistol").Position) < 1e-4f);
    }

    [Fact]
    public void The_plank_is_used_up_once_it_is_laid_into_the_floor_and_stays_hidden()
    {
        using var w = World();
        VariblesGlobal.SelectObject = "Wood"; // the plank's take leaves it in place; the hand hides it
        w.Host.Step(3);
        Assert.True(w.Shown("FPS_wood"));
        Assert.False(w.Shown("gm_wood"));
        // The mere presence of an object named set_wood tells the hand that the plank has been
        // laid. It then clears the selection itself.
        w.Rt.CreateObject("set_wood");
        w.Host.Step();
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.False(w.Shown("FPSHand2"));
        // Extra frames would expose a late put-down. A used-up plank must not return to the world
        // the way a dropped one does.
        w.Host.Step(3);
        Assert.False(w.Shown("gm_wood"));
        Assert.Equal(0, VariblesGlobal.ActionDropDown);
    }

    /// <summary>
    /// A wheel counts as fitted once an object with the mounted name exists. The jerrycan has no
    /// such object, so its row passes null and the test sets carBenzin instead.
    /// </summary>
    [Theory]
    [InlineData("wheel1", "gm_wheel1", "NormalCar1_FrontLeftWheel")]
    [InlineData("wheel2", "gm_wheel2", "NormalCar1_FrontRightWheel")]
    [InlineData("jerrycan", "gm_jerrycan", null)]
    public void Car_parts_are_used_up_once_fitted(string held, string world, string? mountedName)
    {
        using var w = World();
        Take(w, held, world);
        w.Host.Step(3);
        Assert.True(w.Shown("FPSHand2"));
        if (mountedName != null) w.Rt.CreateObject(mountedName); else VariblesGlobal.carBenzin = 1;
        w.Host.Step();
        Assert.Equal("", VariblesGlobal.SelectObject);
        w.Host.Step(3);
        Assert.False(w.Shown(world));
        Assert.False(w.Shown("FPSHand2"));
    }

    [Fact]
    public void Held_meat_is_parked_hidden_and_a_drop_puts_it_in_front()
    {
        using var w = World();
        // This is where the held meat has to wait. An unusual position proves that the hand moves
        // the object there and does not simply hide it where it was.
        VariblesGlobal.game2_meatCoor = new Vector3(5, 0.5f, 7);
        VariblesGlobal.SelectObject = "meat"; // the meat's take leaves it in place
        w.Host.Step(3);
        // The meat is inactive while held, so FindAny is used. The reference is kept and serves
        // again after the drop.
        var meat = w.Rt.Scenes.FindAny("gm_meat")!;
        Assert.False(meat.ActiveSelf);
        Assert.Equal(new Vector3(5, 0.5f, 7), meat.Position);
        VariblesGlobal.SelectObject = ""; VariblesGlobal.ActionDropDown = 1;
        w.Host.Step();
        Assert.True(meat.ActiveSelf);
        Assert.True(Vector3.Distance(w.Find("FPSimpulse").Position, meat.Position) < 1e-4f);
    }

    [Fact]
    public void The_code_tablet_shows_the_door_code()
    {
        using var w = World();
        // Set before the tablet is taken, so the text on the model can be filled from it when the
        // hand shows the item.
        VariblesGlobal.CODEnumberGenerate = "4711";
        Take(w, "Code", "gm_tabcode");
        w.Host.Step(3);
        Assert.Equal("4711", w.Find("FPS_textcode").GetComponent<Text3D>()!.Content);
        Assert.Equal("keypos", Pose(w));
    }

    /// <summary>
    /// Names must match the item table exactly. Molotok is in the table and shows the hand even
    /// though this world holds no object for it, while the other rows leave the hand empty and
    /// request no drop.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("axe", false)]       // case matters
    [InlineData("Hammer", false)]
    [InlineData("Molotok", true)]
    public void Names_outside_the_item_table_are_the_empty_hand(string held, bool inHand)
    {
        using var w = World();
        VariblesGlobal.SelectObject = held;
        w.Host.Step(3);
        Assert.Equal(inHand, w.Shown("FPSHand2"));
        Assert.Equal(0, VariblesGlobal.ActionDropDown);
    }

    [Fact]
    public void Exactly_one_pose_parameter_is_on_after_each_change()
    {
        using var w = World();
        var anim = w.Rt.Scenes.FindAny("FPSHand2")!.GetComponent<Animator>()!;
        // The items follow each other without a drop in between, so each round also tests that the
        // previous pose is switched off.
        foreach (var (held, world, pose) in new[] { ("Axe", "gm_axe", "sawpos"), ("KeyDark", "gm_KeyDark", "keypos"), ("Pistol", "gm_Pistol", "pistol"), ("map", "gm_map", "wood") })
        {
            Take(w, held, world);
            w.Host.Step(2);
            // Counting the parameters that are on catches a leftover pose, which checking the
            // expected one alone would miss.
            int on = anim.Parameters.Count(anim.GetBool);
            Assert.Equal(1, on);
            Assert.True(anim.GetBool(pose), held);
        }
    }

    /// <summary>
    /// The value 2 shows that the flag is compared with 1 and not just tested for being non-zero.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void Blood_overlay_only_for_exactly_one(int flag, bool shown)
    {
        using var w = World();
        VariblesGlobal.tCanvasBlood = flag;
        w.Host.Step();
        Assert.Equal(shown, w.Shown("CanvasBlood"));
    }

    [Fact]
    public void Crouch_buttons_follow_the_duct_flag()
    {
        using var w = World();
        VariblesGlobal.tCanvasUpDown = 1;
        w.Host.Step();
        Assert.False(w.Shown("icoDownUp"));
        VariblesGlobal.tCanvasUpDown = 0;
        w.Host.Step();
        Assert.True(w.Shown("icoDownUp"));
    }

    [Fact]
    public void The_boost_gives_extra_speed_until_two_seconds_remain()
    {
        using var w = World();
        // A frame takes 0.02 seconds. From 2.05 the timer reads 2.03 after one frame and 1.99
        // after three, so the extra speed ends on crossing 2 while the timer runs on.
        VariblesGlobal.BankaEnergyTime = 2.05f;
        w.Host.Step(); // 2.03 left
        Assert.Equal(2f, VariblesGlobal.EnergySpeed);
        w.Host.Step(2); // 1.99 left
        Assert.Equal(0f, VariblesGlobal.EnergySpeed);
        Assert.True(VariblesGlobal.BankaEnergyTime is < 2f and > 1.98f);
        // These frames cover 2.4 seconds, more than the 1.99 left. A timer that never stopped
        // would reach about -0.41, so the lower limit shows that it halts within one frame of
        // zero.
        w.Host.Step(120);
        Assert.True(VariblesGlobal.BankaEnergyTime <= 0f && VariblesGlobal.BankaEnergyTime > -0.03f);
    }

    [Fact]
    public void A_scene_without_hand_or_HUD_skips_what_it_cannot_show()
    {
        using var w = new GameWorld();
        w.LoadJson("""{ "objects": [ { "name": "Lonely", "components": [ { "type": "MeHuman" } ] } ] }""");
        // The names cover items with special handling, such as the code text, the parked meat and
        // the wheels. Each gets two frames, enough for both halves of a change to run without
        // their objects.
        foreach (var held in new[] { "Axe", "Pistol", "Wood", "meat", "Code", "wheel1", "" })
        {
            VariblesGlobal.SelectObject = held;
            w.Host.Step(2);
        }
        VariblesGlobal.ActionDropDown = 1;
        w.Host.Step(2);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>A put-down over the real physics: the drop point ahead of the hand may lie inside furniture or behind a
/// wall; the object must land where it can be seen and taken again.</summary>
public class MeHumanDropPlaceTests
{
    /// <summary>
    /// The obstacle is inserted as the last array element, so it must be one JSON object without a
    /// trailing comma. The floor is 0.1 thick and centred at -0.05, which puts its top at y 0.
    /// </summary>
    private static GameWorld World(string obstacle)
    {
        var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        w.LoadJson($$"""
            { "objects": [
              { "name": "Floor", "position": [0, -0.05, 0], "mesh": { "shape": "Box", "size": [20, 0.1, 20] }, "solid": true },
              { "prefab": "Prefabs/Player/FPSController", "position": [0, 0.92, 0] },
              { "prefab": "Prefabs/Player/HUD" },
              { "name": "gm_axe", "position": [5, 0, 5], "mesh": { "shape": "Box", "size": [0.2, 0.2, 0.2] }, "solid": true },
              {{obstacle}}
            ] }
            """);
        w.Host.Step(60); // the player settles on the floor
        return w;
    }

    /// <summary>
    /// Takes the axe, lets the hand settle, then requests a drop the way a capture does. The second
    /// frame after the request leaves the axe at its final place before its position is read.
    /// </summary>
    private static Vector3 DropAxe(GameWorld w)
    {
        VariblesGlobal.SelectObject = "Axe";
        w.Find("gm_axe").SetActive(false);
        w.Host.Step(3);
        VariblesGlobal.SelectObject = "";
        VariblesGlobal.ActionDropDown = 1;
        w.Host.Step(2);
        return w.Find("gm_axe").Position;
    }

    [Fact]
    public void With_nothing_in_the_way_the_object_falls_from_the_drop_point_plus_its_offset_to_the_floor()
    {
        // World needs an obstacle, so this one stands at z 9, far beyond the drop point.
        using var w = World("""{ "name": "Far", "position": [0, 1, 9], "mesh": { "shape": "Box", "size": [4, 2, 0.1] }, "solid": true }""");
        var p = DropAxe(w);
        var above = w.Find("FPSimpulse").Position + new Vector3(0.6f, 0, 0);
        // X and Z come from the drop point plus the axe's 0.6 offset, while Y must be 0, the top
        // of the floor.
        Assert.True(Vector3.Distance(new Vector3(above.X, 0f, above.Z), p) < 1e-3f, $"{p}: expected on the floor below {above}");
    }

    /// <summary>
    /// The wall's near face is at z 0.55 and it reaches from the floor to y 3. The cabinet spans z
    /// 0.8 to 1.6 and y 0.6 to 1.6, so it has open space beneath it and a top to land on.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Wall", "position": [0, 1.5, 0.6], "mesh": { "shape": "Box", "size": [4, 3, 0.1] }, "solid": true }""")]
    [InlineData("""{ "name": "Cabinet", "position": [0, 1.1, 1.2], "mesh": { "shape": "Box", "size": [2, 1.0, 0.8] }, "solid": true }""")]
    public void An_object_dropped_into_a_wall_or_a_cabinet_lands_on_what_lies_below_where_the_eye_sees_it(string obstacle)
    {
        using var w = World(obstacle);
        var eye = w.Find("FirstPersonCharacter").Position;
        var p = DropAxe(w);
        // Aims 0.05 above the axe's position so that the ray does not graze the surface it rests
        // on. The axe must be the first thing hit, which proves that nothing hides it from the
        // eye.
        Assert.True(w.Rt.Physics.Raycast(eye, Vector3.Normalize(p + new Vector3(0, 0.05f, 0) - eye), 5f, out var hit) && hit.Collider.Owner.Name == "gm_axe",
            $"from the eye {eye} the ray to the axe at {p} meets {hit.Collider?.Owner.Path} first");
        // With the axe switched off, the downward ray cannot hit the axe itself. It starts 0.05
        // above the resting place and is 0.1 long, so support must lie within 0.05 below.
        w.Find("gm_axe").SetActive(false);
        Assert.True(w.Rt.Physics.Raycast(p + new Vector3(0, 0.05f, 0), -Vector3.UnitY, 0.1f, out var below),
            $"the axe at {p} should rest on the floor or on the obstacle");
        // Landing on the player would also satisfy the ray, but it is no lasting support.
        Assert.NotEqual("FPSController", below.Collider.Owner.Name);
    }
}
