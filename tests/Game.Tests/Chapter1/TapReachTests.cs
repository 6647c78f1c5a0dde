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
/// Content checks over every chapter scene, object by object, over the real physics: every tap target can be
/// tapped from some walkable cell (the crosshair's ray meets it first, within its range), both as the chapter
/// starts and with every lock and puzzle solved; what a lock keeps cannot be tapped before it opens; every carried
/// item comes back after a drop, a swap and a capture and can be taken again.
/// </summary>
public class TapReachTests
{
    private readonly ITestOutputHelper _out;
    public TapReachTests(ITestOutputHelper output) => _out = output;

    /// <summary>How each chapter scene is solved, and what its locks keep until then.</summary>
    private sealed record Chapter(string Scene, string[] Locked, string[] Revealed, Func<TapTarget, bool> Spent,
        Action<GameWorld, HouseWalker, TapSight, bool> Solve);

    private static readonly Chapter[] Chapters =
    [
        new("game",
            Locked: ["gm_KeyDark", "gm_keycar", "gm_jerrycan", "gm_wheel2"],
            Revealed: ["gm_Pistol"],
            // Once used they take no more taps: the forced grating drops its collider, the plank covers the hole.
            Spent: t => t is DoorReshetka { Open: true } || t is ActionWood { set_wood.ActiveSelf: true },
            Solve: SolveChapter1),
        new("game2",
            Locked: [], // its locks keep rooms, not enclosures: there is floor behind every door
            Revealed: ["gm_meat"],
            Spent: t => t is ActionWood { set_wood.ActiveSelf: true },
            Solve: SolveChapter2),
    ];

    public static TheoryData<string> ChapterScenes()
    {
        var d = new TheoryData<string>();
        foreach (var c in Chapters) d.Add(c.Scene);
        return d;
    }

    private static Chapter ChapterOf(string scene) => Chapters.Single(c => c.Scene == scene);

    /// <summary>Every lock and puzzle of chapter 1, as the player opens them (the plank is laid only when asked).</summary>
    private static void SolveChapter1(GameWorld w, HouseWalker walk, TapSight sight, bool layPlank)
    {
        VariblesGlobal.CODEnumberGenerateOpen = "OPEN";
        foreach (var d in walk.All<DoorBase>())
        {
            if (d.Open || !d.Owner.ActiveInHierarchy) continue;
            string held = d switch
            {
                Door { Lock: true } k => k.LockNameKey,
                DoorSafe => "Screwdriver",
                DoorReshetka => "Crowbar",
                _ => "",
            };
            sight.Use(d.Owner, held);
            Assert.True(d.Open, $"{d.Owner.Path}: a tap with '{held}' in the hand did not open it");
        }
        foreach (var s in walk.All<ScrewBase>().ToList()) sight.Use(s.Owner, "wrench01");
        w.Host.Step(3 * 60); // the covers and closet doors fall and go
        foreach (var n in new[] { "Krishka", "Dver", "Dver2" })
            Assert.True(w.Rt.Scenes.FindAny(n) == null, $"{n} should be gone once its four screws are out");
        sight.Use(walk.All<Wood>().Single().Owner, "Saw");
        VariblesGlobal.PartPistol = 2;
        sight.Use(walk.All<warbench>().Single().Owner, "");
        sight.Use(walk.All<WallBreak>().Single().Owner, "Molotok");
        w.Host.Step(60);
        VariblesGlobal.game2_Gvozdi = 1;
        sight.Use(walk.All<ladderBroken>().Single().Owner, "Molotok");
        if (layPlank) sight.Use(walk.All<ActionWood>().Single().Owner, "Wood");
        VariblesGlobal.SelectObject = VariblesGlobal.SelectObjectOld = "";
        w.Host.Step(5);
    }

