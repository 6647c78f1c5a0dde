/*
 * Plays chapter 2's grounds in a GameWorld on a real PhysicsSystem, stepping time and checking
 * what the scene's own objects do. The bridge and door tests load the scene, switch off the
 * grandmother and the dog, then act as the player through a HouseWalker; the grandfather's test
 * only steps and watches. Outcomes are read both from scene objects and from VariblesGlobal,
 * static state that is not held by the world. Within a test the order matters: each later stage
 * starts from the flags, held item and positions the earlier one left.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Chapter1;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Tests.Chapter2;

/// <summary>Chapter 2's grounds over the real physics: their size, the grandfather's arrival and the dog's yard, the
/// bridge's gap and its plank, the power-locked door and its cable.</summary>
public class Chapter2GroundsTests
{
    /// <summary>
    /// The mode is set before the scene loads, so start-up code already sees it. The single step
    /// afterwards lets the objects run their start, which the grandfather's test relies on when it
    /// expects the post marker to be gone.
    /// </summary>
    private static GameWorld Load(int mode = 0)
    {
        var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        VariblesGlobal.GameMode = mode;
        Assert.True(w.Host.LoadScene(SceneNames.Game2));
        w.Host.Step();
        return w;
    }

    /// <summary>
    /// Loads the scene in a world of its own and returns only a number, so the world can be
    /// disposed before the next scene is measured.
    /// </summary>
    private static int WalkableCells(string scene)
    {
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        Assert.True(w.Host.LoadScene(scene));
        return ((PhysicsSystem)w.Rt.Physics).NavGrid!.CellCount;
    }

    [Fact]
    public void The_grounds_have_at_least_twice_the_walkable_surface_of_the_house()
    {
        int house = WalkableCells(SceneNames.Game), grounds = WalkableCells(SceneNames.Game2);
        // Compares cell counts, not square metres, so it speaks of area only while both scenes'
        // grids use the same cell size. A house of 1000 cells would need grounds of at least 2000.
        Assert.True(grounds >= 2 * house, $"game2 has {grounds} walkable cells, game {house}");
    }

    [Fact]
    public void The_grandfather_reaches_his_post_and_the_dog_then_keeps_to_its_yard()
    {
        using var w = Load();
        var dog = w.Find("DogGrandPa").GetComponent<DogGrandpa>()!;
        var pa = w.Find("GrandPA").GetComponent<HumanPa>()!;
        Assert.Null(w.Rt.Scenes.Find("PosGrandPA")); // the post marker goes at his start
        Assert.Null(w.Rt.Scenes.Find("DogPos0"));
        Assert.Equal(0, VariblesGlobal.game2_PosGrandPA);

        // The intro holds everyone for about 17 s; then he walks in through the arrival trigger.
        int frames = 0;
        // Stops at the first step that changes the flag, or after 2000 steps, which is 40 s at 50
        // steps a second. The check for exactly 1 then fails on a timeout, where the flag is still
        // 0.
        while (VariblesGlobal.game2_PosGrandPA == 0 && frames < 40 * 50) { w.Host.Step(); frames++; }
        Assert.True(VariblesGlobal.game2_PosGrandPA == 1, "nobody reached the arrival trigger in 40 s");
        Assert.Null(w.Rt.Scenes.Find("game2PaTrigger"));

        // From then on the dog runs to its yard (the door is locked: points 0 and 1 only) and stays there.
        w.Host.Step(20 * 50);
        // After 20 s to reach the yard, the dog's position is sampled every 25 steps, twice a
        // second, for 30 s.
        for (int i = 0; i < 60; i++)
        {
            w.Host.Step(25);
            var p = dog.Owner.Position;
            Assert.True(p.X > 17f && p.X < 35f && p.Z > 12f && p.Z < 35f, $"the dog left its yard: {p} (state {dog.State})");
        }
        // Checked about 50 s after the arrival, so he must have stayed at his post as well as
        // reached it.
        Assert.True(Vector3.Distance(pa.Owner.Position, pa.DefaultPosition) < 1.5f, $"the grandfather should sit at his post, is at {pa.Owner.Position}");
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level >= LogLevel.Warning && (l.Subsystem == "enemies" || l.Subsystem == "engine"));
    }

    [Fact]
    public void The_bridge_drops_a_player_through_its_gap_until_the_plank_is_laid_then_leads_to_the_escape()
    {
        using var w = Load();
        w.Find("GrandMA").SetActive(false);
        w.Find("DogGrandPa").SetActive(false);
        var walk = new HouseWalker(w);
        var spawn = w.Find("SpawnPoint").Position;
        // FindAny is used because the laid plank exists from the start but is inactive.
        var setWood = w.Rt.Scenes.FindAny("set_wood")!;
        Assert.False(setWood.ActiveSelf);

        // Over the gap without the plank: a fall into the ravine and back at the spawn point.
        Teleport(w, walk, new Vector3(38, 0.95f, 8));
        for (int i = 0; i < 300 && walk.Player.Position.Y > -5f; i++) walk.MoveFrame(Vector3.UnitX);
        Assert.True(walk.Player.Position.Y < -5f, $"the player should fall through the gap, is at {walk.Player.Position}");
        // No input is given here, so only the game itself can bring the player back to the spawn
        // point.
        for (int i = 0; i < 200 && Vector3.Distance(walk.Player.Position, spawn) > 0.5f; i++) walk.MoveFrame(Vector3.Zero);
        Assert.True(Vector3.Distance(walk.Player.Position, spawn) < 0.5f, $"the fall should end at the spawn point, is at {walk.Player.Position}");
        // A fall costs time but is not counted as a death.
        Assert.Equal(0, VariblesGlobal.Death);

        // The plank mends it; the far side's track is the escape.
        w.Find("doorKeyDark").GetComponent<Door>()!.Lock = false; // the key's own chain is the scripts' business
        Teleport(w, walk, new Vector3(25, 0.95f, 19.5f));
        walk.Take(w.Find("gm_wood").GetComponent<WoodGM>()!, "Wood");
        Teleport(w, walk, new Vector3(42.3f, 0.95f, 8));
        walk.Tap(w.Find("BridgeGap"));
        Assert.True(setWood.ActiveSelf);
        // Laying the plank uses it up: the held item is empty again.
        Assert.Equal("", VariblesGlobal.SelectObject);
        // The same push along +X that ended in the ravine must now reach the escape, within 600
        // frames.
        for (int i = 0; i < 600 && VariblesGlobal.Achievement2 == 0; i++) walk.MoveFrame(Vector3.UnitX);
        Assert.Equal(1, VariblesGlobal.Achievement2);
        Assert.Equal(2, VariblesGlobal.Level);
        // With 1 here, the scene Final2 keeps the WalkFinish sequence and removes CanoeFinish.
        Assert.Equal(1, VariblesGlobal.game2_Final);
    }

    private static void Teleport(GameWorld w, HouseWalker walk, Vector3 at)
    {
        // The full name is needed because a bare Teleport inside this class means this method.
        // Settling afterwards lets the walker come to rest before a test moves or taps.
        Hushhouse.Game.Player.Teleport.Controller(walk.Player, at);
        walk.Settle();
    }

    [Fact]
    public void The_power_door_opens_only_after_the_cable_is_cut_and_its_green_lamp_lights()
    {
        using var w = Load();
        w.Find("GrandMA").SetActive(false);
        w.Find("DogGrandPa").SetActive(false);
        var walk = new HouseWalker(w);
        var door = w.Find("doorWorkshop").GetComponent<DoorGame2>()!;
        var green = w.Rt.Scenes.FindAny("CodeDoorGreen")!;
        Assert.False(green.ActiveSelf);

        Teleport(w, walk, new Vector3(18.3f, 0.95f, -11));
        walk.Tap(door.Owner);
        Assert.False(door.Open);
        Assert.Equal(VariblesGlobalText.Text50, VariblesGlobal.infoboxText);

        // Puts the tool in hand by name, which skips finding and picking it up.
        VariblesGlobal.SelectObject = "Kusachki";
        Teleport(w, walk, new Vector3(10, 0.95f, -17.2f));
        walk.Tap(w.Find("RedCabel"));
        Assert.Equal(1, VariblesGlobal.game2_OpenDoor);
        Assert.True(green.ActiveSelf);

        // Same spot and same tap as the refused attempt, so the door's opening comes from the cut
        // cable and not from where the player stands.
        Teleport(w, walk, new Vector3(18.3f, 0.95f, -11));
        walk.Tap(door.Owner);
        Assert.True(door.Open);
    }
}
