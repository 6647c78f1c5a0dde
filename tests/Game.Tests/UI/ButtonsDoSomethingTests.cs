using System.Reflection;
using Hushhouse.Engine;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.UI;

/// <summary>A button on screen does something: it names an operation that exists on a component its target has,
/// or code listens to it. Buttons that would do nothing are hidden rather than drawn.</summary>
public class ButtonsDoSomethingTests
{
    public static TheoryData<string> Scenes()
    {
        var d = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(AssetPaths.Discover().Root, "scenes"), "*.json"))
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (name != "physics_bench") d.Add(name); // built by the physics benchmark, not loaded as a scene
        }
        return d;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_visible_button_of_a_scene_is_wired(string scene)
    {
        using var w = new GameWorld();
        Assert.True(w.Host.LoadScene(scene));
        w.Host.Step(60);
        var idle = new List<string>();
        foreach (var root in w.Rt.Scenes.Current.RootObjects) Collect(w.Rt, root, idle);
        Assert.True(idle.Count == 0, $"buttons in '{scene}' that do nothing: " + string.Join(", ", idle));
    }

    private static void Collect(Runtime rt, SceneObject o, List<string> idle)
    {
        if (!o.ActiveSelf) return;
        foreach (var c in o.Components)
            if (c is Button b && b.Enabled && b.Interactable && !Wired(rt, b)) idle.Add(o.Path);
        foreach (var ch in o.Children) Collect(rt, ch, idle);
    }

    private static bool Wired(Runtime rt, Button b)
    {
        var handlers = typeof(Button).GetField("Clicked", BindingFlags.Instance | BindingFlags.NonPublic)?.GetValue(b) as Delegate;
        if (handlers != null) return true;
        foreach (var binding in b.OnClick)
        {
            var target = string.IsNullOrEmpty(binding.Target) ? b.Owner : rt.Scenes.FindAny(binding.Target);
            if (target == null) continue;
            foreach (var comp in target.Components)
                if (comp.GetType().Name == binding.Component &&
                    comp.GetType().GetMethods().Any(m => m.Name == binding.Method)) return true;
        }
        return false;
    }
}
