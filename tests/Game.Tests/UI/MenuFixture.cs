using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.UI;

/// <summary>Drives the real menu scenes as a player does: clicks at a button's centre, keys through the input model.</summary>
public static class MenuFixture
{
    /// <summary>Screen centre of a UI object after layout.</summary>
    public static Vector2 CentreOf(GameWorld w, string name)
    {
        w.Rt.Ui.EnsureLayout();
        var o = w.Rt.Scenes.Find(name) ?? throw new InvalidOperationException($"no active UI object '{name}'");
        return o.GetComponent<UiRect>()!.ScreenRect.Centre;
    }

    /// <summary>Presses and releases the mouse over the named button (two frames).</summary>
    public static void Click(GameWorld w, string name) => w.Host.Tap(CentreOf(w, name));

    /// <summary>Presses a key for one frame and releases it.</summary>
    public static void Key(GameWorld w, Key key, bool shift = false)
    {
        if (shift) w.Host.Input.SetKey(Engine.Key.LeftShift, true);
        w.Host.Input.SetKey(key, true);
        w.Host.Step();
        w.Host.Input.SetKey(key, false);
        if (shift) w.Host.Input.SetKey(Engine.Key.LeftShift, false);
        w.Host.Step();
    }

    public static string? Focused(GameWorld w) => w.Rt.Ui.Focused?.Name;

    /// <summary>Steps until the active scene is <paramref name="scene"/>; false after the frame budget.</summary>
    public static bool StepUntilScene(GameWorld w, string scene, int frames = 240) =>
        w.Host.RunUntil(() => w.Rt.Scenes.ActiveSceneName == scene, frames);
}
