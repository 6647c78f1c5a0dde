/*
 * Exercises what the player can do in the house: crouching, firing the stun gun, dropping a held
 * item, drinking energy drinks and hiding in a cabinet, along with a pulsing icon and a moving
 * camera. Each test builds its own GameWorld, acts on it through keys, taps or direct component
 * calls, and then reads scene objects and the static VariblesGlobal fields. Those fields are
 * shared between tests, and a test here writes them only after its world has been built. Frames
 * advance only when a test asks for them, so the number of steps between an action and its check
 * is part of what is tested.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.Tests.Player;

public class ActionTests
{
    /// <summary>
    /// A bare list of JSON objects without enclosing brackets or a trailing comma, because it is
    /// handed to the fixture as extra scene content. With the player at (0, 1, 0), the first two
    /// drinks are 1 unit away and the third is 2 units away.
    /// </summary>
    private const string Drinks = """
        { "name": "Drink1", "position": [1, 1, 0], "components": [ { "type": "BankaEnergy" }, { "type": "BoxCollider" } ] },
        { "name": "Drink2", "position": [-1, 1, 0], "components": [ { "type": "BankaEnergy" }, { "type": "BoxCollider" } ] },
        { "name": "Drink3", "position": [0, 1, -2], "components": [ { "type": "BankaEnergy" }, { "type": "BoxCollider" } ] }
        """;

    /// <summary>
    /// The cabinet carries its own Camera next to CameraHide. It stands 2 units from the player
    /// position used by the hiding tests, so a tap on it is accepted.
    /// </summary>
    private const string Cabinet = """
        { "name": "Cabinet", "position": [2, 1, 0], "components": [ { "type": "CameraHide" }, { "type": "Camera", "Depth": 1 }, { "type": "BoxCollider" } ] }
        """;

    /// <summary>
    /// Presses and releases in separate frames, so that input handling sees the press before the
    /// release arrives. The object is addressed directly, so no screen position has to be worked
    /// out.
    /// </summary>
    private static void TapObject(GameWorld w, string name)
    {
        w.Host.PressObject(w.Find(name));
        w.Host.Step();
        w.Host.ReleaseObject();
        w.Host.Step();
    }

    /// <summary>
    /// Looks at scene roots only, so an object parented under something else is not counted.
    /// Objects already marked destroyed are skipped even if the scene still lists them.
    /// </summary>
    private static int Count(GameWorld w, string rootName)
    {
        int n = 0;
        foreach (var r in w.Rt.Scenes.AllRoots()) if (r.Name == rootName && !r.IsDestroyed) n++;
        return n;
    }

    // ------------------------------------------------------------ crouch

    [Fact]
    public void Crouch_twice_changes_nothing_the_second_time_and_standing_restores()
    {
        // No frame is stepped in this test, so free fall cannot move the player and every height
        // change comes from the button calls.
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 5, 0));
        var ico = w.Find("icoDownUp").GetComponent<IcoDown>()!;
        var cc = w.Player().GetComponent<CharacterController>()!;
        var imp = w.Find("FPSimpulse");
        Assert.True(VariblesGlobal.PositionUP);
        Assert.False(w.Shown("IcoUp"));
        // The drop point is measured relative to the player because standing up also moves the
        // player. An absolute height would mix the two movements.
        float rel = imp.Position.Y - w.Player().Position.Y;

        ico.HumanDown();
        Assert.Equal(0.2f, cc.Height);
        Assert.Equal(rel + 0.7f, imp.Position.Y - w.Player().Position.Y, 4);
        Assert.True(w.Shown("IcoUp") && !w.Shown("IcoDown"));
        Assert.False(VariblesGlobal.PositionUP);
        // A repeated crouch must leave the offset at rel + 0.7. If the shift were applied again it
        // would read rel + 1.4.
        ico.HumanDown();
        Assert.Equal(rel + 0.7f, imp.Position.Y - w.Player().Position.Y, 4);
        Assert.True(w.Shown("IcoUp") && !w.Shown("IcoDown"));

        // Standing lifts the body by 1 from this height. The second HumanUp is compared with the
        // same crouchedY + 1, so a repeated lift to crouchedY + 2 would fail.
        float crouchedY = w.Player().Position.Y;
        ico.HumanUp();
        Assert.Equal(1.8f, cc.Height);
        Assert.True(cc.Enabled);
        Assert.Equal(crouchedY + 1f, w.Player().Position.Y, 4);
        Assert.Equal(rel, imp.Position.Y - w.Player().Position.Y, 4);
        Assert.True(VariblesGlobal.PositionUP);
        ico.HumanUp();
        Assert.Equal(crouchedY + 1f, w.Player().Position.Y, 4);
        Assert.True(!w.Shown("IcoUp") && w.Shown("IcoDown"));
    }

    [Fact]
    public void The_crouch_key_toggles_through_the_buttons()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 5, 0));
        w.Host.TapKey(Key.C);
        Assert.False(VariblesGlobal.PositionUP);
        w.Host.TapKey(Key.C);
        Assert.True(VariblesGlobal.PositionUP);
    }

    // ------------------------------------------------------------ stun gun

    [Fact]
    public void Firing_the_last_charge_then_firing_empty()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        VariblesGlobal.Ammo = 1;
        VariblesGlobal.SelectObject = "Pistol";
        // The hand shows a newly selected item in the second frame after the request, and the fire
        // button comes with it.
        w.Host.Step(2);
        var shoot = w.Find("IcoShoot").GetComponent<IcoShoot>()!;
        shoot.Shoot();
        Assert.Equal(0, VariblesGlobal.Ammo);
        Assert.Equal("0", w.Find("IcoBulletText").GetComponent<Text>()!.Content);
        // No frame has passed since the shot, so the bullet must still be exactly at BulletPos.
        // Stepping first would let it move away.
        var bullet = w.Rt.Scenes.FindWithTag("bullet")!;
        Assert.NotNull(bullet.GetComponent<RigidBody>());
        Assert.NotNull(bullet.GetComponent<SphereCollider>());
        Assert.True(Vector3.Distance(w.Find("BulletPos").Position, bullet.Position) < 1e-4f);
        Assert.Equal(1, Count(w, "electricsound"));

        shoot.Shoot();
        w.Host.Step();
        // The one bullet found here is left from the first shot. The empty shot adds none and
        // raises the notice box instead.
        Assert.Single(w.Rt.Scenes.FindAllWithTag("bullet"));
        Assert.NotNull(w.Rt.Scenes.Find(Notices.BoxName));
        Assert.Equal(VariblesGlobalText.Text1, VariblesGlobal.infoboxText);
    }

    [Fact]
    public void Firing_while_hidden_does_nothing()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0));
        VariblesGlobal.Ammo = 3;
        VariblesGlobal.PlayerHide = 1;
        // Nothing is held, so the button is not on screen. FindAny also returns inactive objects,
        // and calling Shoot directly gets past the missing button to test the hiding rule itself.
        w.Rt.Scenes.FindAny("IcoShoot")!.GetComponent<IcoShoot>()!.Shoot();
        w.Host.Step();
        Assert.Equal(3, VariblesGlobal.Ammo);
        Assert.Empty(w.Rt.Scenes.FindAllWithTag("bullet"));
        Assert.Null(w.Rt.Scenes.Find(Notices.BoxName));
    }

    [Fact]
    public void The_fire_key_works_only_while_the_stun_gun_button_is_shown_and_bullets_expire()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0), """{ "name": "gm_Pistol", "position": [9, 0, 9] }""");
        VariblesGlobal.Ammo = 2;
        // With nothing selected the button is hidden, so the key must leave the two charges alone.
        // The same key takes one charge once the pistol is in hand.
        w.Host.TapKey(Key.F);
        Assert.Equal(2, VariblesGlobal.Ammo);
        VariblesGlobal.SelectObject = "Pistol";
        w.Host.Step(2);
        w.Host.TapKey(Key.F);
        Assert.Equal(1, VariblesGlobal.Ammo);
        Assert.Single(w.Rt.Scenes.FindAllWithTag("bullet"));
        // Only an upper limit is checked: a bullet must be gone after 6.1 seconds, and its exact
        // lifetime is not pinned down.
        w.Host.RunSeconds(6.1f);
        Assert.Empty(w.Rt.Scenes.FindAllWithTag("bullet"));
    }

    // ------------------------------------------------------------ drop

    [Fact]
    public void The_drop_key_empties_the_hand_like_the_button()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 100, 0), """{ "name": "gm_axe", "position": [9, 0, 9] }""");
        VariblesGlobal.SelectObject = "Axe";
        w.Find("gm_axe").SetActive(false);
        w.Host.Step(2);
        w.Host.KeyDown(Key.G);
        // The first frame handles the key and clears the selection. The hand reacts to that by the
        // next frame, which is why the axe is looked for only after a second step.
        w.Host.Step();
        Assert.Equal("", VariblesGlobal.SelectObject);
        w.Host.Step();
        Assert.True(w.Shown("gm_axe"));
        Assert.False(w.Shown("IcoDropDown"));
    }

    // ------------------------------------------------------------ energy drinks

    [Fact]
    public void Two_drinks_count_two_with_one_button_and_the_notice_per_drink_only_when_no_box_is_up()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 1, 0), Drinks);
        TapObject(w, "Drink1");
        Assert.Equal(1, VariblesGlobal.BankaEnergy);
        Assert.Equal(VariblesGlobalText.Text57, VariblesGlobal.infoboxText);
        Assert.Equal(0, w.Find("Drink2").GetComponent<BankaEnergy>()!.StateMessage);
        // A marker text that no drink writes. If the second drink raised its notice, this value
        // would be overwritten and the check below would fail.
        VariblesGlobal.infoboxText = "other";
        TapObject(w, "Drink2"); // the box is still up: no notice, and this drink keeps its own notice unshown
        Assert.Equal(2, VariblesGlobal.BankaEnergy);
        Assert.Equal("other", VariblesGlobal.infoboxText);
        Assert.Equal(1, CountUnderCanvas(w, "IcoBankaEnergy"));
        Assert.Equal("2", w.Find("TextBankaEnergy").GetComponent<Text>()!.Content);
        // FindAny would still return a drink that was merely inactive, so null shows that a taken
        // drink is gone for good.
        Assert.Null(w.Rt.Scenes.FindAny("Drink1"));
        Assert.Null(w.Rt.Scenes.FindAny("Drink2"));
    }

    /// <summary>
    /// The drink button is a direct child of the Canvas, where the root-based Count would not find
    /// it. Destroyed children are skipped here as well.
    /// </summary>
    private static int CountUnderCanvas(GameWorld w, string name)
    {
        int n = 0;
        foreach (var c in w.Find("Canvas").Children) if (c.Name == name && !c.IsDestroyed) n++;
        return n;
    }

    [Fact]
    public void Drinking_starts_a_boost_ignores_presses_during_it_and_the_last_drink_removes_the_button()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 1, 0), Drinks);
        TapObject(w, "Drink1");
        TapObject(w, "Drink2");
        w.TouchTap("IcoBankaEnergy");
        Assert.Equal(1, VariblesGlobal.BankaEnergy);
        // The boost starts at 60 seconds. The range leaves room for the frames that the tap itself
        // uses up.
        Assert.True(VariblesGlobal.BankaEnergyTime is > 59f and <= 60f);
        Assert.Equal(2f, VariblesGlobal.EnergySpeed);
        Assert.Equal("1", w.Find("TextBankaEnergy").GetComponent<Text>()!.Content);
        w.TouchTap("IcoBankaEnergy"); // during the boost: ignored
        Assert.Equal(1, VariblesGlobal.BankaEnergy);
        // Ends the boost at once instead of stepping through a minute of frames, so the next press
        // counts again.
        VariblesGlobal.BankaEnergyTime = 0f;
        w.Host.TapKey(Key.E); // the drink key
        Assert.Equal(0, VariblesGlobal.BankaEnergy);
        w.Host.Step();
        // Taken after one more frame, which gives the button time to disappear. Picking up Drink3
        // afterwards must create it anew with a count of 1.
        Assert.Equal(0, CountUnderCanvas(w, "IcoBankaEnergy"));
        w.Find("Drink3").Position = w.Player().Position; // the player falls freely without physics
        TapObject(w, "Drink3");
        Assert.Equal(1, CountUnderCanvas(w, "IcoBankaEnergy"));
        Assert.Equal("1", w.Find("TextBankaEnergy").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_drink_out_of_reach_is_not_taken()
    {
        // This drink is 3.2 units from the player, while those taken in the other tests start at 1
        // unit.
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 1, 0), """{ "name": "Far", "position": [3.2, 1, 0], "components": [ { "type": "BankaEnergy" } ] }""");
        TapObject(w, "Far");
        Assert.Equal(0, VariblesGlobal.BankaEnergy);
    }

    // ------------------------------------------------------------ hiding

    [Fact]
    public void Hiding_switches_to_the_cabinet_view_and_leaving_switches_back()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 1, 0), Cabinet);
        var cam = w.Find("Cabinet").GetComponent<Camera>()!;
        Assert.False(cam.Enabled);
        Assert.Equal("FirstPersonCharacter", w.Rt.ActiveCamera!.Owner.Name);
        TapObject(w, "Cabinet");
        Assert.Equal(1, VariblesGlobal.PlayerHide);
        // Compares references, because the active camera must be the cabinet's own and not just
        // one with equal settings.
        Assert.Same(cam, w.Rt.ActiveCamera);
        var showMe = w.Find("icoShowMe");
        Assert.Equal("HideMe", showMe.Parent!.Name);
        // The leave button keeps a reference to the cabinet camera. After leaving, that camera
        // must be disabled and the player's view active again.
        Assert.Same(cam, showMe.GetComponent<ShowMe>()!.Cam);
        Assert.Equal(1, Count(w, "SoundCabinet"));
        w.Host.TapKey(Key.Q); // leave through the button
        Assert.Equal(0, VariblesGlobal.PlayerHide);
        Assert.False(cam.Enabled);
        Assert.Equal("FirstPersonCharacter", w.Rt.ActiveCamera!.Owner.Name);
        Assert.Null(w.Rt.Scenes.Find("icoShowMe"));
    }

    [Fact]
    public void Tapping_the_cabinet_while_hidden_does_not_multiply_the_leave_hiding_button()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 1, 0), Cabinet);
        for (int i = 0; i < 10; i++) TapObject(w, "Cabinet");
        w.Find("Cabinet").GetComponent<CameraHide>()!.HideMe(); // a direct second hide reuses the button too
        // The predicate ignores destroyed buttons, so the check holds whether the existing button
        // is kept or replaced, as long as one live button remains.
        Assert.Single(w.Rt.Scenes.Find("HideMe")!.Children, c => c.Name == "icoShowMe" && !c.IsDestroyed);
        w.Host.TapKey(Key.Q); // one Q leaves
        w.Host.Step();
        Assert.Equal(0, VariblesGlobal.PlayerHide);
        Assert.Null(w.Rt.Scenes.Find("icoShowMe"));
    }

    /// <summary>
    /// The two rows set one flag each, which shows that either watcher alone is enough to refuse
    /// hiding.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void Hiding_is_refused_while_seen(int maSee, int paSee)
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 1, 0), Cabinet);
        VariblesGlobal.MaSee = maSee; VariblesGlobal.PaSee = paSee;
        TapObject(w, "Cabinet");
        Assert.Equal(0, VariblesGlobal.PlayerHide);
        Assert.Equal(VariblesGlobalText.Text4, VariblesGlobal.infoboxText);
        Assert.Null(w.Rt.Scenes.Find("icoShowMe"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hiding_calls_the_grandmother_about_one_time_in_three_unless_switched_off(bool call)
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 1, 0), Cabinet);
        var hide = w.Find("Cabinet").GetComponent<CameraHide>()!;
        hide.CallGrandMA = call;
        // A position no real call would choose, so any change to it counts as a call. It is put
        // back before each try, otherwise one call would be counted again in later rounds.
        var marker = new Vector3(-50, -50, -50);
        int calls = 0;
        for (int i = 0; i < 300; i++)
        {
            HumanMa.PositionGo = marker;
            hide.HideMe();
            if (HumanMa.PositionGo != marker) calls++;
        }
        // At one in three, 300 tries give 100 calls on average with a standard deviation of about
        // 8. The limits lie more than three deviations out, so chance alone rarely fails the test.
        if (call) Assert.InRange(calls, 70, 130);
        else Assert.Equal(0, calls);
    }

    // ------------------------------------------------------------ small screen pieces

    [Fact]
    public void The_warning_icon_swells_and_shrinks_between_140_and_180()
    {
        using var w = new GameWorld();
        w.LoadJson("""{ "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ] } ] }""");
        var icon = w.Rt.Resources.Instantiate("UI/IcoCamera")!;
        var rect = icon.GetComponent<UiRect>()!;
        // Starting from the largest float and zero lets the first frame set both extremes. The 300
        // frames must span at least one full swing, and the limits allow the size to overshoot by
        // up to 1.5.
        float lo = float.MaxValue, hi = 0;
        for (int i = 0; i < 300; i++) { w.Host.Step(); lo = MathF.Min(lo, rect.Size.X); hi = MathF.Max(hi, rect.Size.X); }
        Assert.InRange(lo, 138.5f, 140.5f);
        Assert.InRange(hi, 179.5f, 181.5f);
    }

    [Fact]
    public void The_promo_camera_rises_and_follows_its_target()
    {
        using var w = new GameWorld();
        w.LoadJson("""
            { "objects": [
              { "name": "PromoCam", "position": [0, 1, 0], "components": [ { "type": "CameraFilm", "Timer1": 0.5 } ] },
              { "name": "PromoSphere", "position": [0, 1, 10] } ] }
            """);
        w.Host.RunSeconds(2f);
        var cam = w.Find("PromoCam");
        Assert.Equal(1.2f, cam.Position.Y, 2);
        var sphere = w.Find("PromoSphere").Position;
        Assert.True(sphere.X > 0.1f && sphere.X < 0.2f);
        // The dot product of two unit vectors is the cosine of the angle between them, so 0.9999
        // allows the camera to be less than one degree off its target.
        Assert.True(Vector3.Dot(Vector3.Normalize(sphere - cam.Position), cam.Forward) > 0.9999f);
    }
}
