using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.UI;

/// <summary>
/// A screen or panel whose buttons the keyboard walks through as one group. The topmost layer on screen (the last
/// one drawn) owns the keys: a panel opened over a menu takes them, and they come back when it closes.
/// </summary>
public class MenuLayer : Component
{
    /// <summary>Button (by object name, below this layer) that Escape presses; empty: Escape does nothing here.</summary>
    public string BackButton = "";
    /// <summary>Button focused when the layer comes on top; empty: the first in reading order.</summary>
    public string DefaultButton = "";

    /// <summary>Removes the layer's object (the close button of a panel created from a resource).</summary>
    public void Close() => Destroy(Owner);
}

/// <summary>
/// Keyboard control of the menus: Tab / Shift+Tab cycle the buttons of the topmost <see cref="MenuLayer"/> in
/// reading order, the arrow keys move to the nearest button in their direction, Enter or Space click the focused
/// button (<see cref="UiSystem.Focused"/>, drawn with a ring) and Escape presses the layer's back button.
/// </summary>
/// <remarks>
/// A chapter's keys belong to walking (arrows) and the settings key (Tab), so the settings panel carries a
/// navigator without them (<see cref="Arrows"/> and <see cref="TabKey"/> false, <see cref="Secondary"/> true): it acts
/// only where no full navigator is live, and there Enter and Escape still work while the mouse is free.
/// </remarks>
public class MenuKeys : Component
{
    public bool Arrows = true;
    public bool TabKey = true;
    /// <summary>Steps aside while a navigator that is not secondary is live in the same runtime.</summary>
    public bool Secondary;

    private static readonly List<MenuKeys> Live = new();
    private static long _handledFrame = -1;
    private static Runtime? _handledBy;
    private readonly List<Button> _buttons = new();

    protected override void OnEnabled() => Live.Add(this);
    protected override void OnDisabled() => Live.Remove(this);

    protected override void OnFrame()
    {
        if (Secondary && AnyPrimary()) return;
        // Several navigators on screen (a panel's and the screen's) must not each move the focus.
        if (_handledFrame == Time.FrameCount && _handledBy == Engine) return;
        _handledFrame = Time.FrameCount;
        _handledBy = Engine;
        if (Ui.Selected?.GetComponent<InputField>() is { IsFocused: true }) return;

        var layer = TopLayer();
        var scope = layer?.Owner ?? Owner;
        CollectButtons(scope, _buttons);
        var focused = Ui.Focused?.GetComponent<Button>();
        if (focused == null || !_buttons.Contains(focused))
        {
            focused = DefaultOf(layer);
            Ui.Focused = focused?.Owner;
        }

        var i = Input;
        if (i.GetKeyDown(Key.Escape) && layer != null && layer.BackButton.Length > 0)
        {
            var back = FindButton(layer.Owner, layer.BackButton);
            if (back != null) { back.Click(); return; }
        }
        if (_buttons.Count == 0) return;
        // Space jumps in a chapter, where only the secondary navigator of the settings panel runs.
        if (i.GetKeyDown(Key.Enter) || (!Secondary && i.GetKeyDown(Key.Space)))
        {
            focused?.Click();
            return;
        }
        Button? next = null;
        if (TabKey && i.GetKeyDown(Key.Tab))
        {
            bool back = i.GetKey(Key.LeftShift) || i.GetKey(Key.RightShift);
            int at = focused == null ? -1 : _buttons.IndexOf(focused);
            int n = _buttons.Count;
            next = _buttons[at < 0 ? (back ? n - 1 : 0) : (at + (back ? n - 1 : 1)) % n];
        }
        else if (Arrows)
        {
            if (i.GetKeyDown(Key.Up)) next = Nearest(focused, new Vector2(0, 1));
            else if (i.GetKeyDown(Key.Down)) next = Nearest(focused, new Vector2(0, -1));
            else if (i.GetKeyDown(Key.Left)) next = Nearest(focused, new Vector2(-1, 0));
            else if (i.GetKeyDown(Key.Right)) next = Nearest(focused, new Vector2(1, 0));
        }
        if (next != null) Ui.Focused = next.Owner;
    }

    private bool AnyPrimary()
    {
        foreach (var k in Live)
            if (!k.Secondary && k.Owner.Runtime == Engine) return true;
        return false;
    }

    /// <summary>The layer of the last-drawn UI element that carries one: the panel on top.</summary>
    private MenuLayer? TopLayer()
    {
        var order = Ui.DrawOrder;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var l = order[i].Owner.GetComponent<MenuLayer>();
            if (l != null && l.IsActiveAndEnabled) return l;
        }
        return Owner.GetComponent<MenuLayer>() is { IsActiveAndEnabled: true } own ? own : null;
    }

    private Button? DefaultOf(MenuLayer? layer)
    {
        if (layer != null && layer.DefaultButton.Length > 0)
        {
            var b = FindButton(layer.Owner, layer.DefaultButton);
            if (b != null && _buttons.Contains(b)) return b;
        }
        return _buttons.Count > 0 ? _buttons[0] : null;
    }

    private static Button? FindButton(SceneObject root, string name)
    {
        var o = root.FindDescendant(name);
        return o is { ActiveInHierarchy: true } ? o.GetComponent<Button>() is { Enabled: true, Interactable: true } b ? b : null : null;
    }

    /// <summary>Live, interactable buttons below <paramref name="scope"/>, outside nested layers, in reading order
    /// (top row first, then left to right).</summary>
    private void CollectButtons(SceneObject scope, List<Button> into)
    {
        into.Clear();
        var order = Ui.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var o = order[i].Owner;
            if (o.GetComponent<Button>() is not { Enabled: true, Interactable: true } b || !o.ActiveInHierarchy) continue;
            if (InScope(o, scope)) into.Add(b);
        }
        into.Sort(static (a, b) =>
        {
            var ra = a.Owner.GetComponent<UiRect>()!.CanvasRect.Centre;
            var rb = b.Owner.GetComponent<UiRect>()!.CanvasRect.Centre;
            if (MathF.Abs(ra.Y - rb.Y) > 12f) return rb.Y.CompareTo(ra.Y);
            return ra.X.CompareTo(rb.X);
        });
    }

    private static bool InScope(SceneObject o, SceneObject scope)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p == scope) return true;
            if (p.GetComponent<MenuLayer>() is { IsActiveAndEnabled: true }) return false;
        }
        return false;
    }

    /// <summary>The button nearest in a direction (within about 60 degrees of it): distance along it plus twice the
    /// sideways offset, so a button straight ahead wins over a closer one off to the side.</summary>
    private Button? Nearest(Button? from, Vector2 dir)
    {
        if (from == null) return _buttons.Count > 0 ? _buttons[0] : null;
        var c = from.Owner.GetComponent<UiRect>()!.CanvasRect.Centre;
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _buttons)
        {
            if (b == from) continue;
            var d = b.Owner.GetComponent<UiRect>()!.CanvasRect.Centre - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            if (side > 2f * along) continue; // far off to the side: not in that direction
            float score = along + 2f * side;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }
}
