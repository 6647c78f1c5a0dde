/*
 * Checks the press and release rules shared by the tappable objects, using a few types as
 * examples. A press is accepted when the player is near enough and holds the needed tool; the
 * release then acts if it comes soon enough and the player is still in range. The tests vary
 * distance, hold time, tool, player and the UI under the pointer, and read the outcome from
 * VariblesGlobal and the object's state. WorldScene.Tap makes the whole gesture, while PressObject
 * and ReleaseObject split it so that something can change in between.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.World;
using Xunit;
using static Hushhouse.Game.Tests.World.WorldScene;

namespace Hushhouse.Game.Tests.World;

public class TapProtocolTests
{
    // What "the take happened" means for each shape of class.
    private static bool Taken(WorldScene s, string type, SceneObject o) => type switch
    {
        "Axe" => VariblesGlobal.SelectObject == "Axe" && !o.ActiveSelf,
        "WoodGM" => VariblesGlobal.SelectObject == "Wood",
        "Door" => o.GetComponent<Door>()!.Open,
        "ActionBochka" => o.IsDestroyed,
        "Wood" => o.IsDestroyed,
        _ => throw new ArgumentException(type),
    };

    /// <summary>
    /// Each row names the type, its reach, and the tool that must be in hand. Holding the right
    /// tool leaves distance as the only reason for a refusal.
    /// </summary>
    [Theory]
    [InlineData("Axe", 3f, "")]
    [InlineData("WoodGM", 5f, "")]
    [InlineData("Door", 4f, "")]
    [InlineData("ActionBochka", 5f, "Axe")]
    [InlineData("Wood", 8f, "Saw")]
    public void Range_is_inclusive_straight_line_distance(string type, float range, string held)
    {
        // Distances are measured from the origin. With a range of 5 the diagonal is (3, 0, 4),
        // exactly 5 long and still accepted, while the last point, (0, 4, 3.02), is about 5.01
        // long and refused.
        foreach (var (pos, expect) in new[]
        {
            (new Vector3(range, 0, 0), true),
            (new Vector3(0, range, 0), true),                       // height counts: 3D distance
            (new Vector3(range * 0.6f, 0, range * 0.8f), true),      // diagonal at exactly the range
            (new Vector3(range + 0.01f, 0, 0), false),
            (new Vector3(0, range * 0.8f, range * 0.6f + 0.02f), false),
        })
        {
            // A fresh scene for each point keeps an earlier take from leaking into the next. The
            // plain gm_wood is there for the Wood rows, since sawing boards reveals an object of
            // that name.
            using var s = new WorldScene(Obj("T", type, pos) + "," + Plain("gm_wood", new Vector3(20, 0, 0)));
            VariblesGlobal.SelectObject = held;
            var o = s.Find("T");
            s.Tap(o);
            Assert.True(expect == Taken(s, type, o), $"{type} at {pos}: expected taken={expect}");
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(15, true)]   // 0.3 s exactly counts as a tap
    [InlineData(16, false)]  // 0.32 s is a long press
    [InlineData(50, false)]
    public void Release_window_is_three_tenths_of_game_time(int frames, bool taken)
    {
        using var s = new WorldScene(Obj("Axe", "Axe", new Vector3(1, 0, 0)));
        s.Host.Step(3);
        s.Tap(s.Find("Axe"), frames);
        Assert.Equal(taken ? "Axe" : "", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Window_runs_on_scaled_time_so_a_paused_hold_still_counts()
    {
        using var s = new WorldScene(Obj("Axe", "Axe", new Vector3(1, 0, 0)));
        // At normal speed 100 frames would be two seconds and far too long for a tap. With the
        // scale at zero the game clock stands still, so the measured hold is zero.
        s.Rt.Time.TimeScale = 0f;
        s.Tap(s.Find("Axe"), 100);
        Assert.Equal("Axe", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Pressing_then_walking_out_of_range_takes_nothing()
    {
        using var s = new WorldScene(Obj("Axe", "Axe", new Vector3(2, 0, 0)));
        var axe = s.Find("Axe");
        s.Host.PressObject(axe);
        // The press was fine at distance 2, but the axe reaches only 3. The single step stays well
        // inside the time window, so the refusal must come from a second distance check on
        // release.
        s.Player.Position = new Vector3(-1.5f, 0, 0); // 3.5 away
        s.Host.Step();
        s.Host.ReleaseObject();
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.True(axe.ActiveSelf);
    }

    [Fact]
    public void A_refused_press_never_arms_the_release()
    {
        // Right at the start of game time clickTime (0) is within the window; the refused press must still not take.
        using var s = new WorldScene(Obj("B", "ActionBochka", new Vector3(1, 0, 0)));
        var barrel = s.Find("B");
        s.Tap(barrel);
        Assert.False(barrel.IsDestroyed);
        // An accepted tap, then a refused one inside the window: the second release takes nothing.
        VariblesGlobal.SelectObject = "Axe";
        s.Host.PressObject(barrel);
        VariblesGlobal.SelectObject = "";
        s.Host.ReleaseObject();   // accepted press: the release does not test the hand again
        Assert.True(barrel.IsDestroyed);
    }

    /// <summary>
    /// A canvas with one 200 by 200 button anchored at the screen centre. The name IcoDropDown
    /// matters, because the tests look the button up by it and compare the selected control with
    /// it.
    /// </summary>
    private static string DropButtonCanvas =>
        "{\"name\":\"HUD\",\"components\":[{\"type\":\"Canvas\"}],\"children\":[{\"name\":\"IcoDropDown\"," +
        "\"rect\":{\"anchorMin\":[0.5,0.5],\"anchorMax\":[0.5,0.5],\"size\":[200,200]},\"components\":[{\"type\":\"Image\"},{\"type\":\"Button\"}]}]}";

    /// <summary>
    /// The rows marked true are types built on GuardedTapTarget, which ignore a tap that lands on
    /// the drop button. The rows marked false have no such guard and are taken straight through the
    /// button.
    /// </summary>
    [Theory]
    [InlineData("KeyDark", true)]
    [InlineData("KeyGreen", true)]
    [InlineData("KeyRed", true)]
    [InlineData("Knife", true)]
    [InlineData("Kusachki", true)]
    [InlineData("Screwdriver", true)]
    [InlineData("wrench01", true)]
    [InlineData("Pistol", true)]
    [InlineData("Axe", false)]
    [InlineData("Saw", false)]
    [InlineData("keycar", false)]
    public void Drop_button_tap_does_not_take_a_guarded_item_behind_it(string type, bool guarded)
    {
        using var s = new WorldScene(DropButtonCanvas + "," + Obj("Item", type, new Vector3(1, 0, 0)));
        var centre = s.Host.ScreenCentreOf(s.Find("IcoDropDown"));
        s.Host.MouseDown(centre);
        s.Host.Step();                  // the UI press selects the drop button
        Assert.Equal("IcoDropDown", s.Rt.Ui.Selected?.Name);
        var item = s.Find("Item");
        s.Host.PressObject(item);       // the same press reaches the item behind the button
        s.Host.ReleaseObject();
        Assert.Equal(guarded ? "" : type == "keycar" ? "keycar" : type, VariblesGlobal.SelectObject);
        // ClickUI is the guard's record that the press landed on the UI. It stays set after the
        // refused release.
        if (guarded) Assert.True(((GuardedTapTarget)item.GetComponent<TapTarget>()!).ClickUI);
    }

    [Fact]
    public void Guard_lets_the_release_through_when_the_pointer_is_off_the_button()
    {
        using var s = new WorldScene(DropButtonCanvas + "," + Obj("Item", "KeyDark", new Vector3(1, 0, 0)));
        var centre = s.Host.ScreenCentreOf(s.Find("IcoDropDown"));
        s.Host.MouseDown(centre);
        s.Host.Step();
        // The button stays selected after the pointer leaves it, so selection alone must not block
        // a take. The guard also needs the pointer to be over a control.
        s.Host.Input.SetMousePosition(new Vector2(5, 5));   // selected, but no longer over a control
        s.Tap(s.Find("Item"));
        Assert.Equal("KeyDark", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Missing_tool_shows_its_notice_and_the_release_does_not_break()
    {
        using var s = new WorldScene(Obj("B", "ActionBochka", new Vector3(4, 0, 0)));
        var barrel = s.Find("B");
        // Twenty frames carry the clock to 0.4 seconds, so a clickTime still at its initial 0 lies
        // outside the window, unlike in the test that starts right at time zero.
        s.Host.Step(20);
        s.Tap(barrel);
        Assert.Equal(VariblesGlobalText.Text18, VariblesGlobal.infoboxText);
        Assert.NotNull(s.Rt.Scenes.Find("infobox"));
        Assert.False(barrel.IsDestroyed);
        Assert.Equal(0, s.CountRoots("BochkaEmu"));
    }

    [Fact]
    public void Missing_tool_notice_is_dropped_while_a_box_shows()
    {
        // A plain object named infobox is enough to suppress the notice: the check goes by name,
        // not by component. The text set earlier must survive.
        using var s = new WorldScene(Plain("infobox", Vector3.Zero) + "," + Obj("B", "ActionBochka", new Vector3(4, 0, 0)));
        VariblesGlobal.infoboxText = "earlier";
        s.Host.Step(20);
        s.Tap(s.Find("B"));
        Assert.Equal("earlier", VariblesGlobal.infoboxText);
    }

    /// <summary>
    /// The last two columns are the sideways offsets of the broken form. For the barrel at (3, 0,
    /// 2) it appears at (4.5, 0.6, 3.5), while the sound is created at the object's own position.
    /// </summary>
    [Theory]
    [InlineData("ActionBochka", "BochkaEmu", 1.5f, 1.5f)]
    [InlineData("ActionBox", "BoxEmu", 1.2f, 1.2f)]
    public void Axe_breaks_with_noise_broken_form_and_sound_and_stays_held(string type, string broken, float dx, float dz)
    {
        using var s = new WorldScene(Obj("B", type, new Vector3(3, 0, 2)));
        s.Player.Position = new Vector3(0.5f, 0.25f, 0);
        // A starting value far away from the player, so that the later match shows the blow
        // reported the player's position as noise.
        HumanMa.PositionGo = new Vector3(-50, 0, 0);
        VariblesGlobal.SelectObject = "Axe";
        var b = s.Find("B");
        s.Host.Step(20);
        s.Tap(b);
        Assert.True(b.IsDestroyed);
        Assert.Equal("Axe", VariblesGlobal.SelectObject);
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), HumanMa.PositionGo);
        var emu = s.Root(broken);
        Assert.NotNull(emu);
        Assert.Equal(new Vector3(3 + dx, 0.6f, 2 + dz), emu!.Position);
        Assert.Equal(new Vector3(3, 0, 2), s.Root("breakwood")!.Position);
    }

    [Fact]
    public void Silent_barrel_breaks_without_noise()
    {
        // Turning SoundKick off drops only the noise report: the barrel still breaks, and
        // PositionGo keeps the value set below.
        using var s = new WorldScene(Obj("B", "ActionBochka", new Vector3(3, 0, 0), "\"SoundKick\":false"));
        HumanMa.PositionGo = new Vector3(-50, 0, 0);
        VariblesGlobal.SelectObject = "Axe";
        s.Tap(s.Find("B"));
        Assert.True(s.FindAny("B") == null);
        Assert.Equal(new Vector3(-50, 0, 0), HumanMa.PositionGo);
    }

    [Fact]
    public void Missing_player_is_logged_with_the_object_name_and_nothing_happens()
    {
        // Without a player there is no distance to measure. The tap must end in a log entry naming
        // both the tapped object and FPSController, with no exception and nothing taken.
        using var s = new WorldScene(Obj("LonelyAxe", "Axe", new Vector3(1, 0, 0)), withPlayer: false);
        s.Tap(s.Find("LonelyAxe"));
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.True(s.W.Logs.Contains("LonelyAxe"));
        Assert.True(s.W.Logs.Contains("FPSController"));
        Assert.False(s.W.Logs.Contains("threw"));
    }
}
