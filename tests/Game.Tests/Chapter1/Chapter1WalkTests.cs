using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Hushhouse.Game.Tests.Chapter1;

/// <summary>
/// One tour of the house of chapter 1 on foot, over the real physics: from "SpawnPoint" the player reaches every room,
/// every spawn point of the chapter start, every "gm_" item and the car, opening the way as the chapter intends
/// (keys, crowbar and duct, keypad code, screwdriver and safe, saw and plank, hammer and wall, nails and ladder).
/// Items count as reached only from a place where the eye sees them (a real ray meets the item first), and every tap
/// is checked the same way, so nothing is taken through a floor or a shelf.
/// </summary>
public class Chapter1WalkTests
{
    private readonly ITestOutputHelper _out;
    public Chapter1WalkTests(ITestOutputHelper output) => _out = output;

    private sealed record Target(string Name, Vector3 Point, float Range, string Zone, SceneObject? Seen = null, bool MustSee = true);

    /// <summary>Which part of the house a point lies in, by the chapter's floor plan; "house" needs no tool.</summary>
    private static string Zone(Vector3 p)
    {
        if (p.Y < -0.5f) return p.X < 1f ? "basementW" : "basementE";
        if (p.X < 0f) return "garage";
        bool upper = p.Y >= 2.9f;
        if (upper && p.Z < 5f && p.X >= 12f) return "bed3";
        if (upper && p.Z < 5f && p.X >= 6f) return "bed2";
        if (upper && p.Z > 7f && p.X > 4f && p.X < 8f) return "pantry";
        if (!upper && p.Z > 7f && p.X > 12f) return "workshop";
        if (!upper && p.Z > 7f && p.X > 4f && p.X < 8f) return "store";
        return "house";
    }

