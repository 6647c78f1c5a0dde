using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.World;

/// <summary>
/// The tap-to-take protocol shared by every item, door and puzzle: a press on the object's collider while the
/// player stands within <see cref="Range"/> (straight-line distance, inclusive) is accepted when the class allows
/// it and records <see cref="clickTime"/>; the release of that press, at most <see cref="TapWindow"/> seconds of
/// game time later and still in range, runs <see cref="TakeObject"/>.
/// </summary>
public abstract class TapTarget : Component
{
    /// <summary>Longest press that still counts as a tap, seconds of game time.</summary>
    public const float TapWindow = 0.3f;

    /// <summary>Slack on the window and range comparisons: frame times sum in floats, so a release 15 frames of
    /// 0.02 s after the press may read 0.30000001 s; a tap "exactly at" a limit must still count.</summary>
    private const float Slack = 1e-4f;

    /// <summary>The player ("FPSController"), found when the object is created.</summary>
    public SceneObject? Player;

    /// <summary>Game time of the last accepted press, seconds.</summary>
    public float clickTime;

    // True between an accepted press and its release: a refused press must not let its release take the object,
    // even when an earlier accepted press lies within the window.
    private bool _armed;

    /// <summary>Largest player distance, world units, at which a press or release counts.</summary>
    protected virtual float Range => 3f;

    /// <summary>The tap range, for the crosshair and the glint that show what a tap would reach.</summary>
    public float TapRange => Range;

    /// <summary>Whether this object glints at tapping range: things to take and puzzle parts do; doors and big
    /// fixtures, which the player sees anyway, do not.</summary>
    public virtual bool Glints => true;

    /// <summary>True when a press now would be in range (the crosshair's "this can be tapped").</summary>
    public bool InTapRange => InRange();

    /// <summary>Raised when a press reached this object but was not accepted (out of range, locked, the wrong
    /// thing in hand), so the player sees that the tap was heard and refused.</summary>
    public static event Action<TapTarget>? PressRefusedAnyhow;

    /// <summary>True when this release must be ignored because it landed on the drop button (only classes with
    /// the drop-button guard check; see <see cref="GuardedTapTarget"/>).</summary>
    protected virtual bool ReleaseOnDropButton() => false;

    protected override void OnCreated()
    {
        Player = Find(SceneNamesWorld.Player);
        if (Player == null) MissingObject(SceneNamesWorld.Player);
        Created();
    }

    /// <summary>Class-specific look-ups at creation, after <see cref="Player"/> is set.</summary>
    protected virtual void Created() { }

    protected override void OnPointerPress()
    {
        _armed = false;
        Press();
        if (!_armed) PressRefusedAnyhow?.Invoke(this);
    }

    /// <summary>The press. The default accepts it in range when <see cref="PressAllowed"/> holds, and otherwise
    /// calls <see cref="PressRefused"/> (the missing-tool notice).</summary>
    protected virtual void Press()
    {
        if (!InRange()) return;
        if (!PressAllowed()) { PressRefused(); return; }
        Accept();
    }

    /// <summary>The held-object requirement at the press; true when the class has none.</summary>
    protected virtual bool PressAllowed() => true;

    /// <summary>What a press without the required held object does (usually a notice).</summary>
    protected virtual void PressRefused() { }

    /// <summary>Records the accepted press.</summary>
    protected void Accept()
    {
        clickTime = Time.GameSeconds;
        _armed = true;
    }

    protected override void OnPointerRelease()
    {
        bool armed = _armed;
        _armed = false;
        Released();
        if (ReleaseOnDropButton()) return;
        if (!armed) return;
        if (Time.GameSeconds - clickTime > TapWindow + Slack) return;
        if (!InRange()) return;
        if (!ReleaseAllowed()) return;
        TakeObject();
    }

    /// <summary>Runs at every release before the tap checks (the keypad key springs back here).</summary>
    protected virtual void Released() { }

