using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;
using Xunit.Abstractions;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>
/// The grandmother and the doors of the house over the real physics, as a headless run plays them (60 frames a second,
/// the player left at the spawn point): an opened door never holds her, and standing still never lasts.
/// </summary>
public class GrandmaDoorTests
{
    private readonly ITestOutputHelper _out;
    public GrandmaDoorTests(ITestOutputHelper output) => _out = output;

    // Regression: on these seeds she opened the kitchen door, its leaf swung into her and she stood beside it near
    // (6.6, 0, 2.3) from about 30 s to the end; every new patrol point left her where she was.
    [Theory]
    [InlineData(2UL)]
    [InlineData(3UL)]
    public void She_is_not_held_for_good_by_the_kitchen_door_she_opened(ulong seed)
    {
        using var w = new GameWorld(seed: seed, physicsFactory: rt => new PhysicsSystem(rt));
        w.Host.FrameTime = 1f / 60f;
        Assert.True(w.Host.LoadScene("game"));
        w.Host.Step();
        var ma = w.Find("GrandMA").GetComponent<HumanMa>()!;
        var door = w.Find("doorKitchen").GetComponent<Door>()!;
        var byTheDoor = new Vector3(6.6f, 0, 2.3f);
        float still = 0, longestStill = 0, nearDoor = 0, longestNearDoor = 0;
        bool kitchen = false, mainRoom = false, opened = false;
        var prev = ma.Owner.Position;
        for (int f = 0; f < 60 * 300; f++)
        {
            w.Host.Step();
            var p = ma.Owner.Position;
            opened |= door.Open;
            // Standing still while she means to walk (searching stands still by design).
            still = ma.State == 0 && Vector3.Distance(p, prev) < 0.01f ? still + w.Host.FrameTime : 0;
            longestStill = MathF.Max(longestStill, still);
            nearDoor = Flat(p, byTheDoor) < 0.5f ? nearDoor + w.Host.FrameTime : 0;
            longestNearDoor = MathF.Max(longestNearDoor, nearDoor);
            kitchen |= p.X < 5.5f && p.Z < 5f;
            mainRoom |= p.X > 6.5f && p.Z < 5f;
            prev = p;
        }
        _out.WriteLine($"seed {seed}: longest stand in state 0 {longestStill:0.0} s, longest by the door {longestNearDoor:0.0} s, door opened {opened}, at {ma.Owner.Position}");
        Assert.True(opened, "the run should take her through the kitchen door");
        Assert.True(kitchen && mainRoom, $"she should walk both the kitchen and the main room (kitchen {kitchen}, main room {mainRoom})");
        Assert.True(longestNearDoor < 10f, $"she stood {longestNearDoor:0.0} s by the open kitchen door");
        // Stuck detection draws a new patrol point after 6 s of standing still; it must get her going.
        Assert.True(longestStill < 6.5f, $"she stood still {longestStill:0.0} s while going somewhere");
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
}

/// <summary>
/// A shut door is opaque across its whole gap: the enemies' sight is one ray, and a slit beside the leaf let the
/// grandfather at his post see the player in bedroom 3's doorway through the shut loft door.
/// </summary>
public class ShutDoorSightTests
{
    [Theory]
    [InlineData("game")]
    [InlineData("game2")]
    public void No_ray_passes_a_shut_door_within_its_gap(string scene)
    {
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        Assert.True(w.Host.LoadScene(scene));
        w.Host.Step();
        var doors = new List<YawDoor>();
        foreach (var root in w.Rt.Scenes.AllRoots())
            root.Walk(o =>
            {
                // The doors in a wall's gap: each stands in its frame ("doorKitchen" in "doorKitchenFrame").
                if (o.GetComponent<YawDoor>() is { Open: false } d && o.ActiveInHierarchy && w.Rt.Scenes.FindAny(o.Name + "Frame") != null) doors.Add(d);
            });
        Assert.NotEmpty(doors);
        var leaks = new List<string>();
        foreach (var d in doors)
        {
            var o = d.Owner;
            // The gap runs along the leaf's local x from 0.05 before the hinge to 0.95; rays cross it square to the wall.
            foreach (float x in new[] { -0.03f, 0.02f, 0.45f, 0.88f, 0.93f })
                foreach (float y in new[] { 0.6f, 1.2f, 1.8f })
                {
                    var from = o.TransformPoint(new Vector3(x, y, -0.6f));
                    var to = o.TransformPoint(new Vector3(x, y, 0.6f));
                    var dir = to - from;
                    if (!w.Rt.Physics.Raycast(from, Vector3.Normalize(dir), dir.Length(), out _))
                        leaks.Add($"{o.Name} at local ({x}, {y})");
                }
        }
        Assert.True(leaks.Count == 0, $"rays pass shut doors: {string.Join("; ", leaks)}");
    }
}
