using System.Numerics;
using System.Reflection;

namespace Hushhouse.Engine;

/// <summary>Rectangle in canvas or screen units, origin at the bottom left, Y up.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Centre => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}

/// <summary>
/// Root of a user interface. Layout is in reference units (default 1280x720, a landscape phone) and scaled to the
/// window, blending width and height matching by <see cref="Match"/> (0 width, 1 height).
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1280f;
    public float ReferenceHeight = 720f;
    public float Match = 0.5f;
    public int SortOrder;

    /// <summary>Screen pixels per reference unit, from the last layout.</summary>
    public float Scale { get; internal set; } = 1f;

    protected override void OnEnabled() => Owner.Runtime!.Ui.Register(this);
    protected override void OnDisabled() => Owner.Runtime!.Ui.Unregister(this);
}

/// <summary>
/// Rectangle layout of a UI element inside its parent: anchors (fractions of the parent), pivot (fraction of itself),
/// anchored position (offset of the pivot from the anchor point) and size (added to the anchors' span).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100, 100);

    /// <summary>Rectangle in canvas units after the last layout.</summary>
    public Rect CanvasRect { get; internal set; }
    /// <summary>Rectangle in screen pixels after the last layout.</summary>
    public Rect ScreenRect { get; internal set; }

    /// <summary>Actual width and height in canvas units.</summary>
    public Vector2 RectSize => new(CanvasRect.Width, CanvasRect.Height);

    internal Rect Layout(Rect parent)
    {
        float x0 = parent.X + parent.Width * AnchorMin.X, x1 = parent.X + parent.Width * AnchorMax.X;
        float y0 = parent.Y + parent.Height * AnchorMin.Y, y1 = parent.Y + parent.Height * AnchorMax.Y;
        float w = (x1 - x0) + Size.X, h = (y1 - y0) + Size.Y;
        var s = Owner.LocalScale;
        w *= s.X; h *= s.Y;
        // The pivot sits at the anchor reference point plus the anchored position.
        float px = x0 + (x1 - x0) * Pivot.X + AnchoredPosition.X;
        float py = y0 + (y1 - y0) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(px - w * Pivot.X, py - h * Pivot.Y, w, h);
    }
}

/// <summary>Alpha and pointer blocking for a UI subtree.</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    public bool BlocksPointer = true;
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text in the UI. Line breaks and spaces are drawn exactly as given.</summary>
public sealed class Text : Component
{
    public string Content = "";
    public float FontSize = 28f;
    public Color Color = new(0.92f, 0.9f, 0.85f);
    public TextAlign Alignment = TextAlign.MiddleCenter;
    public float LineSpacing = 1.15f;
    /// <summary>A dark outline for legibility over the scene.</summary>
    public bool Outline = true;
    /// <summary>Texts do not block the pointer unless asked.</summary>
    public bool RaycastTarget;

    /// <summary>Replaces the text; bindable from a button.</summary>
    public void SetContent(string content) => Content = content ?? "";
}

/// <summary>A coloured, optionally textured or shaped, rectangle in the UI.</summary>
public sealed class Image : Component
{
    public Color Color = Color.White;
    /// <summary>Procedural texture kind, or empty for a flat colour.</summary>
    public string Texture = "";
    /// <summary>Named vector icon drawn inside the rectangle ("gear", "hand", "skull", "crosshair", ...), or empty.</summary>
    public string Icon = "";
    public Color IconColor = Color.White;
    /// <summary>Corner radius in canvas units; half the height gives a pill, with a square size a circle.</summary>
    public float CornerRadius;
    /// <summary>Border thickness in canvas units (0 none).</summary>
    public float Border;
    public Color BorderColor = new(1, 1, 1, 0.6f);
    /// <summary>0..1 horizontal fill from the left (progress bars).</summary>
    public float Fill = 1f;
    public bool RaycastTarget = true;
}

/// <summary>A binding from a button's click to an operation of a component: set in scene files.</summary>
public sealed class ClickBinding
{
    /// <summary>Object name; empty for the button's own object.</summary>
    public string Target = "";
    public string Component = "";
    public string Method = "";
    /// <summary>Optional single argument (number, string or bool as written in the file).</summary>
    public object? Argument;
}

/// <summary>
/// A button: becomes the selected control when pressed, fires on release over itself. Bindings from the scene file
/// and code subscribers of <see cref="Clicked"/> run in that order.
/// </summary>
public sealed class Button : Component
{
    public bool Interactable = true;
    public List<ClickBinding> OnClick = new();
    public Color PressedTint = new(0.75f, 0.75f, 0.75f);
    public event Action? Clicked;

    public bool IsPressed { get; internal set; }

