using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.Tests.Fixtures;
using static Hushhouse.Game.Tests.Enemies.GrandmaScenes;

namespace Hushhouse.Game.Tests.Enemies;

/// <summary>Small fixture scenes around the grandfather prefab: his post "PosGrandPA" at <see cref="Post"/>, where he
/// stands facing +Z; the player, the spawn point and the canvas as for the grandmother.</summary>
public static class GrandpaScenes
{
    public static readonly Vector3 Post = new(2, 0, 0);

    public static string GrandpaAt(Vector3 at) => $$"""{"name":"GrandPA","prefab":"Prefabs/Enemies/Grandpa","position":{{V(at)}}}""";

    /// <summary>A trigger box of a volume component at a place, with the editor mesh the volumes hide at start.</summary>
    public static string Volume(string name, string component, Vector3 at, bool mesh = true) => $$"""
        {"name":"{{name}}","position":{{V(at)}},"components":[{"type":"{{component}}"},{"type":"BoxCollider","IsTrigger":true,"Size":[2,2,2]}]{{(mesh ? ""","mesh":{"shape":"Box","size":[2,2,2],"color":"#ff000044"}""" : "")}}}
        """;

    /// <summary>The grandmother's fixture player with a capsule collider of its own standing in for the controller's
    /// body, so trigger volumes can be told that the player walked in.</summary>
    public static string PlayerWithBody(Vector3 at) => $$"""
        {"name":"FPSController","tag":"Player","position":{{V(at)}},"components":[
           {"type":"CharacterController","Height":1.8,"Radius":0.35,"Center":[0,0.9,0]},
           {"type":"CapsuleCollider","Radius":0.35,"Height":1.8,"Center":[0,0.9,0]}],
         "children":[
           {"name":"Head","tag":"PlayerHead","position":[0,0.8,0],"components":[{"type":"BoxCollider","Size":[0.9,0.5,0.9]}]},
           {"name":"CameraFPS","position":[0,0.8,0],"components":[{"type":"Camera"}]}]}
        """;

    /// <summary>Scene JSON: canvas, player, spawn point, the post, the grandfather at it, and any extra entries.</summary>
    public static string PaScene(Vector3 player, params string[] extra)
    {
        var all = new List<string> { CanvasWithSkull, PlayerWithBody(player), Point("SpawnPoint", Spawn), Point(HumanPa.PostName, Post), GrandpaAt(Post) };
        all.AddRange(extra);
        return "{\"objects\":[" + string.Join(",", all) + "]}";
    }

    /// <summary>Loads the scene with the box-ray physics and runs the first frame (his start).</summary>
    public static HumanPa LoadPa(GameWorld w, BoxRayPhysics physics, string sceneJson, string sceneName = "test")
    {
        w.LoadJson(sceneJson, sceneName);
        physics.CollectFrom(w.Rt);
        w.Host.Step();
        return w.Rt.Scenes.FindAny("GrandPA")!.GetComponent<HumanPa>()!;
    }

    /// <summary>The player's capsule entering (or leaving) a volume.</summary>
    public static void PlayerTouches(GameWorld w, string volume, bool enter = true) =>
        Runtime.SendTrigger(w.Find(volume).GetComponent<BoxCollider>()!, w.Find("FPSController").GetComponent<CapsuleCollider>()!, enter);
}
