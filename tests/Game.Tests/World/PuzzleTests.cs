/*
 * Plays through the puzzles of the game: keypad, cable, breakable wall, ladders, screwed panels
 * and workbench. Each test describes a scene as JSON, taps objects by name and checks the static
 * progress fields in VariblesGlobal, the objects revealed or destroyed, and the sound objects
 * counted among the scene roots. Several puzzles look up a partner object by name, and some tests
 * leave that partner out to pin down how far the action gets before it stops. Step counts stand
 * for time at 0.02 seconds a frame, so 100 steps are two seconds.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.World;
using Xunit;
using static Hushhouse.Game.Tests.World.WorldScene;

namespace Hushhouse.Game.Tests.World;

public class PuzzleTests
{
    /// <summary>
    /// Builds the scene text for a keypad: a red and a green lamp, plus one CODE key per argument,
    /// named Key0, Key1 and so on in argument order and spaced 0.1 apart. The digits go into the
    /// JSON unescaped, so they must not contain quotes or backslashes.
    /// </summary>
    private static string Keypad(params string[] digits)
    {
        var parts = new List<string>
        {
            "{\"name\":\"CodeColorRed\",\"position\":[1,2,0],\"mesh\":{\"shape\":\"Sphere\"}}",
            "{\"name\":\"CodeColorGreen\",\"position\":[1,2,1],\"mesh\":{\"shape\":\"Sphere\"}}",
        };
        for (int i = 0; i < digits.Length; i++)
            parts.Add(Obj("Key" + i, "CODE", new Vector3(1, 1, i * 0.1f), $"\"NameB\":\"{digits[i]}\""));
        return string.Join(",", parts);
    }

    [Fact]
    public void Keypad_keeps_the_last_four_and_opens_on_the_fifth_key()
    {
        using var s = new WorldScene(Keypad("9", "4", "7", "1", "2"));
        VariblesGlobal.CODEnumberGenerate = "4712";
        var green = s.FindAny("CodeColorGreen")!.GetComponent<MeshRenderer>()!;
        var red = s.FindAny("CodeColorRed")!.GetComponent<MeshRenderer>()!;
        Assert.False(green.Enabled);
        Assert.True(red.Enabled);
        // The entry is a sliding window of four characters. The fifth key makes "94712", which is
        // cut to "4712" and matches the code, while the fourth entry "9471" has the right length
        // but the wrong digits.
        string[] after = { "9", "94", "947", "9471", "4712" };
        for (int i = 0; i < 5; i++)
        {
            s.Tap(s.Find("Key" + i));
            s.Host.Step();
            Assert.Equal(after[i], VariblesGlobal.CODEnumber);
            Assert.Equal(i < 4 ? "CLOSE" : "OPEN", VariblesGlobal.CODEnumberGenerateOpen);
        }
        Assert.True(green.Enabled);
        Assert.False(red.Enabled);
        Assert.True(s.Find("Key4").GetComponent<CODE>()!.ActivateCode);
        Assert.Equal(1, s.CountRoots("openCode"));
        Assert.Equal(5, s.CountRoots("soundBeep"));

        // After success the completing key only beeps; the others still append; the lock stays open.
        s.Tap(s.Find("Key4"));
        Assert.Equal("4712", VariblesGlobal.CODEnumber);
        Assert.Equal(6, s.CountRoots("soundBeep"));
        // Key0 holds "9", so "4712" becomes "47129" and is cut to "7129". The entry no longer
        // matches the code, yet the lock stays open and openCode is not created again.
        s.Tap(s.Find("Key0"));
        Assert.Equal("7129", VariblesGlobal.CODEnumber);
        Assert.Equal("OPEN", VariblesGlobal.CODEnumberGenerateOpen);
        Assert.Equal(1, s.CountRoots("openCode"));
    }

    [Fact]
    public void Key_sinks_once_while_pressed_and_springs_back_and_a_double_tap_enters_twice()
    {
        using var s = new WorldScene(Keypad("5"));
        VariblesGlobal.CODEnumberGenerate = "1234";
        var key = s.Find("Key0");
        s.Host.PressObject(key);
        Assert.Equal(1.015f, key.Position.X, 5);
        s.Host.ReleaseObject();
        Assert.Equal(1f, key.Position.X);
        s.Host.PressObject(key);
        // Two presses without a release between them must not add up. A push relative to the
        // current position would put the key at 1.03.
        s.Host.PressObject(key);   // absolute push: still 0.015 in
        Assert.Equal(1.015f, key.Position.X, 5);
        s.Host.ReleaseObject();
        // Entry happens on release: one "5" from the first press and release, and one more from
        // the doubled press that shares a single release.
        Assert.Equal("55", VariblesGlobal.CODEnumber);
        // A slow press still springs back but enters nothing.
        s.Tap(key, 20);
        Assert.Equal(1f, key.Position.X);
        Assert.Equal("55", VariblesGlobal.CODEnumber);
    }

    [Fact]
    public void Keys_add_their_whole_NameB_and_an_empty_key_only_beeps()
    {
        // NameB may hold more than one character. "56" and "78" complete the code in two taps, and
        // the next "56" makes "567856", which is cut to "7856".
        using var s = new WorldScene(Keypad("56", "78", ""));
        VariblesGlobal.CODEnumberGenerate = "5678";
        s.Tap(s.Find("Key2"));
        Assert.Equal("", VariblesGlobal.CODEnumber);
        Assert.Equal(1, s.CountRoots("soundBeep"));
        // The empty key is reported in the log under its object name, while the check at the end
        // makes sure that no exception was logged.
        Assert.True(s.W.Logs.Contains("Key2"));
        s.Tap(s.Find("Key0"));
        Assert.Equal("56", VariblesGlobal.CODEnumber);
        s.Tap(s.Find("Key1"));
        Assert.Equal("5678", VariblesGlobal.CODEnumber);
        Assert.Equal("OPEN", VariblesGlobal.CODEnumberGenerateOpen);
        s.Tap(s.Find("Key0"));                              // two characters in, the window still keeps four
        Assert.Equal("7856", VariblesGlobal.CODEnumber);
        Assert.Equal(4, s.CountRoots("soundBeep"));
        Assert.False(s.W.Logs.Contains("threw"));
    }

    /// <summary>
    /// The columns are the scene name, the expected Camera01 and game2_OpenDoor values, and whether
    /// the green light takes part. The workshop row shows that an unlisted scene changes neither
    /// field, although the cable is still cut and destroyed.
    /// </summary>
    [Theory]
    [InlineData("game", 1, 0, false)]
    [InlineData("game2", 0, 1, true)]
    [InlineData("workshop", 0, 0, false)]
    public void Cable_acts_by_scene_name(string scene, int camera, int power, bool greenLit)
    {
        using var s = new WorldScene(Obj("Cable", "RedCabel", new Vector3(1, 1, 0)) + ",{\"name\":\"CodeDoorGreen\",\"position\":[0,3,0]}", scene);
        var cable = s.Find("Cable");
        Assert.Equal(!greenLit, s.Rt.Scenes.Find("CodeDoorGreen") != null);   // hidden only in "game2"
        s.Tap(cable);
        Assert.False(cable.IsDestroyed);                    // no notice without the cutters either
        Assert.Equal("", VariblesGlobal.infoboxText);
        VariblesGlobal.SelectObject = "Kusachki";
        s.Tap(cable);
        Assert.True(cable.IsDestroyed);
        Assert.Equal(camera, VariblesGlobal.Camera01);
        Assert.Equal(power, VariblesGlobal.game2_OpenDoor);
        Assert.NotNull(s.Rt.Scenes.Find("CodeDoorGreen"));
        Assert.Equal(greenLit ? 1 : 0, s.CountRoots("SoundElectricalReset"));
        Assert.Equal("Kusachki", VariblesGlobal.SelectObject);
    }

    /// <summary>
    /// Pins the order of effects when CodeDoorGreen is absent: the power flag is set and the sound
    /// created before the missing light stops the action. The cable is therefore not destroyed, and
    /// the missing name ends up in the log.
    /// </summary>
    [Fact]
    public void Cable_in_game2_without_its_green_light_cuts_the_power_but_stays()
    {
        using var s = new WorldScene(Obj("Cable", "RedCabel", new Vector3(1, 1, 0)), "game2");
        VariblesGlobal.SelectObject = "Kusachki";
        var cable = s.Find("Cable");
        s.Tap(cable);
        Assert.Equal(1, VariblesGlobal.game2_OpenDoor);
        Assert.Equal(1, s.CountRoots("SoundElectricalReset"));
        s.Host.Step();
        Assert.False(cable.IsDestroyed);
        Assert.True(s.W.Logs.Contains("CodeDoorGreen"));
    }

    [Fact]
    public void Hammer_breaks_the_wall_with_noise_and_leaves_the_broken_wall()
    {
        using var s = new WorldScene(Obj("Wall", "WallBreak", new Vector3(0, 0, 4.5f)));
        s.Player.Position = new Vector3(0, 0.1f, 0);
        var wall = s.Find("Wall");
        s.Tap(wall);
        Assert.Equal(VariblesGlobalText.Text15, VariblesGlobal.infoboxText);
        VariblesGlobal.SelectObject = "Molotok";
        // A value far from the player, so that the later match proves the blow wrote the player's
        // position here as the place of the noise.
        HumanMa.PositionGo = new Vector3(9, 9, 9);
        s.Tap(wall);
        Assert.True(wall.IsDestroyed);
        Assert.Equal(new Vector3(0, 0.1f, 0), HumanMa.PositionGo);
        // The broken wall appears at an offset of (0.26, 1.5, 0) from the old one, which stood at
        // (0, 0, 4.5).
        Assert.Equal(new Vector3(0.26f, 1.5f, 4.5f), s.Root("WallEmu")!.Position);
        Assert.Equal(1, s.CountRoots("wallBreak"));
    }

    /// <summary>
    /// Tool and nails are tested apart: hammer without nails, nails with the wrong tool, then both.
    /// Both failures give the same notice, Text44, and the held item is kept in all three rows.
    /// </summary>
    [Theory]
    [InlineData("Molotok", 0, false)]
    [InlineData("Axe", 1, false)]
    [InlineData("Molotok", 1, true)]
    public void Broken_ladder_needs_hammer_and_nails(string held, int nails, bool mended)
    {
        using var s = new WorldScene(Obj("Broken", "ladderBroken", new Vector3(4, 0, 0)) + ",{\"name\":\"ladderLong811u82\",\"position\":[4,0,0]}");
        var longLadder = s.FindAny("ladderLong811u82")!;
        Assert.False(longLadder.ActiveSelf);
        VariblesGlobal.SelectObject = held;
        VariblesGlobal.game2_Gvozdi = nails;
        s.Tap(s.Find("Broken"));
        Assert.Equal(mended, longLadder.ActiveSelf);
        Assert.Equal(mended, s.FindAny("Broken") == null);
        Assert.Equal(mended ? "" : VariblesGlobalText.Text44, VariblesGlobal.infoboxText);
        Assert.Equal(held, VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Ladder_climb_runs_four_seconds_then_puts_the_player_on_top()
    {
        using var s = new WorldScene(Obj("Ladder", "ladder", new Vector3(0, 0, 2)) + ",{\"name\":\"tp_ladder\",\"position\":[5,3.6,5]}");
        var ladder = s.Find("Ladder");
        // At height 3.2 the player already counts as upstairs, so the tap must not create the
        // climbing camera.
        s.Player.Position = new Vector3(0, 3.2f, 0);       // upstairs: nothing
        s.Tap(ladder);
        Assert.Null(s.Rt.Scenes.Find("CameraLaddern"));
        s.Player.Position = Vector3.Zero;
        s.Tap(ladder);
        var view = s.Find("CameraLaddern");
        Assert.Equal(new Vector3(-89.54f, 2.2f, -90.31f), view.Position);
        Assert.Equal(90f, view.EulerAngles.Y, 3);
        s.Host.Step(100);                                  // 2 s: rising, player still below
        // The view rises 0.9 units a second, so after two seconds it is at 2.2 + 1.8 = 4.0. The
        // player is moved only when the climb ends.
        Assert.Equal(2.2f + 0.9f * 2f, view.Position.Y, 1);
        Assert.True(view.Position.X > -89.54f);
        Assert.Equal(Vector3.Zero, s.Player.Position);
        // Together with the first hundred frames this makes 4.1 seconds, just past the end of the
        // climb. By then the player stands at tp_ladder and the view is gone.
        s.Host.Step(105);
        Assert.Equal(new Vector3(5, 3.6f, 5), s.Player.Position);
        Assert.True(view.IsDestroyed);
    }

    /// <summary>
    /// Each screw type has its own counter and the name of the cover it releases. The first two
    /// types share the name Krishka; the other two release doors, which also create a crash sound.
    /// </summary>
    [Theory]
    [InlineData("screwObject", "Krishka", false)]
    [InlineData("screwObject2", "Krishka", false)]
    [InlineData("screwObject3", "Dver", true)]
    [InlineData("screwObject4", "Dver2", true)]
    public void Only_the_fourth_screw_of_a_panel_releases_it(string type, string target, bool door)
    {
        var screws = string.Join(",", Enumerable.Range(0, 4).Select(i => Obj("S" + i, type, new Vector3(1, 1, i * 0.2f))));
        using var s = new WorldScene(screws + $",{{\"name\":\"{target}\",\"position\":[1,1,0.3]}}");
        var cover = s.Find(target);
        s.Tap(s.Find("S0"));
        Assert.Equal(VariblesGlobalText.Text17, VariblesGlobal.infoboxText);
        VariblesGlobal.SelectObject = "wrench01";
        for (int i = 0; i < 4; i++)
        {
            s.Tap(s.Find("S" + i));
            // The cover gets its RigidBody with the fourth screw, at i == 3. Until then it must
            // have none, or the panel would fall with screws still in it.
            Assert.Equal(i == 3, cover.GetComponent<RigidBody>() != null);
            Assert.True(s.FindAny("S" + i) == null || s.FindAny("S" + i)!.IsDestroyed);
            s.Host.Step();
        }
        int count = type switch { "screwObject" => VariblesGlobal.Wrench, "screwObject2" => VariblesGlobal.Wrench2, "screwObject3" => VariblesGlobal.Wrench3, _ => VariblesGlobal.Wrench4 };
        Assert.Equal(4, count);
        // The released cover removes itself after two seconds, so the 110 steps below, 2.2
        // seconds, are enough to see it destroyed.
        Assert.Equal(2f, cover.GetComponent<Destroy>()!.DestroyTimer, 1);
        Assert.Equal(door ? 1 : 0, s.CountRoots("SoundDoorCrash"));
        s.Host.Step(110);
        Assert.True(cover.IsDestroyed);
    }

    [Fact]
    public void Fourth_screw_without_its_cover_counts_but_stays()
    {
        using var s = new WorldScene(Obj("S", "screwObject", new Vector3(1, 1, 0)));
        VariblesGlobal.SelectObject = "wrench01";
        // Starting at three makes this single screw act as the fourth. The count rises before the
        // cover is looked up, so it reaches 4 even though the missing Krishka then keeps the screw
        // from being destroyed.
        VariblesGlobal.Wrench = 3;
        var screw = s.Find("S");
        s.Tap(screw);
        s.Host.Step();
        Assert.Equal(4, VariblesGlobal.Wrench);
        Assert.False(screw.IsDestroyed);
        Assert.True(s.W.Logs.Contains("Krishka"));
    }

    [Fact]
    public void Workbench_assembles_the_gun_once_both_parts_are_found()
    {
        using var s = new WorldScene(Obj("Bench", "warbench", new Vector3(2, 0, 0)) + "," + Obj("gm_Pistol", "Pistol", new Vector3(2, 0.9f, 0)));
        var gun = s.FindAny("gm_Pistol")!;
        // The bench hides the gun by lowering it 100 units instead of deactivating it, so 0.9
        // becomes -99.1. Assembly puts it back at its original place.
        Assert.Equal(0.9f - 100f, gun.Position.Y, 3);
        VariblesGlobal.PartPistol = 1;
        s.Tap(s.Find("Bench"));
        Assert.Equal(VariblesGlobalText.Text11, VariblesGlobal.infoboxText);
        VariblesGlobal.PartPistol = 2;
        s.Tap(s.Find("Bench"));
        Assert.Equal(new Vector3(2, 0.9f, 0), gun.Position);
        Assert.Equal(1, s.Find("Bench").GetComponent<warbench>()!.State);
        // Assembly does not use up the parts, so the count alone would allow another one. State is
        // 1 by now, and the last tap must not create a second metalhit.
        Assert.Equal(2, VariblesGlobal.PartPistol);
        Assert.Equal(1, s.CountRoots("metalhit"));
        s.Tap(s.Find("Bench"));
        Assert.Equal(1, s.CountRoots("metalhit"));
    }
}