    /// <summary>Every lock and puzzle of chapter 2: the keyed doors, the cable and the power door, the code door, the
    /// big meat, the ladder, and the bridge's plank when asked.</summary>
    private static void SolveChapter2(GameWorld w, HouseWalker walk, TapSight sight, bool layPlank)
    {
        // The intro blocks every tap until it has flown over the grounds.
        for (int i = 0; i < 25 * 60 && w.Rt.Scenes.FindAny("PanelBlock") != null; i++) w.Host.Step();
        sight.Use(walk.All<RedCabel>().Single().Owner, "Kusachki");
        Assert.Equal(1, VariblesGlobal.game2_OpenDoor);
        VariblesGlobal.CODEnumberGenerateOpen = "OPEN";
        foreach (var d in walk.All<DoorBase>())
        {
            if (d.Open || !d.Owner.ActiveInHierarchy) continue;
            sight.Use(d.Owner, d is Door { Lock: true } k ? k.LockNameKey : "");
            Assert.True(d.Open, $"{d.Owner.Path}: a tap did not open it");
        }
        sight.Use(walk.All<meatbig>().Single().Owner, "Knife");
        VariblesGlobal.game2_Gvozdi = 1;
        sight.Use(walk.All<ladderBroken>().Single().Owner, "Molotok");
        if (layPlank) sight.Use(walk.All<ActionWood>().Single().Owner, "Wood");
        VariblesGlobal.SelectObject = VariblesGlobal.SelectObjectOld = "";
        w.Host.Step(5);
    }

    private static (GameWorld W, HouseWalker Walk, TapSight Sight) Open(string scene)
    {
        var w = new GameWorld(physicsFactory: rt => new PhysicsSystem(rt));
        Assert.True(w.Host.LoadScene(scene), $"scene {scene} did not load");
        foreach (var r in w.Rt.Scenes.AllRoots())
            r.Walk(o => { if (o.Tag == "Bot" && o.Parent == null) o.SetActive(false); });
        var walk = new HouseWalker(w);
        w.Host.Step();
        var sight = new TapSight(w, walk);
        return (w, walk, sight);
    }

    private List<string> Unreachable(HouseWalker walk, TapSight sight, ISet<string> skip, string when, Func<TapTarget, bool>? spent = null)
    {
        var failures = new List<string>();
        int n = 0;
        foreach (var t in walk.All<TapTarget>())
        {
            if (!t.Owner.ActiveInHierarchy || !t.Enabled || skip.Contains(t.Owner.Name) || spent?.Invoke(t) == true) continue;
            n++;
            if (sight.Find(t, out var why) == null) failures.Add($"{t.Owner.Path} ({t.GetType().Name} at {t.Owner.Position}) {when}: {why}");
            else if (Taken(t) && sight.EnclosedBy(t.Owner) is { } holder)
                failures.Add($"{t.Owner.Path} ({t.GetType().Name} at {t.Owner.Position}) {when}: its middle lies inside {holder.Owner.Path}; only what sticks out can be tapped");
        }
        _out.WriteLine($"{when}: {n} tap targets checked, {failures.Count} unreachable");
        return failures;
    }

    [Theory]
    [MemberData(nameof(ChapterScenes))]
    public void Every_tap_target_can_be_tapped_from_a_walkable_cell_at_the_start_and_with_everything_solved(string scene)
    {
        var chapter = ChapterOf(scene);
        var (w, walk, sight) = Open(scene);
        using (w)
        {
            var failures = Unreachable(walk, sight, new HashSet<string>(chapter.Locked.Concat(chapter.Revealed)), "at the start");
            foreach (var name in chapter.Locked)
            {
                if (w.Rt.Scenes.FindAny(name)?.GetComponent<TapTarget>() is not { } t) { failures.Add($"{name}: no such item (it should lie behind a lock)"); continue; }
                if (sight.Find(t, out _, anyPoint: true) is { } leak)
                    failures.Add($"{name}: kept behind a lock, yet it can be tapped at the start ({leak}, aiming at {leak.Aim})");
            }
            chapter.Solve(w, walk, sight, true);
            failures.AddRange(Unreachable(walk, sight, new HashSet<string>(), "with everything solved", chapter.Spent));
            Assert.True(failures.Count == 0, $"{scene}: {failures.Count} tap targets cannot be tapped:\n" + string.Join("\n", failures));
        }
    }