    [Fact]
    public void From_the_spawn_point_every_room_item_spawn_point_and_the_car_is_reached_on_foot()
    {
        using var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        // Spawn points are removed by the chapter start; read them from the scene as built.
        var built = w.Rt.Resources.BuildScene(File.ReadAllText(w.Rt.Assets.ScenePath("game")), "game");
        var spawns = new List<(string Tag, string Name, Vector3 P)>();
        foreach (var root in built.RootObjects)
            root.Walk(o => { foreach (var (tag, _) in GameLoad.Placement) if (o.Tag == tag) spawns.Add((tag, o.Name, o.Position)); });
        Assert.True(w.Host.LoadScene("game"));
        w.Find("GrandMA").SetActive(false);
        w.Find("GrandPA").SetActive(false); // the tour is about the house; the enemies have their own tests
        var walk = new HouseWalker(w);
        w.Host.Step();
        walk.Settle();
        var spawnPoint = w.Find("SpawnPoint").Position;
        Assert.True(Vector3.Distance(walk.Player.Position, spawnPoint) < 0.3f, $"the player should start at SpawnPoint {spawnPoint}, is at {walk.Player.Position}");

        var targets = new List<Target>();
        // Rooms: the floor under each bulb (the porch lamp hangs outside the boarded front door).
        foreach (var l in walk.All<Light>())
        {
            var o = l.Owner;
            if (!o.Name.StartsWith("Bulb", StringComparison.Ordinal)) continue;
            Assert.True(w.Rt.Physics.Raycast(o.Position, -Vector3.UnitY, 10f, out var floor), $"nothing under {o.Name}");
            targets.Add(new Target("room " + o.Name, floor.Point + new Vector3(0, 0.9f, 0), 2f, Zone(floor.Point), MustSee: false));
        }
        foreach (var (tag, name, p) in spawns)
        {
            var item = w.Rt.Scenes.FindAny(ItemOf(tag))!.GetComponent<TapTarget>()!;
            Assert.True(Zone(p) == "house", $"spawn point {name} ({tag}) at {p} lies in '{Zone(p)}', behind a lock or a puzzle");
            targets.Add(new Target($"spawn point {name}", p, HouseWalker.RangeOf(item), "house"));
        }
        var gm = new Dictionary<string, TapTarget>();
        foreach (var t in walk.All<TapTarget>())
            if (t.Owner.Name.StartsWith("gm_", StringComparison.Ordinal)) gm[t.Owner.Name] = t;
        foreach (var n in new[] { "gm_KeyGreen", "gm_KeyRed", "gm_screwdriver", "gm_kusachki", "gm_wheel1", "gm_KeyDark", "gm_Pistol", "gm_wood" })
            Assert.True(gm.ContainsKey(n), $"item {n} missing from game");
        foreach (var (n, t) in gm)
            if (n is not ("gm_KeyDark" or "gm_Pistol" or "gm_wood")) // these appear when their puzzle is solved
                targets.Add(new Target("item " + n, t.Owner.Position, HouseWalker.RangeOf(t), Zone(t.Owner.Position), t.Owner));
        targets.Add(new Target("car BMWX54", w.Find("BMWX54").Position + new Vector3(0, 0.9f, 0), 3f, "garage", MustSee: false));

        void Tour(string zone)
        {
            var left = targets.Where(t => t.Zone == zone).ToList();
            while (left.Count > 0)
            {
                var here = walk.Player.Position;
                var t = left.OrderBy(x => Cost(here, x.Point)).First();
                left.Remove(t);
                walk.Reach(t.Name, t.Point, t.Range, t.Seen, t.MustSee);
                targets.Remove(t);
            }
        }
        T One<T>(string? name = null) where T : TapTarget =>
            walk.All<T>().FirstOrDefault(t => name == null || t.Owner.Name == name) ?? throw new XunitException($"no {typeof(T).Name} {name} in game");
        void Use(TapTarget target, string what, Func<bool> done)
        {
            walk.Reach(what, target.Owner.Position, HouseWalker.RangeOf(target), target.Owner);
            walk.Tap(target.Owner);
            Assert.True(done(), $"{what}: the tap in range with '{VariblesGlobal.SelectObject}' in the hand did nothing");
        }

        // 1. The open house: both storeys, every spawn point, the items lying about.
        Tour("house");

        // 2. Crowbar, grating, the duct crawled crouched, the pantry with the code.
        walk.Take(One<Crowbar>(), "Crowbar");
        var grating = One<DoorReshetka>();
        walk.Reach("upper bathroom, in front of the grating", new Vector3(3.3f, 3.9f, 9.6f), 0.6f);
        Use(grating, "grating DoorReshetka", () => grating.Open);
        var crouch = FindIcoDown(w);
        crouch.HumanDown();
        walk.Settle();
        float duct = walk.Feet.Y;
        walk.WalkStraight("ventilation duct (crouched)", new Vector3(3.4f, duct, 9.6f), new Vector3(6.6f, duct, 9.6f));
        crouch.HumanUp();
        walk.Settle();
        Tour("pantry");
        walk.Reach("code note textcode", w.Find("textcode").Position, 2f);
        walk.Take(One<tabcode>(), "Code");
        crouch.HumanDown();
        walk.Settle();
        walk.WalkStraight("ventilation duct, back (crouched)", new Vector3(6.6f, duct, 9.6f), new Vector3(3.3f, duct, 9.6f));
        crouch.HumanUp();
        walk.Settle();

        // 3. The code on the keypad in the hall opens the workshop; nails and the first stun-gun part.
        var keys = walk.All<CODE>();
        // Straight in front of it (its face looks to -x): from the side one key hides the next.
        var pad = keys[0].Owner.Parent!.Position;
        walk.Reach("in front of the keypad", new Vector3(pad.X - 0.8f, 0.92f, pad.Z), 0.4f, keys[0].Owner);
        foreach (char digit in VariblesGlobal.CODEnumberGenerate)
            walk.Tap(keys.First(k => k.NameB == digit.ToString()).Owner);
        Assert.Equal("OPEN", VariblesGlobal.CODEnumberGenerateOpen);
        Tour("workshop");
        Use(One<Gvozi>(), "nails Gvozi", () => VariblesGlobal.game2_Gvozdi == 1);
        int parts = VariblesGlobal.PartPistol;
        Use(One<PartPistol>("PartPistol"), "stun-gun part in the workshop", () => VariblesGlobal.PartPistol == parts + 1);

        // 4. Green key: bedroom 2 and the second part. Red key: bedroom 3.
        walk.Take(gm["gm_KeyGreen"], "KeyGreen");
        Tour("bed2");
        Use(One<PartPistol>("PartPistol2"), "stun-gun part in bedroom 2", () => VariblesGlobal.PartPistol == parts + 2);
        walk.Take(gm["gm_KeyRed"], "KeyRed");
        Tour("bed3");

        // 5. The workbench assembles the stun gun.
        Use(One<warbench>(), "workbench", () => gm["gm_Pistol"].Owner.Position.Y > -1f);
        walk.Reach("item gm_Pistol", gm["gm_Pistol"].Owner.Position, HouseWalker.RangeOf(gm["gm_Pistol"]), gm["gm_Pistol"].Owner);

        // 6. Screwdriver and safe: the dark key opens the storeroom and the stairs down.
        walk.Take(gm["gm_screwdriver"], "Screwdriver");
        var safe = One<DoorSafe>();
        Use(safe, "floor safe", () => safe.Open);
        walk.Take(gm["gm_KeyDark"], "KeyDark");
        Tour("store");

        // 7. Saw the boards in the workshop, carry the plank down and lay it over the hole.
        walk.Take(One<Saw>(), "Saw");
        var boards = One<Wood>();
        Use(boards, "nailed boards Wood", () => gm["gm_wood"].Owner.ActiveInHierarchy);
        walk.Take(gm["gm_wood"], "Wood");
        // The pit lies across the way at the foot of the stairs: beyond it only once the plank bridges it.
        var hole = One<ActionWood>();
        Use(hole, "floor hole ActionWood", () => hole.set_wood is { ActiveSelf: true });
        walk.Rebake();
        Tour("basementE");

        // 8. Hammer: the brick wall, then the ladder mended with the nails; the wrench; the climb ends in the garage.
        walk.Take(One<Molotok>(), "Molotok");
        var wall = One<WallBreak>();
        Use(wall, "breakable wall", () => wall.Owner.IsDestroyed);
        w.Host.Step(60); // the rubble settles
        walk.Rebake();
        var broken = One<ladderBroken>();
        Use(broken, "broken ladder", () => broken.Owner.IsDestroyed);
        Tour("basementW");
        walk.Take(One<wrench01>(), "wrench01");
        var ladder = One<ladder>();
        walk.Reach("mended ladder", ladder.Owner.Position, HouseWalker.RangeOf(ladder), ladder.Owner);
        walk.Tap(ladder.Owner);
        var top = w.Find("tp_ladder").Position;
        Assert.True(w.Host.RunUntil(() => Vector3.Distance(walk.Player.Position, top) < 0.5f, 400), $"the climb should end at tp_ladder {top}; the player is at {walk.Player.Position}");
        walk.Settle(30);
        Assert.True(Zone(walk.Player.Position) == "garage" && walk.Player.Position.Y > 0.5f, $"after the climb the player should stand in the garage, is at {walk.Player.Position}");

        // 9. Garage: the wrench takes the screws of the key box and the two closets; the car.
        foreach (var s in walk.All<ScrewBase>().OrderBy(s => s.Owner.Position.X))
        {
            walk.Reach("screw " + s.Owner.Path, s.Owner.Position, HouseWalker.RangeOf(s), s.Owner);
            walk.Tap(s.Owner);
            Assert.True(s.Owner.IsDestroyed, $"screw {s.Owner.Path}: the tap with the wrench did not remove it");
        }
        Tour("garage");

        Assert.True(targets.Count == 0, "not visited: " + string.Join(", ", targets.Select(t => $"{t.Name} ({t.Zone})")));
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        _out.WriteLine($"tour done in {walk.Frames} frames ({walk.Frames * w.Host.FrameTime:0} s of walking and taps)");
    }

    private static string ItemOf(string tag)
    {
        foreach (var (t, item) in GameLoad.Placement) if (t == tag) return item;
        throw new XunitException("no item for spawn tag " + tag);
    }

    // Straight distance with storeys weighted, so the tour finishes a floor before changing it.
    private static float Cost(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z)) + 4f * MathF.Abs(a.Y - b.Y);

    private static IcoDown FindIcoDown(GameWorld w)
    {
        foreach (var r in w.Rt.Scenes.AllRoots())
        {
            IcoDown? found = null;
            r.Walk(o => found ??= o.GetComponent<IcoDown>());
            if (found != null) return found;
        }
        throw new XunitException("no IcoDown (crouch buttons) in game");
    }
}