    /// <summary>Fires the click as a release over the button would.</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var b in OnClick) Invoke(b);
        Clicked?.Invoke();
    }

    private void Invoke(ClickBinding b)
    {
        var target = string.IsNullOrEmpty(b.Target) ? Owner : Owner.Runtime!.Scenes.FindAny(b.Target);
        if (target == null) { Log.Warn("ui", $"button '{Owner.Path}': click target '{b.Target}' not found"); return; }
        Component? comp = null;
        foreach (var c in target.Components) if (c.GetType().Name == b.Component) { comp = c; break; }
        if (comp == null) { Log.Warn("ui", $"button '{Owner.Path}': '{b.Target}' has no component '{b.Component}'"); return; }
        var mi = FindMethod(comp.GetType(), b.Method, b.Argument != null);
        if (mi == null) { Log.Warn("ui", $"button '{Owner.Path}': {b.Component} has no operation '{b.Method}'"); return; }
        try
        {
            object?[]? args = null;
            if (mi.GetParameters().Length == 1) args = new[] { ConvertArg(b.Argument, mi.GetParameters()[0].ParameterType) };
            mi.Invoke(comp, args);
        }
        catch (TargetInvocationException e) { Lifecycle.ReportException(comp, "click " + b.Method, e.InnerException ?? e); }
        catch (Exception e) { Log.Warn("ui", $"button '{Owner.Path}': {b.Method}: {e.Message}"); }
    }

    internal static MethodInfo? FindMethod(Type t, string name, bool withArg)
    {
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            if (m.Name == name && m.GetParameters().Length == (withArg ? 1 : 0)) return m;
        return null;
    }

    private static object? ConvertArg(object? a, Type t)
    {
        if (a == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(a)) return a;
        return System.Convert.ChangeType(a, t, System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>A single-line text input. Focused by a press on it; typed characters and Backspace edit it.</summary>
public sealed class InputField : Component
{
    public string Value = "";
    public string Placeholder = "";
    public int CharacterLimit;
    public float FontSize = 26f;
    public Color Color = Color.White;
    public bool IsFocused { get; internal set; }
    public event Action<string>? Changed;

    protected override void OnFrame()
    {
        if (!IsFocused) return;
        bool changed = false;
        var typed = Input.TypedText;
        foreach (var ch in typed)
        {
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && Value.Length >= CharacterLimit) break;
            Value += ch; changed = true;
        }
        if (Input.GetKeyDown(Key.Backspace) && Value.Length > 0) { Value = Value[..^1]; changed = true; }
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Escape)) IsFocused = false;
        if (changed) Changed?.Invoke(Value);
    }
}

/// <summary>A text drawn in the world at the object, facing along the object's forward axis (or the camera).</summary>
public sealed class Text3D : Component
{
    public string Content = "";
    /// <summary>Height of a line in world units.</summary>
    public float Size = 0.2f;
    public Color Color = Color.White;
    public bool FaceCamera;
}

/// <summary>Implemented by a component that narrows where its control takes the pointer (irregular buttons).</summary>
public interface IUiHitFilter
{
    /// <summary>True when a press at this screen point (pixels, origin bottom left) lands on the control.</summary>
    bool AcceptsPoint(Vector2 screenPoint);
}

/// <summary>
/// UI layout, hit testing, selection and pointer-over queries. The world does not know about the UI: a press on a
/// control also reaches the world object behind it.
/// </summary>
public sealed class UiSystem
{
    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiRect> _hitOrder = new();
    private readonly List<UiRect> _drawOrder = new();
    private bool _layoutValid;
    private long _layoutFrame = -1;

    internal UiSystem(Runtime rt) => _rt = rt;

    /// <summary>The control that holds the selection (the last pressed button or field), or null.</summary>
    public SceneObject? Selected { get; set; }

    /// <summary>The button the keyboard acts on (menus move it with Tab and the arrows), drawn as focused; or null.</summary>
    public SceneObject? Focused { get; set; }

    /// <summary>The button under the free mouse pointer after this frame's pointer dispatch, or null (pointer locked,
    /// touches, nothing there).</summary>
    public SceneObject? Hovered { get; private set; }

    /// <summary>Frame loop: the button under the free mouse pointer. A hovered button takes the keyboard focus, so
    /// mouse and keys never show two different buttons as the current one.</summary>
    internal void UpdateHover(Vector2 screenPoint, bool pointerFree)
    {
        SceneObject? now = null;
        if (pointerFree)
        {
            var hit = HitTest(screenPoint);
            if (hit != null && FindUp<Button>(hit) is { Interactable: true } b) now = b.Owner;
        }
        if (now != null && now != Hovered) Focused = now;
        Hovered = now;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>UI elements in draw order (back to front) after the last layout.</summary>
    public IReadOnlyList<UiRect> DrawOrder { get { EnsureLayout(); return _drawOrder; } }

    internal void Register(Canvas c) { _canvases.Add(c); _layoutValid = false; }
    internal void Unregister(Canvas c) { _canvases.Remove(c); _layoutValid = false; }

    /// <summary>Lays out every canvas for the current screen. Runs at most once per frame unless invalidated.</summary>
    public void EnsureLayout()
    {
        if (_layoutValid && _layoutFrame == _rt.Time.FrameCount) return;
        _layoutFrame = _rt.Time.FrameCount;
        _layoutValid = true;
        _drawOrder.Clear();
        float sw = _rt.Input.ScreenWidth, sh = _rt.Input.ScreenHeight;
        // Canvases in sort order, then creation order (stable insertion sort: few canvases).
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var c in _canvases)
        {
            float lw = MathF.Log(sw / c.ReferenceWidth), lh = MathF.Log(sh / c.ReferenceHeight);
            float scale = MathF.Exp(lw + (lh - lw) * Math.Clamp(c.Match, 0f, 1f));
            c.Scale = scale;
            var root = new Rect(0, 0, sw / scale, sh / scale);
            var rr = c.Owner.GetComponent<UiRect>();
            if (rr != null) { rr.CanvasRect = root; rr.ScreenRect = new Rect(0, 0, sw, sh); }
            var ch = c.Owner.Children;
            for (int i = 0; i < ch.Count; i++) LayoutTree(ch[i], root, scale);
        }
    }

