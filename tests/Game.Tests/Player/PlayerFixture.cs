using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Player;

/// <summary>Helpers over <see cref="GameWorld"/> for the player: the real prefabs, touches on HUD controls, and
/// reading the player's parts.</summary>
internal static class PlayerFixture
{
    /// <summary>A scene with the player prefab at <paramref name="at"/>, the HUD and any extra objects (JSON object texts).</summary>
    public static GameWorld WithPlayer(Vector3 at, params string[] extraObjects)
    {
        var w = new GameWorld();
        var extra = extraObjects.Length == 0 ? "" : "," + string.Join(",", extraObjects);
        w.LoadJson($$"""
            { "objects": [
              { "prefab": "Prefabs/Player/FPSController", "position": [{{at.X}}, {{at.Y}}, {{at.Z}}] },
              { "prefab": "Prefabs/Player/HUD" }{{extra}}
            ] }
            """);
        w.Host.Step();
        return w;
    }

    public static SceneObject Player(this GameWorld w) => w.Find("FPSController");
    public static FirstPersonController Fpc(this GameWorld w) => w.Player().GetComponent<FirstPersonController>()!;
    public static MeHuman Hand(this GameWorld w) => w.Player().GetComponent<MeHuman>()!;
    public static bool Shown(this GameWorld w, string name) => w.Rt.Scenes.Find(name) != null;

    /// <summary>A touch tap on a HUD control (touches are not affected by the desktop pointer lock).</summary>
    public static void TouchTap(this GameWorld w, string controlName, int finger = 3)
    {
        var p = w.Host.ScreenCentreOf(w.Find(controlName));
        w.Host.SetTouches(new Touch { FingerId = finger, Position = p, Phase = TouchPhase.Began });
        w.Host.Step();
        w.Host.SetTouches(new Touch { FingerId = finger, Position = p, Phase = TouchPhase.Ended });
        w.Host.Step();
    }
}