    /// <summary>An extra condition at the release, after the window and range checks.</summary>
    protected virtual bool ReleaseAllowed() => true;

    /// <summary>The class's action on a completed tap.</summary>
    protected abstract void TakeObject();

    // ------------------------------------------------------------ helpers for the take actions

    /// <summary>Straight-line distance from the player to this object is at most <see cref="Range"/>.</summary>
    protected bool InRange()
    {
        if (Player == null || Player.IsDestroyed) return false;
        return Vector3.Distance(Player.Position, Owner.Position) <= Range + Slack;
    }

    /// <summary>The held object's name equals <paramref name="name"/>.</summary>
    protected static bool Holding(string name) => VariblesGlobal.SelectObject == name;

    /// <summary>Shows a notice through the one shared hand-off (dropped while a box is up).</summary>
    protected void Notice(string text) => Notices.Show(Engine, text);

    /// <summary>The grandmother's noise target := the player's position.</summary>
    protected void MakeNoise()
    {
        if (Player != null) HumanMa.PositionGo = Player.Position;
    }

    /// <summary>Puts <paramref name="heldName"/> in the hand; the world object is hidden (deactivated) unless
    /// <paramref name="hide"/> is false, so the hand controller can drop it again later.</summary>
    protected void Hold(string heldName, bool hide = true)
    {
        VariblesGlobal.SelectObject = heldName;
        if (hide) Owner.SetActive(false);
    }

    /// <summary>Creates a resource at a world position (identity rotation); null when the resource is missing.</summary>
    protected SceneObject? Spawn(string resource, Vector3 position)
    {
        var o = Instantiate(resource);
        if (o != null) { o.Position = position; o.Rotation = Quaternion.Identity; }
        return o;
    }

    /// <summary>Creates a resource where it places itself.</summary>
    protected SceneObject? Spawn(string resource) => Instantiate(resource);

    /// <summary>Active scene object by name, or null with a log line naming this object and the one it looked for.</summary>
    protected SceneObject? FindNeeded(string name)
    {
        var o = Find(name);
        if (o == null) MissingObject(name);
        return o;
    }

    /// <summary>Scene object by name including inactive ones (objects that this class keeps hidden until needed).</summary>
    protected SceneObject? FindAnyNeeded(string name)
    {
        var o = Scenes.FindAny(name);
        if (o == null) MissingObject(name);
        return o;
    }

    /// <summary>Logs (once per object and name) that a scene object this class needs is missing.</summary>
    protected void MissingObject(string name) =>
        Log.Once(LogLevel.Warning, "world-missing:" + Owner.Path + ":" + name, "world",
            $"{GetType().Name} on '{Owner.Path}': no scene object '{name}'; the handler stops there");

    /// <summary>Switches the drawing of an object (its renderers and lights, children included) on or off.</summary>
    protected static void SetDrawn(SceneObject? o, bool drawn)
    {
        if (o == null) return;
        foreach (var c in o.Components)
            if (c is MeshRenderer or Light) c.Enabled = drawn;
        foreach (var ch in o.Children) SetDrawn(ch, drawn);
    }
}

/// <summary>
/// A tap target with the drop-button guard: a release while the pointer is over a control and the selected
/// control is the drop button "IcoDropDown" is ignored, so tapping the button never takes what lies behind it.
/// </summary>
public abstract class GuardedTapTarget : TapTarget
{
    /// <summary>Name of the drop button whose taps must not take items.</summary>
    public const string DropButtonName = "IcoDropDown";

    /// <summary>Set at each release: true when the release landed on the drop button.</summary>
    public bool ClickUI;

    protected sealed override bool ReleaseOnDropButton() => CheckDropButton();

    internal bool CheckDropButton()
    {
        ClickUI = false;
        if (Ui.IsPointerOverControl() && Ui.Selected?.Name == DropButtonName) ClickUI = true;
        return ClickUI;
    }
}

/// <summary>Scene-object names the world classes look up.</summary>
internal static class SceneNamesWorld
{
    public const string Player = "FPSController";
}
