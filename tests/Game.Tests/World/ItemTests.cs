/*
 * Taps the things a player can carry, use up or cut, inside small scenes built from JSON text, and
 * checks what each tap leaves behind. A test creates a WorldScene, sets the static VariblesGlobal
 * fields for the hand and the counters, taps an object found by name, then reads those fields back
 * together with the object's active or destroyed state. Those fields are shared static state, so
 * order matters within a test. An infobox still on screen also holds back later notices, which is
 * why some tests clear the text or destroy the box between taps.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.World;
using Xunit;
using static Hushhouse.Game.Tests.World.WorldScene;

namespace Hushhouse.Game.Tests.World;

public class ItemTests
{
    /// <summary>
    /// Each row gives the component type, the name the hand should then hold, whether the object
    /// hides, and the VariblesGlobalText field with the expected notice. The held name can differ
    /// from the type: tabcode gives "Code" and WoodGM gives "Wood".
    /// </summary>
    [Theory]
    [InlineData("Axe", "Axe", true, null)]
    [InlineData("Crowbar", "Crowbar", true, null)]
    [InlineData("KeyDark", "KeyDark", true, null)]
    [InlineData("KeyGreen", "KeyGreen", true, null)]
    [InlineData("KeyRed", "KeyRed", true, null)]
    [InlineData("Knife", "Knife", true, null)]
    [InlineData("Kusachki", "Kusachki", true, null)]
    [InlineData("Molotok", "Molotok", true, null)]
    [InlineData("Saw", "Saw", true, null)]
    [InlineData("Screwdriver", "Screwdriver", true, "Text21")]
    [InlineData("wrench01", "wrench01", true, null)]
    [InlineData("tabcode", "Code", true, null)]
    [InlineData("keycar", "keycar", true, null)]
    [InlineData("jerrycan", "jerrycan", true, "Text16")]
    [InlineData("wheel1", "wheel1", true, "Text16")]
    [InlineData("wheel2", "wheel2", true, "Text16")]
    [InlineData("canoePaddle", "canoePaddle", true, null)]
    [InlineData("map", "map", true, null)]
    [InlineData("Pistol", "Pistol", true, "Text3")]
    [InlineData("meat", "meat", false, null)]
    [InlineData("WoodGM", "Wood", false, null)]
    public void Carried_items_take_into_the_hand(string type, string held, bool hides, string? notice)
    {
        using var s = new WorldScene(Obj("Item", type, new Vector3(0, 1, 2)));
        VariblesGlobal.SelectObject = "Saw";   // whatever was held is replaced
        var item = s.Find("Item");
        s.Tap(item);
        Assert.Equal(held, VariblesGlobal.SelectObject);
        // A taken item is deactivated, not destroyed, so that it can be put back into the world
        // later. The meat and WoodGM rows stay visible even after the take.
        Assert.Equal(hides, !item.ActiveSelf);
        Assert.False(item.IsDestroyed);
        // The notice column holds a field name, resolved by reflection because attribute arguments
        // must be constants. A null row expects an empty text. Renaming a field in
        // VariblesGlobalText breaks its row at run time, not at compile time.
        string expected = notice == null ? "" : (string)typeof(VariblesGlobalText).GetField(notice)!.GetValue(null)!;
        Assert.Equal(expected, VariblesGlobal.infoboxText);
    }

    [Fact]
    public void Pistol_explains_itself_on_the_first_take_only()
    {
        using var s = new WorldScene(Obj("P", "Pistol", new Vector3(1, 0, 0)));
        var p = s.Find("P");
        s.Tap(p);
        Assert.Equal(1, p.GetComponent<Pistol>()!.StateText);
        s.Host.Step();
        // The box has to go before the second take. Otherwise the empty text at the end could come
        // from a box still showing, and would not prove that the pistol remembers having explained
        // itself.
        s.Rt.Destroy(s.Find("infobox"));
        VariblesGlobal.infoboxText = "";
        p.SetActive(true);               // dropped back into the world
        VariblesGlobal.SelectObject = "";
        s.Host.Step();
        s.Tap(p);
        Assert.Equal("Pistol", VariblesGlobal.SelectObject);
        Assert.Equal("", VariblesGlobal.infoboxText);
    }

    [Fact]
    public void Battery_adds_a_charge_updates_the_counter_and_explains_once()
    {
        using var s = new WorldScene(Obj("B1", "Battery", new Vector3(1, 0, 0)) + "," + Obj("B2", "Battery", new Vector3(-1, 0, 0)) + "," +
            "{\"name\":\"IcoBulletText\",\"components\":[{\"type\":\"Text\",\"Content\":\"0\"}]}");
        VariblesGlobal.Ammo = 2;
        var b1 = s.Find("B1");
        s.Tap(b1);
        Assert.Equal(3, VariblesGlobal.Ammo);
        Assert.Equal("3", s.Find("IcoBulletText").GetComponent<Text>()!.Content);
        Assert.Equal(VariblesGlobalText.Text2, VariblesGlobal.infoboxText);
        Assert.True(b1.IsDestroyed);
        // The second battery sees the box still up: no notice, its own flag stays 0.
        var b2 = s.Find("B2");
        // The component is fetched before the tap because taking a battery destroys its object,
        // and the flag is read afterwards.
        var c2 = b2.GetComponent<Battery>()!;
        // Only the text is cleared here; the box object stays. If the second battery wrote a
        // notice, the string would no longer be empty.
        VariblesGlobal.infoboxText = "";
        s.Tap(b2);
        Assert.Equal(4, VariblesGlobal.Ammo);
        Assert.Equal(0, c2.StateMessage);
        Assert.Equal("", VariblesGlobal.infoboxText);
    }

    [Fact]
    public void Stun_gun_parts_count_and_name_only_the_first_two()
    {
        using var s = new WorldScene(Obj("P1", "PartPistol", new Vector3(1, 0, 0)) + "," + Obj("P2", "PartPistol", new Vector3(-1, 0, 0)) + "," + Obj("P3", "PartPistol", new Vector3(0, 0, 1)));
        // Indexed by take: the first part gives Text9, the second Text10, and the third gives
        // nothing although the counter still goes to 3.
        string[] expected = { VariblesGlobalText.Text9, VariblesGlobalText.Text10, "" };
        for (int i = 0; i < 3; i++)
        {
            VariblesGlobal.infoboxText = "";
            var box = s.Rt.Scenes.Find("infobox");
            // Removing the previous box leaves the part count as the only reason for the third
            // take to stay silent.
            if (box != null) { s.Rt.Destroy(box); s.Host.Step(); }
            var p = s.Find("P" + (i + 1));
            s.Tap(p);
            Assert.Equal(i + 1, VariblesGlobal.PartPistol);
            Assert.Equal(expected[i], VariblesGlobal.infoboxText);
            Assert.True(p.IsDestroyed);
            s.Host.Step();
        }
    }

    [Fact]
    public void Nails_set_the_flag_explain_and_go()
    {
        using var s = new WorldScene(Obj("N", "Gvozi", new Vector3(1, 0, 0)));
        var n = s.Find("N");
        s.Tap(n);
        Assert.Equal(1, VariblesGlobal.game2_Gvozdi);
        Assert.Equal(VariblesGlobalText.Text45, VariblesGlobal.infoboxText);
        Assert.True(n.IsDestroyed);
    }

    [Fact]
    public void Saw_boards_plank_hole_chain()
    {
        // The chain runs from boards to plank to hole: sawing the boards reveals gm_wood, taking
        // that puts "Wood" in the hand, and using it on the hole reveals set_wood. Both revealed
        // objects are inactive once the scene has loaded.
        using var s = new WorldScene(Obj("Boards", "Wood", new Vector3(6, 0, 0)) + "," + Obj("gm_wood", "WoodGM", new Vector3(1, 0, 0)) + "," +
                                     "{\"name\":\"Hole\",\"position\":[-2,0,0],\"mesh\":{\"shape\":\"Box\"},\"components\":[{\"type\":\"ActionWood\"},{\"type\":\"BoxCollider\"}]}," +
                                     Plain("set_wood", new Vector3(-2, 0, 0)));
        var plank = s.FindAny("gm_wood")!;
        var laid = s.FindAny("set_wood")!;
        Assert.False(plank.ActiveSelf);
        Assert.False(laid.ActiveSelf);
        var boards = s.Find("Boards");
        s.Tap(boards);                                      // no saw: Text8, boards stay
        Assert.Equal(VariblesGlobalText.Text8, VariblesGlobal.infoboxText);
        Assert.False(boards.IsDestroyed);
        VariblesGlobal.SelectObject = "Saw";
        s.Tap(boards);
        Assert.True(boards.IsDestroyed);
        Assert.True(plank.ActiveSelf);
        s.Host.Step();
        s.Tap(plank);
        Assert.Equal("Wood", VariblesGlobal.SelectObject);
        var hole = s.Find("Hole");
        s.Tap(hole);
        Assert.Equal("", VariblesGlobal.SelectObject);
        Assert.True(laid.ActiveSelf);
        // The hole turns invisible but keeps its collider, so it can still be tapped. The last tap
        // below depends on that.
        Assert.False(hole.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(hole.GetComponent<BoxCollider>()!.Enabled);
        // Laid: the hole wants "Wood" again, so further taps change nothing.
        VariblesGlobal.SelectObject = "Axe";
        s.Tap(hole);
        Assert.Equal("Axe", VariblesGlobal.SelectObject);
    }

    [Fact]
    public void Knife_drops_the_small_meat_one_unit_below_every_time()
    {
        // The small meat starts at height -5, far from the big piece at height 2. Cutting moves it
        // to 2 - 1 = 1, so its position alone tells whether a cut happened.
        using var s = new WorldScene(Obj("Big", "meatbig", new Vector3(1, 2, 0)) + "," + Obj("gm_meat", "meat", new Vector3(1, -5, 0)));
        var big = s.Find("Big");
        s.Tap(big);
        Assert.Equal(VariblesGlobalText.Text49, VariblesGlobal.infoboxText);
        Assert.Equal(new Vector3(1, -5, 0), s.Find("gm_meat").Position);
        VariblesGlobal.SelectObject = "Knife";
        s.Tap(big);
        Assert.Equal(new Vector3(1, 1, 0), s.Find("gm_meat").Position);
        Assert.Equal(1, s.CountRoots("SoundPut"));
        // Moving the meat away shows that the second cut brings the same object back instead of
        // creating another one.
        s.Find("gm_meat").Position = new Vector3(9, 0, 9);  // carried off and put down
        s.Host.Step(20);
        s.Tap(big);
        Assert.Equal(new Vector3(1, 1, 0), s.Find("gm_meat").Position);
        Assert.False(big.IsDestroyed);
    }
}