    private void LayoutTree(SceneObject o, Rect parent, float scale)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (o.GetComponent<Canvas>() is { IsLive: true }) return; // a nested canvas lays out itself
        var r = o.GetComponent<UiRect>();
        Rect mine = parent;
        if (r != null && r.Enabled)
        {
            mine = r.Layout(parent);
            r.CanvasRect = mine;
            r.ScreenRect = new Rect(mine.X * scale, mine.Y * scale, mine.Width * scale, mine.Height * scale);
            _drawOrder.Add(r);
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) LayoutTree(ch[i], mine, scale);
    }

    /// <summary>Topmost control under a screen point that takes the pointer, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPoint)
    {
        EnsureLayout();
        for (int i = _drawOrder.Count - 1; i >= 0; i--)
        {
            var r = _drawOrder[i];
            if (!r.ScreenRect.Contains(screenPoint)) continue;
            if (TakesPointer(r.Owner) && AcceptsPoint(r.Owner, screenPoint)) return r.Owner;
        }
        return null;
    }

    /// <summary>A control whose components include an enabled <see cref="IUiHitFilter"/> takes only the points it accepts;
    /// a refused point falls through to the controls behind it.</summary>
    private static bool AcceptsPoint(SceneObject o, Vector2 screenPoint)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiHitFilter f && comps[i].Enabled && !f.AcceptsPoint(screenPoint)) return false;
        return true;
    }

    private static bool TakesPointer(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<UiGroup>();
            if (g != null && g.Enabled && (!g.BlocksPointer || g.Alpha <= 0f)) return false;
        }
        var img = o.GetComponent<Image>();
        if (img != null && img.Enabled && img.RaycastTarget) return true;
        var txt = o.GetComponent<Text>();
        if (txt != null && txt.Enabled && txt.RaycastTarget) return true;
        return o.GetComponent<Button>() is { Enabled: true } || o.GetComponent<InputField>() is { Enabled: true };
    }

    /// <summary>True when the mouse pointer (or, on a touch screen, the given or last touch) is over a control.</summary>
    public bool IsPointerOverControl(int fingerId = -1)
    {
        var input = _rt.Input;
        if (fingerId >= 0)
        {
            foreach (var t in input.Touches) if (t.FingerId == fingerId) return HitTest(t.Position) != null;
            return false;
        }
        if (input.TouchCount > 0) return HitTest(input.GetTouch(input.TouchCount - 1).Position) != null;
        return HitTest(_rt.PointerPosition) != null;
    }

    // ------------------------------------------------------------ pointer dispatch (frame loop)

    private readonly Dictionary<int, SceneObject> _pressedControl = new();

    internal void Press(int pointerId, Vector2 screenPoint)
    {
        var hit = HitTest(screenPoint);
        if (hit == null) { _pressedControl.Remove(pointerId); return; }
        // A press on a control that can be selected moves the selection; a press on a plain image keeps it.
        var button = FindUp<Button>(hit);
        var field = FindUp<InputField>(hit);
        SceneObject target = button?.Owner ?? field?.Owner ?? hit;
        _pressedControl[pointerId] = target;
        if (button != null) { Selected = button.Owner; Focused = button.Owner; if (button.Interactable) button.IsPressed = true; }
        if (field != null) { Selected = field.Owner; field.IsFocused = true; }
        UnfocusOthers(field);
    }

    internal void Release(int pointerId, Vector2 screenPoint)
    {
        if (!_pressedControl.Remove(pointerId, out var target)) return;
        var button = target.GetComponent<Button>();
        if (button == null) return;
        button.IsPressed = false;
        if (target.IsDestroyed || !target.ActiveInHierarchy || !button.Enabled) return;
        var over = HitTest(screenPoint);
        for (var p = over; p != null; p = p.Parent)
            if (p == target) { button.Click(); return; }
    }

    private void UnfocusOthers(InputField? keep)
    {
        foreach (var c in _canvases)
            c.Owner.Walk(o => { var f = o.GetComponent<InputField>(); if (f != null && f != keep) f.IsFocused = false; });
    }

    private static T? FindUp<T>(SceneObject o) where T : Component
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<T>();
            if (c != null && c.Enabled) return c;
            if (p.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    internal void Invalidate() => _layoutValid = false;
}
