/*
 * Builds a fresh headless world per test, loads scene "game", runs a frame and checks where things
 * stand and how the grandfather reacts. The first three tests read the layout from positions,
 * trigger boxes and nav-grid paths without moving anyone; the last three teleport the player and
 * then step the host, since volumes react only as frames run. Enemy goals and player flags are
 * static (HumanPa.PositionGo, VariblesGlobal), so the tests read and write them directly instead
 * of through the world.
 */
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Engine.Navigation;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;
using Xunit.Abstractions;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>
/// The grandfather, his camera zones, the hints, the safe zone and the duct in the house of chapter 1, over the real
/// physics and navigation.
/// </summary>
public class GrandfatherHouseTests
{
    private readonly ITestOutputHelper _out;
    public GrandfatherHouseTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The caller owns the returned world and disposes it with using. A failed scene load fails the
    /// test here.
    /// </summary>
    private static GameWorld House()
    {
        var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        Assert.True(w.Host.LoadScene("game"));
        w.Host.Step();
        return w;
    }

    /// <summary>
    /// The cast holds because House passes a PhysicsSystem factory; a world built with other
    /// physics would throw here.
    /// </summary>
    private static NavGrid Grid(GameWorld w) => ((PhysicsSystem)w.Rt.Physics).NavGrid!;

    /// <summary>
    /// World box of a trigger, for use with Inside. The half extent is size times scale times 0.5,
    /// so size 2 at scale 1.5 gives 1.5. The object's rotation is not applied, and the centre
    /// offset is added unscaled.
    /// </summary>
    private static (Vector3 Centre, Vector3 Half) Box(SceneObject o)
    {
        var b = o.GetComponent<BoxCollider>()!;
        Assert.True(b.IsTrigger, $"{o.Name} should be a trigger volume");
        return (o.Position + b.Center, b.Size * o.LossyScale * 0.5f);
    }

    /// <summary>
    /// Axis by axis against the half extents; a point exactly on a face counts as inside.
    /// </summary>
    private static bool Inside(Vector3 p, (Vector3 Centre, Vector3 Half) box) =>
        MathF.Abs(p.X - box.Centre.X) <= box.Half.X && MathF.Abs(p.Y - box.Centre.Y) <= box.Half.Y && MathF.Abs(p.Z - box.Centre.Z) <= box.Half.Z;