    [Theory]
    [MemberData(nameof(ChapterScenes))]
    public void Every_spawn_point_puts_its_item_where_it_can_be_tapped(string scene)
    {
        var (w, walk, sight) = Open(scene);
        using (w)
        {
            var built = w.Rt.Resources.BuildScene(File.ReadAllText(w.Rt.Assets.ScenePath(scene)), scene);
            var failures = new List<string>();
            foreach (var root in built.RootObjects)
                root.Walk(o =>
                {
                    foreach (var (tag, item) in GameLoad.Placement)
                    {
                        if (o.Tag != tag) continue;
                        var t = w.Rt.Scenes.FindAny(item)!.GetComponent<TapTarget>()!;
                        var keep = t.Owner.Position;
                        t.Owner.Position = o.Position;
                        w.Host.Step();
                        if (sight.Find(t, out var why) == null) failures.Add($"spawn point {o.Name} ({item} at {o.Position}): {why}");
                        t.Owner.Position = keep;
                    }
                });
            Assert.True(failures.Count == 0, $"{scene}: items placed at these spawn points cannot be tapped:\n" + string.Join("\n", failures));
        }
    }

    [Theory]
    [MemberData(nameof(ChapterScenes))]
    public void Keypad_keys_sink_away_from_the_player_into_the_wall_they_are_on(string scene)
    {
        var (w, walk, sight) = Open(scene);
        using (w)
        {
            var keys = walk.All<CODE>();
            if (keys.Count == 0) return; // a chapter without a keypad
            var push = Vector3.UnitX; // CODE sinks a pressed key along +x
            foreach (var key in keys)
            {
                var spot = sight.Find(key, out var why) ?? throw new XunitException($"{key.Owner.Path}: cannot be tapped: {why}");
                var to = key.Owner.Position - spot.Eye;
                var view = Vector3.Normalize(new Vector3(to.X, 0, to.Z));
                Assert.True(Vector3.Dot(view, push) > 0.5f,
                    $"{key.Owner.Path}: tapped from {spot}, the key sinks along {push}, across the view {view} instead of away from the eye");
                Assert.True(w.Rt.Physics.Raycast(key.Owner.Position + push * 0.021f, push, 0.1f, out var behind) && behind.Collider.Owner.Path.StartsWith("Statics/", StringComparison.Ordinal),
                    $"{key.Owner.Path}: no wall within 0.1 m behind the key along the way it sinks ({(w.Rt.Physics.Raycast(key.Owner.Position + push * 0.021f, push, 0.1f, out behind) ? behind.Collider.Owner.Path : "nothing")})");
            }
        }
    }

    /// <summary>Carried items: a tap puts a name in the hand and the hand controller brings the world object back.</summary>
    private static bool Carried(TapTarget t) => t is Axe or Crowbar or KeyDark or KeyGreen or KeyRed or Knife or Kusachki or Molotok
        or Saw or Screwdriver or wrench01 or tabcode or keycar or CarPart or canoePaddle or map or Pistol or meat or WoodGM;

    /// <summary>What is meant to be taken: carried items and the things a tap collects.</summary>
    private static bool Taken(TapTarget t) => Carried(t) || t is Battery or PartPistol or Gvozi or BankaEnergy;

