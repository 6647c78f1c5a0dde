using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.World;

/// <summary>Small scenes for the world classes: the player at the origin, a canvas, and the objects under test.
/// Taps go straight to the object (no rays), so they work without physics.</summary>
internal sealed class WorldScene : IDisposable
{
    public readonly GameWorld W = new();

    public WorldScene(string objectsJson, string sceneName = "test", bool withPlayer = true)
    {
        var player = withPlayer ? "{\"name\":\"FPSController\",\"tag\":\"Player\",\"position\":[0,0,0]}," : "";
        Hushhouse.Game.State.VariblesGlobal.infoboxText = ""; // starts as a placeholder; "" shows that no notice came
        W.LoadJson("{\"objects\":[" + player + "{\"name\":\"Canvas\",\"components\":[{\"type\":\"Canvas\"}]}," + objectsJson + "]}", sceneName);
    }

    public Runtime Rt => W.Rt;
    public HeadlessHost Host => W.Host;
    public SceneObject Player => W.Find("FPSController");
    public SceneObject Find(string name) => W.Find(name);
    public SceneObject? FindAny(string name) => Rt.Scenes.FindAny(name);

    /// <summary>Press, <paramref name="holdFrames"/> frames of 0.02 s, release; no frame after the release.</summary>
    public void Tap(SceneObject o, int holdFrames = 1)
    {
        Host.PressObject(o);
        Host.Step(holdFrames);
        Host.ReleaseObject();
    }

    /// <summary>Live root objects with this name (spawned resources are roots).</summary>
    public int CountRoots(string name)
    {
        int n = 0;
        foreach (var r in Rt.Scenes.AllRoots()) if (r.Name == name && !r.IsDestroyed) n++;
        return n;
    }

    public SceneObject? Root(string name)
    {
        foreach (var r in Rt.Scenes.AllRoots()) if (r.Name == name && !r.IsDestroyed) return r;
        return null;
    }

    public bool Gone(SceneObject o) => o.IsDestroyed || !o.ActiveInHierarchy;

    public void Dispose() => W.Dispose();

    /// <summary>An object entry with one component and a box collider at a position.</summary>
    public static string Obj(string name, string type, Vector3 pos, string fields = "") =>
        $"{{\"name\":\"{name}\",\"position\":[{F(pos.X)},{F(pos.Y)},{F(pos.Z)}],\"components\":[{{\"type\":\"{type}\"{(fields.Length > 0 ? "," + fields : "")}}},{{\"type\":\"BoxCollider\"}}]}}";

    public static string Plain(string name, Vector3 pos, string extra = "") =>
        $"{{\"name\":\"{name}\",\"position\":[{F(pos.X)},{F(pos.Y)},{F(pos.Z)}]{extra}}}";

    private static string F(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
