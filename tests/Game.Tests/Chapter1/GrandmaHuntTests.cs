using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;
using Xunit.Abstractions;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>
/// The grandmother in the house of chapter 1 over the real physics (rays, nav grid, doors): she walks her patrol of
/// named furniture, sees the player standing in the main room, chases and catches, and the capture sends the player
/// back to "SpawnPoint".
/// </summary>
public class GrandmaHuntTests
{
    private readonly ITestOutputHelper _out;
    public GrandmaHuntTests(ITestOutputHelper output) => _out = output;

    private static GameWorld House(out HumanMa ma)
    {
        var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        Assert.True(w.Host.LoadScene("game"));
        w.Host.FrameTime = 0.02f;
        w.Host.Step();
        ma = w.Find("GrandMA").GetComponent<HumanMa>()!;
        return w;
    }

    private static void Teleport(SceneObject player, Vector3 to)
    {
        var cc = player.GetComponent<CharacterController>()!;
        cc.Enabled = false;
        player.Position = to;
        cc.Enabled = true;
    }

    [Fact]
    public void She_walks_from_one_patrol_object_to_another_through_the_house()
    {
        using var w = House(out var ma);
        var grandma = ma.Owner;
        // Arrivals: each time she turns to searching, the patrol object she was heading for.
        var arrivals = new List<string>();
        var patrol = HumanMa.PatrolGame.Select(n => (Name: n, P: w.Find(n).Position)).ToArray();
        int last = ma.State;
        float walked = 0;
        var prev = grandma.Position;
        // Five minutes of game time at most: each leg is a walk of a few metres and five seconds of searching.
        for (int frame = 0; frame < 15000 && arrivals.Distinct().Count() < 3; frame++)
        {
            w.Host.Step();
            walked += Flat(prev, grandma.Position);
            prev = grandma.Position;
            if (ma.State == 1 && last == 0)
            {
                foreach (var (name, p) in patrol)
                    if (p == HumanMa.PositionGo)
                    {
                        Assert.True(Flat(grandma.Position, p) <= 2.01f, $"she started searching {Flat(grandma.Position, p):0.00} m from {name}");
                        arrivals.Add(name);
                    }
            }
            last = ma.State;
        }
        _out.WriteLine($"patrol: {string.Join(" > ", arrivals)}; walked {walked:0.0} m; at {grandma.Position}, state {ma.State}");
        Assert.True(arrivals.Distinct().Count() >= 3, $"she should reach three different patrol objects in turn, reached: {string.Join(", ", arrivals)}; at {grandma.Position}");
        Assert.Equal("table45", arrivals[0]);
        Assert.True(grandma.Position.Y < 0.5f, $"her patrol is on the ground floor, she is at {grandma.Position}");
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void She_sees_the_player_in_the_main_room_chases_catches_and_the_player_wakes_at_the_spawn_point()
    {
        using var w = House(out var ma);
        var grandma = ma.Owner;
        var player = w.Find("FPSController");
        var spawn = w.Find("SpawnPoint").Position;
        Assert.Equal(0, VariblesGlobal.Death);
        Assert.True(VariblesGlobal.GameMode >= 1);

        // She is put by the bookcase facing west; the player stands 5.5 m in front of her, clear of the table.
        ma.TeleporteT(new Vector3(14.5f, 0, 1.0f));
        grandma.Rotation = MathUtil.FromEuler(0, 270, 0);
        Teleport(player, new Vector3(9.0f, 0.95f, 1.0f));
        w.Host.Step();
        Assert.True(w.Host.RunUntil(() => VariblesGlobal.MaSee == 1, 50), $"she should see the player; she is at {grandma.Position}, the player at {player.Position}");

        float start = Flat(grandma.Position, player.Position);
        Assert.True(w.Host.RunUntil(() => ma.State == 3, 400), $"she should close in and catch; {Flat(grandma.Position, player.Position):0.00} m apart, state {ma.State}");
        Assert.True(start - Flat(grandma.Position, player.Position) > 3f, "she should have walked up to the player");
        Assert.True(Flat(grandma.Position, player.Position) <= 2.05f);
        var view = ma.CameraGrandMA!;
        Assert.True(w.Host.RunUntil(() => ma.State == 4, 100));
        Assert.True(view.ActiveInHierarchy, "the capture camera shows the fall");
        var cameraAt = view.Position;
        w.Host.Step(40);
        Assert.True(Vector3.Distance(view.Position, cameraAt) > 0.1f, "the knocked capture camera should fall");
        Assert.True(w.Host.RunUntil(() => ma.State == 0, 300));

        Assert.Equal(1, VariblesGlobal.Death);
        Assert.False(view.ActiveSelf);
        w.Host.Step(10);
        Assert.True(Vector3.Distance(player.Position, spawn) < 0.3f, $"the player should be back at SpawnPoint {spawn}, is at {player.Position}");
        Assert.True(Flat(grandma.Position, new Vector3(12.5f, 0, 3.2f)) < 0.3f, $"she should be back at her start, is at {grandma.Position}");
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_closed_door_on_her_way_opens_at_her_touch()
    {
        using var w = House(out var ma);
        var grandma = ma.Owner;
        var door = w.Find("doorKitchen").GetComponent<Door>()!;
        Assert.False(door.Open);
        // From the main room side of the kitchen door to the fridge: the door is the short way.
        ma.TeleporteT(new Vector3(7.0f, 0, 2.5f));
        HumanMa.PositionGo = w.Find("kitchenFridge").Position;
        Assert.True(w.Host.RunUntil(() => door.Open, 300), $"the door should open for her; she is at {grandma.Position}, state {ma.State}");
        Assert.True(w.Host.RunUntil(() => grandma.Position.X < 5.5f, 300), $"she should go through into the kitchen, is at {grandma.Position}");
    }

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));
}