    [Theory]
    [MemberData(nameof(ChapterScenes))]
    public void Every_carried_item_comes_back_after_a_drop_a_swap_and_a_capture_and_is_taken_again(string scene)
    {
        var chapter = ChapterOf(scene);
        var (w, walk, sight) = Open(scene);
        using (w)
        {
            chapter.Solve(w, walk, sight, false);
            var items = walk.All<TapTarget>().Where(t => t.Owner.ActiveInHierarchy && Carried(t)).OrderBy(t => t.Owner.Name, StringComparer.Ordinal).ToList();
            Assert.NotEmpty(items);
            var drop = walk.All<IcoDropDown>().Single();
            var failures = new List<string>();
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                var partner = items[(i + 1) % items.Count];
                var places = items.Select(t => t.Owner.Position).ToList();
                try { Cycle(w, sight, drop, item, partner); }
                catch (XunitException e) { failures.Add(e.Message); }
                // Leave the hand empty and every item at its place for the next one, whatever happened.
                VariblesGlobal.SelectObject = "";
                w.Host.Step(3);
                for (int k = 0; k < items.Count; k++) { items[k].Owner.SetActive(true); items[k].Owner.Position = places[k]; }
                sight.Park();
                w.Host.Step();
            }
            _out.WriteLine($"{items.Count} carried items cycled: {string.Join(", ", items.Select(t => t.Owner.Name))}");
            Assert.True(failures.Count == 0, $"{scene}: {failures.Count} of {items.Count} carried items are lost or cannot be taken again:\n" + string.Join("\n", failures));
        }
    }

    private static void Cycle(GameWorld w, TapSight sight, IcoDropDown drop, TapTarget item, TapTarget partner)
    {
        string name = item.Owner.Name;
        string held = Take(w, sight, item, "at its place");

        drop.ClickIco();
        w.Host.Step(3);
        TakeAgain(w, sight, item, held, "after a drop");

        Take(w, sight, partner, $"(the swap partner of {name})");
        w.Host.Step(3);
        if (VariblesGlobal.SelectObject == held) throw new XunitException($"{name}: taking {partner.Owner.Name} left '{held}' in the hand");
        TakeAgain(w, sight, item, held, $"after a swap for {partner.Owner.Name}");
        w.Host.Step(3);
        if (!partner.Owner.ActiveInHierarchy) throw new XunitException($"{partner.Owner.Name}: swapped for {name}, it stays hidden");

        // A capture empties the hand the way the enemies do it.
        VariblesGlobal.SelectObject = "";
        VariblesGlobal.ActionDropDown = 1;
        w.Host.Step(3);
        TakeAgain(w, sight, item, held, "after a capture");
        drop.ClickIco();
        w.Host.Step(3);
        if (!item.Owner.ActiveInHierarchy) throw new XunitException($"{name}: dropped at the end, it stays hidden");
    }

    /// <summary>Walks (teleports) to a spot the item can be tapped from and taps it through the crosshair.</summary>
    private static string Take(GameWorld w, TapSight sight, TapTarget item, string when)
    {
        var spot = sight.Find(item, out var why) ?? throw new XunitException($"{item.Owner.Name} {when}: cannot be tapped: {why}");
        sight.Park();
        w.Host.Step();
        sight.Stand(spot, spot.Aim);
        w.Host.Step(2);
        sight.Look(spot.Aim);
        return TapHeld(w, sight, item, when);
    }

    /// <summary>Taps the item again from where the player stands: it must be back in the world, in range, in sight.</summary>
    private static void TakeAgain(GameWorld w, TapSight sight, TapTarget item, string expected, string when)
    {
        var o = item.Owner;
        if (!o.ActiveInHierarchy) throw new XunitException($"{o.Name} {when}: it stays hidden (the hand controller did not bring the world object '{o.Name}' back)");
        var eye = w.Find("FirstPersonCharacter").Position;
        var player = w.Find("FPSController").Position;
        float range = HouseWalker.RangeOf(item);
        if (Vector3.Distance(player, o.Position) > range)
            throw new XunitException($"{o.Name} {when}: it came back at {o.Position}, {Vector3.Distance(player, o.Position):0.00} m from the player (range {range})");
        string first = "";
        Vector3? aim = null;
        foreach (var a in TapSight.AimPoints(o))
            if (sight.RayMeets(eye, a, o, out first)) { aim = a; break; }
        string held;
        if (aim != null)
        {
            sight.Look(aim.Value);
            held = TapHeld(w, sight, item, when);
        }
        else
        {
            // Something else put down in front of it (the swap partner) hides it from here: it must be
            // takeable from somewhere.
            if (sight.Find(item, out var why) is not { } spot)
                throw new XunitException($"{o.Name} {when}: it came back at {o.Position}, but the ray from the eye {eye} meets {first} first, and no other place sees it: {why}");
            sight.Park();
            w.Host.Step();
            sight.Stand(spot, spot.Aim);
            w.Host.Step(2);
            sight.Look(spot.Aim);
            held = TapHeld(w, sight, item, when);
        }
        if (held != expected) throw new XunitException($"{o.Name} {when}: taken again it put '{held}' in the hand, not '{expected}'");
    }

    private static string TapHeld(GameWorld w, TapSight sight, TapTarget item, string when)
    {
        string before = VariblesGlobal.SelectObject;
        sight.CrosshairTap();
        string held = VariblesGlobal.SelectObject;
        if (held == "" || held == before)
            throw new XunitException($"{item.Owner.Name} {when}: a crosshair tap left '{held}' in the hand (before: '{before}')");
        if (item.Owner.ActiveInHierarchy && item is not (WoodGM or meat)) // both stay in place: the hand controller hides them a frame later
            throw new XunitException($"{item.Owner.Name} {when}: the crosshair tap took something else ('{held}' is in the hand, the item still lies there)");
        w.Host.Step(2);
        return held;
    }
}
