using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.Tests.Fixtures;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Tests.Player;

/// <summary>What the player sees before and after a tap: items glint near the player, the crosshair marks a target
/// that would take a tap from here, and a refused press answers on the crosshair.</summary>
public class TapFeedbackTests
{
    private static GameWorld KeyAndLockedDoor(out SceneObject key, out SceneObject door)
    {
        var w = PlayerFixture.WithPlayer(new Vector3(0, 0.95f, 0),
            """{ "name": "Floor", "position": [0, -0.05, 0], "static": true, "mesh": { "shape": "Box", "size": [40, 0.1, 40] }, "solid": true }""",
            """{ "prefab": "Prefabs/Items/KeyGreen", "name": "gm_KeyGreen", "position": [0, 0, 30] }""",
            """{ "prefab": "Prefabs/Doors/Door", "name": "doorLocked", "position": [3, 0, 2], "components": [{ "type": "Door", "Lock": true, "LockNameKey": "KeyRed" }] }""");
        key = w.Find("gm_KeyGreen");
        door = w.Find("doorLocked");
        w.Host.Step(30); // standing still on the floor: the view no longer bobs or dips
        return w;
    }

    private static float MaxGlint(SceneObject o)
    {
        var rs = new List<MeshRenderer>();
        o.GetComponentsInChildren(rs);
        Assert.NotEmpty(rs);
        return rs.Max(r => r.Glint);
    }

    private static Image Crosshair(GameWorld w) => w.Find(TapFeedback.CrosshairName).GetComponent<Image>()!;

    [Fact]
    public void An_item_glints_only_near_the_player_and_a_door_never()
    {
        using var w = KeyAndLockedDoor(out var key, out var door);
        w.Host.Step(2);
        Assert.Equal(0f, MaxGlint(key));

        key.Position = w.Player().Position + new Vector3(0.5f, -0.9f, 1f);
        w.Host.Step(2);
        Assert.True(MaxGlint(key) > 0.3f, $"glint {MaxGlint(key)} at tapping range");
        Assert.Equal(0f, MaxGlint(door));

        // Something a metre or more across keeps a faint rim only, or it reads as a lit slab.
        var wall = w.Rt.Resources.Instantiate("Prefabs/Puzzles/WallBreak")!;
        wall.Position = w.Player().Position + new Vector3(-1f, -0.9f, 1f);
        w.Host.Step(2);
        Assert.True(MaxGlint(wall) > 0f && MaxGlint(wall) < MaxGlint(key) * 0.3f, $"wall {MaxGlint(wall)} against key {MaxGlint(key)}");

        key.SetActive(false); // taken: its renderers go dark for good, not left glinting
        w.Host.Step(2);
        Assert.Equal(0f, MaxGlint(key));
    }

    [Theory]
    [InlineData("Prefabs/Items/Crowbar")]
    [InlineData("Prefabs/Items/WoodGM")]
    [InlineData("Prefabs/Items/Saw")]
    public void A_long_thin_item_glints_as_fully_as_a_key(string prefab)
    {
        // Long but thin, a rod or a plank on the floor, not a slab: dimmed like a wall it would hardly stand out.
        using var w = KeyAndLockedDoor(out var key, out _);
        var item = w.Rt.Resources.Instantiate(prefab)!;
        key.Position = w.Player().Position + new Vector3(0.5f, -0.9f, 1f);
        item.Position = w.Player().Position + new Vector3(-0.5f, -0.9f, 1f);
        w.Host.Step(2);
        Assert.True(MaxGlint(item) > 0.9f * MaxGlint(key), $"{prefab}: glint {MaxGlint(item)} against the key's {MaxGlint(key)}");
    }

    [Fact]
    public void The_crosshair_marks_a_target_only_within_its_tap_range()
    {
        using var w = KeyAndLockedDoor(out var key, out _);
        var feedback = w.Player().GetComponent<TapFeedback>()!;
        var cam = w.Rt.ActiveCamera!.Owner;
        var idle = Crosshair(w).IconColor;

        // Straight ahead of the eye, beyond the key's 3-unit range: seen but not tappable.
        key.Position = cam.Position + cam.Forward * 4.5f - new Vector3(0, 0.03f, 0); // the ray through the middle of its collider
        w.Host.Step(2);
        Assert.Null(feedback.Aimed);
        Assert.Equal(idle, Crosshair(w).IconColor);

        key.Position = cam.Position + cam.Forward * 1.2f - new Vector3(0, 0.03f, 0);
        w.Host.Step(2);
        Assert.Same(key.GetComponent<TapTarget>(), feedback.Aimed);
        Assert.NotEqual(idle, Crosshair(w).IconColor);
    }

    [Fact]
    public void A_refused_press_on_a_locked_door_shows_on_the_crosshair_then_passes()
    {
        using var w = KeyAndLockedDoor(out _, out var door);
        w.Host.Step(2);
        var idle = Crosshair(w).IconColor;
        w.Host.PressObject(door);
        w.Host.Step();
        w.Host.ReleaseObject();
        w.Host.Step();
        var refused = Crosshair(w).IconColor;
        Assert.True(refused.R > 0.8f && refused.G < 0.4f, $"crosshair {refused} after a refused press: expected red");
        w.Host.Step(40);
        Assert.Equal(idle, Crosshair(w).IconColor);
    }
}

/// <summary>A panel with buttons over the game frees the desktop pointer, so its buttons take a plain click.</summary>
public class PanelPointerTests
{
    [Fact]
    public void The_death_panel_frees_the_locked_pointer_while_it_is_shown()
    {
        using var w = PlayerFixture.WithPlayer(new Vector3(0, 0.95f, 0));
        w.Host.Step(2);
        Assert.True(w.Rt.Input.PointerLocked);
        var panel = w.Rt.Resources.Instantiate("UI/PanelDeath")!;
        panel.Name = "mPanelDead";
        panel.SetParent(w.Find("Canvas"), false);
        w.Host.Step(3);
        Assert.False(w.Rt.Input.PointerLocked);
        // A click on its button must not lock the pointer again while the panel stays.
        var centre = new Vector2(w.Rt.Input.ScreenWidth / 2f, w.Rt.Input.ScreenHeight / 2f);
        w.Host.MouseDown(centre);
        w.Host.Step();
        w.Host.MouseUp(centre);
        w.Host.Step(2);
        Assert.False(w.Rt.Input.PointerLocked);
    }
}
