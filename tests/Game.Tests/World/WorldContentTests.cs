/*
 * Loads world content into headless game worlds and judges it by the resulting objects and the
 * log. Two theories take their cases from the static methods above them: prefabs, which must build
 * without logged errors, and one-shot sounds. The last test loads the whole workshop scene and
 * checks the names and tap classes it must contain. Each test creates and disposes its own world,
 * and loads a scene before it instantiates or inspects anything.
 */
using Hushhouse.Engine;
using Hushhouse.Engine.Content;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;
using Xunit;

namespace Hushhouse.Game.Tests.World;

public class WorldContentTests
{
    /// <summary>
    /// Reads the folders from disk, so a new JSON file directly inside one of them becomes a case
    /// by itself; subfolders are not searched. The case is the resource path without extension:
    /// Prefabs/Doors/Door.json gives "Prefabs/Doors/Door".
    /// </summary>
    public static IEnumerable<object[]> Prefabs()
    {
        var root = AssetPaths.Discover().Root;
        foreach (var dir in new[] { "Prefabs/Items", "Prefabs/Doors", "Prefabs/Puzzles", "Prefabs/World" })
            foreach (var f in Directory.GetFiles(Path.Combine(root, "resources", dir), "*.json"))
                yield return new object[] { dir + "/" + Path.GetFileNameWithoutExtension(f) };
        // These are loaded by bare name and lie outside the scanned folders, so each has to be
        // listed by hand.
        foreach (var p in new[] { "BochkaEmu", "BoxEmu", "WallEmu", "CameraLaddern" }) yield return new object[] { p };
    }

    [Theory]
    [MemberData(nameof(Prefabs))]
    public void Every_world_prefab_builds_and_tappable_ones_carry_a_collider(string path)
    {
        using var w = new GameWorld();
        // Supplies a player object and a canvas under the names that world objects look up, since
        // a lookup that misses during creation is logged.
        w.LoadJson("{\"objects\":[{\"name\":\"FPSController\"},{\"name\":\"Canvas\",\"components\":[{\"type\":\"Canvas\"}]}]}");
        var o = w.Rt.Resources.Instantiate(path);
        Assert.True(o != null, string.Join("\n", w.Logs.Lines.Select(l => l.Message)));
        var taps = new List<TapTarget>();
        o!.GetComponentsInChildren(taps);
        // A prefab without tap targets leaves the list empty and passes here. The collider must
        // sit on the same object as the tap target, not on a parent or child.
        foreach (var t in taps)
            Assert.True(t.Owner.GetComponent<Collider>() != null, $"{path}: {t.Owner.Path} has no collider for taps");
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The spelling matters, including the lower-case "sound/" of some entries, because the test
    /// compares each path exactly with the clip name.
    /// </summary>
    public static IEnumerable<object[]> Sounds() => new[]
    {
        "Sound/breakwood", "Sound/doorClose", "Sound/doorOpen", "Sound/SoundDoor2", "Sound/safeclick", "Sound/OpenMetal",
        "Sound/openCode", "Sound/soundBeep", "sound/SoundElectricalReset", "Sound/wallBreak", "Sound/SoundComplete",
        "sound/SoundDoorCrash", "Sound/metalhit", "Sound/SoundPut", "Sound/SoundBoxCrash", "Sound/SoundBoxCrash2",
    }.Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Sounds))]
    public void One_shot_sounds_play_their_own_recipe_and_remove_themselves(string path)
    {
        using var w = new GameWorld();
        w.LoadJson("{\"objects\":[]}");
        var o = w.Rt.Resources.Instantiate(path);
        Assert.NotNull(o);
        var src = o!.GetComponent<AudioSource>()!;
        Assert.Equal(path, src.Clip);
        Assert.True(ClipSynth.IsKnown(src.Clip));
        // Looping has to be off as well, since a looping source would not reach the end that
        // triggers its removal.
        Assert.True(src.PlayOnCreate && src.RemoveWhenDone && !src.Loop);
    }

    [Fact]
    public void Workshop_loads_cleanly_with_one_of_everything()
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene("workshop"), string.Join("\n", w.Logs.Lines.Select(l => l.Message)));
        // Runs five frames first, so that errors raised after loading also reach the log before it
        // is read.
        w.Host.Step(5);
        Assert.DoesNotContain(w.Logs.Lines, l => l.Level == LogLevel.Error);
        // Looked up when created (a miss is logged) ...
        Assert.DoesNotContain(w.Logs.Lines, l => l.Message.Contains("no scene object"));
        // ... and looked up only when used.
        foreach (var name in new[] { "FPSController", "Canvas", "gm_meat", "Krishka", "Dver", "Dver2", "tp_ladder", "doorKeyDark" })
            Assert.True(w.Rt.Scenes.Find(name) != null, $"workshop has no active '{name}'");
        foreach (var name in new[] { "IcoDropDown", "IcoBulletText" })      // HUD pieces shown only at times
            Assert.True(w.Rt.Scenes.FindAny(name) != null, $"workshop has no '{name}'");
        // The pattern also fails when the Door component is missing, because null does not match
        // it.
        Assert.True(w.Rt.Scenes.Find("doorKeyDark")!.GetComponent<Door>() is { Lock: true });
        // Collects the exact runtime class names over all roots and their descendants. A derived
        // class counts only under its own name, and several copies of one class count once.
        var types = new HashSet<string>();
        foreach (var r in w.Rt.Scenes.AllRoots())
            r.Walk(o => { foreach (var c in o.Components) if (c is TapTarget) types.Add(c.GetType().Name); });
        foreach (var t in new[] { "Axe", "Crowbar", "KeyDark", "KeyGreen", "KeyRed", "Knife", "Kusachki", "Molotok", "Saw", "Screwdriver",
                     "wrench01", "tabcode", "keycar", "jerrycan", "wheel1", "wheel2", "canoePaddle", "map", "Pistol", "meat", "WoodGM",
                     "Battery", "PartPistol", "Gvozi", "ActionBochka", "ActionBox", "Wood", "ActionWood", "meatbig",
                     "Door", "DoorGame2", "DoorV2", "DoorSafe", "DoorReshetka", "DoorCode",
                     "CODE", "RedCabel", "WallBreak", "ladderBroken", "ladder", "screwObject", "screwObject3", "screwObject4", "warbench" })
            Assert.Contains(t, types);
        Assert.Equal(4, Hushhouse.Game.State.VariblesGlobal.CODEnumberGenerate.Length);
    }
}
