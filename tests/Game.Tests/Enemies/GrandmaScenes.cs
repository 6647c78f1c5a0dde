using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>Small fixture scenes around the grandmother prefab: she stands at the origin facing +Z.</summary>
public static class GrandmaScenes
{
    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    public static string V(Vector3 v) => $"[{F(v.X)},{F(v.Y)},{F(v.Z)}]";

    public const string CanvasWithSkull = """
        {"name":"Canvas","components":[{"type":"Canvas"}],"rect":{"anchorMin":[0,0],"anchorMax":[1,1],"size":[0,0]},
         "children":[{"name":"IcoSkullText","rect":{"size":[80,40]},"components":[{"type":"Text","Content":"0"}]}]}
        """;

    /// <summary>The player: origin at the feet, a capsule, a head box tagged "PlayerHead" 0.8 above the origin and wider
    /// than the capsule (so a sight ray meets it first, as on the real player), and a view camera.</summary>
    public static string PlayerAt(Vector3 at) => $$"""
        {"name":"FPSController","tag":"Player","position":{{V(at)}},"components":[{"type":"CharacterController","Height":1.8,"Radius":0.35,"Center":[0,0.9,0]}],
         "children":[
           {"name":"Head","tag":"PlayerHead","position":[0,0.8,0],"components":[{"type":"BoxCollider","Size":[0.9,0.5,0.9]}]},
           {"name":"CameraFPS","position":[0,0.8,0],"components":[{"type":"Camera"}]}]}
        """;

    public static string Wall(Vector3 centre, Vector3 size) => $$"""
        {"name":"Wall","position":{{V(centre)}},"components":[{"type":"BoxCollider","Size":{{V(size)}}}]}
        """;

    public static string Point(string name, Vector3 at) => $$"""{"name":"{{name}}","position":{{V(at)}}}""";

    public const string Grandma = """{"name":"GrandMA","prefab":"Prefabs/Enemies/Grandma","position":[0,0,0]}""";

    /// <summary>A player position out of her range from every fixture place.</summary>
    public static readonly Vector3 Far = new(0, 0, -90);

    public static readonly Vector3 Spawn = new(-10, 0, -10);

    public static readonly (string Name, Vector3 At)[] Patrol =
    {
        ("table45", new(30, 0, 0)), ("ChairMainRoom", new(0, 0, 30)), ("pumpkin371", new(-30, 0, 5)),
        ("kitchenFridge", new(10, 0, -30)), ("sideTable_4", new(-20, 0, -25)),
    };

    public static string PatrolPoints()
    {
        var parts = new List<string>();
        foreach (var (n, at) in Patrol) parts.Add(Point(n, at));
        return string.Join(",", parts);
    }

    /// <summary>Scene JSON: canvas, player, spawn point, grandmother and any extra entries.</summary>
    public static string Scene(Vector3 player, params string[] extra)
    {
        var all = new List<string> { CanvasWithSkull, PlayerAt(player), Point("SpawnPoint", Spawn), Grandma };
        all.AddRange(extra);
        return "{\"objects\":[" + string.Join(",", all) + "]}";
    }

    /// <summary>Loads the scene into the world with the box-ray physics and runs the first frame (her start).</summary>
    public static HumanMa Load(GameWorld w, BoxRayPhysics physics, string sceneJson, string sceneName = "test", bool firstFrame = true)
    {
        w.LoadJson(sceneJson, sceneName);
        physics.CollectFrom(w.Rt);
        if (firstFrame) w.Host.Step();
        return w.Rt.Scenes.FindAny("GrandMA")!.GetComponent<HumanMa>()!;
    }
}