    /// <summary>
    /// Distance on the floor plan, height ignored: (1, 0, 2) to (4, 5, 6) is 5. Checks that care
    /// about the storey must test Y separately.
    /// </summary>
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    [Fact]
    public void He_starts_at_his_post_before_three_glowing_monitors_and_the_volumes_are_invisible()
    {
        using var w = House();
        var pa = w.Find("GrandPA").GetComponent<HumanPa>()!;
        // The post object is gone from the scene by now, so his place is read from
        // DefaultPosition.
        Assert.Null(w.Rt.Scenes.FindAny(HumanPa.PostName));
        Assert.True(Flat(pa.Owner.Position, pa.DefaultPosition) < 0.3f);
        Assert.True(HumanPa.CameraPosition);
        Assert.True(Grid(w).SampleNearest(pa.DefaultPosition, 0.3f, out _), "his post should lie on the walkable surface");
        var screens = Enumerable.Range(1, 3).Select(i => w.Find($"MonitorScreen{i}")).ToList();
        foreach (var s in screens)
        {
            var r = s.GetComponent<MeshRenderer>()!;
            Assert.True(r.Emissive.R + r.Emissive.G + r.Emissive.B > 0.5f, $"{s.Name} should glow");
            Assert.True(Flat(s.Position, pa.DefaultPosition) < 1.6f, $"{s.Name} should stand before him");
            // A positive dot product puts his post in the half-space the screen's forward axis
            // points into.
            Assert.True(Vector3.Dot(s.Forward, pa.DefaultPosition - s.Position) > 0f, $"{s.Name} should face him");
        }
        foreach (var name in new[] { "Zone1", "Zone2", "HelpShkaff", "HelpCar", "HelpDiraPol", "HelpSafeZona", "HelpSafeZona2" })
            Assert.False(w.Find(name).GetComponent<MeshRenderer>()!.Enabled, $"{name} should be invisible in play");
        // Unlike the volumes above, which keep a disabled renderer, this one has no renderer at
        // all.
        Assert.Null(w.Find("Ventilyaciya").GetComponent<MeshRenderer>());
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Each_hint_stands_by_what_it_speaks_of()
    {
        using var w = House();
        var hide = w.Rt.Scenes.FindAny("WardrobeBed1Cam")!;
        Assert.NotNull(hide.GetComponent<CameraHide>());
        Assert.True(Flat(Box(w.Find("HelpShkaff")).Centre, hide.Position) < 1.6f);
        var hole = w.Rt.Scenes.FindAny("ActionWood")!;
        // Raised 0.9 because the volume must hold the player's centre, which stands about 0.95
        // above the floor, not the hole itself.
        Assert.True(Inside(hole.Position + new Vector3(0, 0.9f, 0), Box(w.Find("HelpDiraPol"))), "the floor hole should lie in its hint");
        Assert.True(Inside(w.Find("tp_ladder").Position, Box(w.Find("HelpCar"))), "coming up the ladder into the garage should show the car hint");
        Assert.True(Flat(Box(w.Find("HelpCar")).Centre, w.Find("BMWX54").Position) < 5f);
        var duct = Box(w.Find("Ventilyaciya"));
        // The box may be longer than the duct but must cover X from 4.05 to 5.95.
        Assert.True(duct.Centre.X - duct.Half.X <= 4.05f && duct.Centre.X + duct.Half.X >= 5.95f, "the shaft volume should run the whole duct");
        Assert.InRange(duct.Half.Y * 2, 0.85f, 1.0f);
        Assert.True(Inside(new Vector3(5, 3.45f, 9.6f), duct));
    }

    [Fact]
    public void The_safe_zone_is_walkable_for_nobody_but_the_player_and_the_camera_zones_are_on_his_ways()
    {
        using var w = House();
        var grid = Grid(w);
        var post = w.Find("GrandPA").GetComponent<HumanPa>()!.DefaultPosition;
        // Shared by the path queries below; only the last entry, where a path ends, is read.
        var corners = new List<Vector3>();
        foreach (var name in new[] { "Zone1", "Zone2" })
        {
            var (c, half) = Box(w.Find(name));
            // The bottom face of the trigger box, taken as the floor he would walk to.
            var floor = new Vector3(c.X, c.Y - half.Y, c.Z);
            Assert.True(grid.FindPath(post, floor, corners), $"no path from his post to {name}");
            // FindPath can succeed with a path that stops short of its goal, so the end point is
            // measured as well.
            Assert.True(Vector3.Distance(corners[^1], floor) < 0.8f, $"his path to {name} ends at {corners[^1]}, not at {floor}");
        }
        // Into the pantry, from his post and from the grandmother's ground floor: the path stops short outside.
        foreach (var from in new[] { post, w.Find("GrandMA").Position })
            foreach (var inside in new[] { Box(w.Find("HelpSafeZona2")).Centre, new Vector3(7.0f, 3.0f, 9.5f), new Vector3(6.6f, 3.0f, 11.5f) })
            {
                var floor = new Vector3(inside.X, 3.0f, inside.Z);
                // No path at all also passes; only a path ending within the pantry's bounds fails.
                if (grid.FindPath(from, floor, corners))
                {
                    var end = corners[^1];
                    Assert.False(end.X > 6.0f && end.X < 8.0f && end.Z > 7.0f && end.Z < 12.0f && end.Y > 2.5f,
                        $"an enemy's path from {from} reaches into the pantry at {end}");
                }
            }
    }

    [Fact]
    public void Summoned_from_the_loft_by_the_stairs_camera_he_comes_down_searches_and_goes_back_up_to_his_post()
    {
        using var w = House();
        var pa = w.Find("GrandPA").GetComponent<HumanPa>()!;
        var grandma = w.Find("GrandMA");
        // With her inactive, only the grandfather can react to the player.
        grandma.SetActive(false);
        var player = w.Find("FPSController");
        var (zone, _) = Box(w.Find("Zone2"));
        // Y 0.95 is the height of the standing player's centre, since the player's origin is the
        // middle of the capsule.
        var stood = new Vector3(zone.X, 0.95f, zone.Z + 0.9f); // the floor in front of the first step
        Teleport.Controller(player, stood);
        Assert.True(w.Host.RunUntil(() => HumanPa.PositionGo != pa.DefaultPosition, 20), "the stairs camera should summon him");
        Assert.NotNull(w.Rt.Scenes.Find(CameraZone.IconName));
        VariblesGlobal.PlayerHide = 1; // the player slips away unseen: only the summons steers him
        Teleport.Controller(player, w.Find("SpawnPoint").Position);

        Assert.True(w.Host.RunUntil(() => pa.State == 1, 3000), $"he should reach the foot of the stairs and search; he is at {pa.Owner.Position}, state {pa.State}");
        _out.WriteLine($"searching at {pa.Owner.Position} after {w.Rt.Time.GameSeconds:0.0} s");
        // Flat ignores height, so the Y limit is what proves he came downstairs rather than
        // stopping above the spot.
        Assert.True(pa.Owner.Position.Y < 2f && Flat(pa.Owner.Position, stood) <= 2.1f, $"he should search at the foot of the stairs, is at {pa.Owner.Position}");
        Assert.True(w.Find("doorLoft").GetComponent<Door>()!.Open, "he opened the loft door on his way");
        Assert.True(w.Host.RunUntil(() => HumanPa.CameraPosition, 3000), $"he should walk back to his post; he is at {pa.Owner.Position}, state {pa.State}");
        Assert.True(Flat(pa.Owner.Position, pa.DefaultPosition) <= 1f);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void With_the_camera_cable_cut_the_corridor_zone_is_blind_but_the_stairs_zone_still_calls_him()
    {
        using var w = House();
        var pa = w.Find("GrandPA").GetComponent<HumanPa>()!;
        var player = w.Find("FPSController");
        VariblesGlobal.Camera01 = 1;
        Teleport.Controller(player, Box(w.Find("Zone1")).Centre);
        // The same count of 20 within which the working stairs zone must summon him below, so
        // silence here means the zone is blind, not slow.
        w.Host.Step(20);
        Assert.Equal(pa.DefaultPosition, HumanPa.PositionGo);
        Assert.Null(w.Rt.Scenes.Find(CameraZone.IconName));

        Teleport.Controller(player, Box(w.Find("Zone2")).Centre);
        Assert.True(w.Host.RunUntil(() => HumanPa.PositionGo != pa.DefaultPosition, 20));
    }

    [Fact]
    public void Crawling_the_duct_hides_the_crouch_button_and_the_pantry_shows_the_safe_zone_hints()
    {
        using var w = House();
        w.Find("GrandMA").SetActive(false);
        w.Find("GrandPA").SetActive(false);
        var player = w.Find("FPSController");
        w.Rt.Scenes.FindAny("icoDownUp")!.GetComponent<IcoDown>()!.HumanDown(); // crawling
        // Within the shaft volume, whose X range reaches at least from 4.05 to 5.95.
        Teleport.Controller(player, new Vector3(5.0f, 3.42f, 9.6f));
        Assert.True(w.Host.RunUntil(() => VariblesGlobal.tCanvasUpDown == 1, 10), "inside the duct");
        // X 6.6 is past the duct's end, and Y 3.95 is a standing centre over the pantry floor at
        // 3.0.
        Teleport.Controller(player, new Vector3(6.6f, 3.95f, 9.6f));
        Assert.True(w.Host.RunUntil(() => VariblesGlobal.tCanvasUpDown == 0, 10), "out of the duct");
        // The first hint leaves the scene once it has fired, so its text is checked in the
        // infobox; the second is recognised by the panel it shows.
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.FindAny("HelpSafeZona") == null, 10));
        Assert.Equal(VariblesGlobalText.Text28, VariblesGlobal.infoboxText);
        Teleport.Controller(player, Box(w.Find("HelpSafeZona2")).Centre);
        Assert.True(w.Host.RunUntil(() => w.Rt.Scenes.Find(HelpSafeZona2.PanelName) != null, 10));
    }
}
