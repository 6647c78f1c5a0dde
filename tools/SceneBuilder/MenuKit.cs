using System.Reflection;
using Hushhouse.Engine;
using Hushhouse.Game.UI;
using static Hushhouse.Engine.MeshShape;

namespace Hushhouse.Tools.SceneBuilder;

/// <summary>
/// A button's click binding: the operation is looked up on the component class when the scene is built, so a
/// renamed operation breaks the build rather than the button.
/// </summary>
public sealed class Click : IJsonValue
{
    private readonly string _target, _component, _method;
    private readonly object? _arg;

    private Click(string target, Type component, string method, object? arg)
    {
        bool found = component.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Any(m => m.Name == method && m.GetParameters().Length == (arg == null ? 0 : 1));
        if (!found) throw new SceneBuildException($"{component.Name} has no public operation '{method}' taking {(arg == null ? "no argument" : "one argument")}");
        _target = target; _component = component.Name; _method = method; _arg = arg;
    }

    /// <summary>Calls <paramref name="method"/> of the <typeparamref name="T"/> on the object <paramref name="target"/>.</summary>
    public static Click On<T>(string target, string method, object? arg = null) where T : Component => new(target, typeof(T), method, arg);

    public IEnumerable<Ref> Refs => _target.Length == 0 ? [] : [new Ref(_target)];

    public void Write(JsonText w)
    {
        w.BeginObject();
        w.Prop("target", _target);
        w.Prop("component", _component);
        w.Prop("method", _method);
        if (_arg != null) { w.Key("arg"); w.Value(_arg); }
        w.EndObject();
    }
}

/// <summary>
/// Shared pieces of the menu scenes: the canvas with keyboard navigation, panels, labels, buttons in one style, and
/// the night view of the house that stands behind the main menu. Layout is in canvas units of the 1280x720
/// reference; everything that must stay on screen in a 4:3 window keeps within about 1100 units of width.
/// </summary>
public abstract class MenuKit : SceneKit
{
    public const string Gold = "#b08850", GoldDim = "#b08850AA", Cream = "#eee8dc", Ink = "#0b0b0e", Panel = "#0b0b0eE0";
    public const string ButtonFill = "#1a1410E8", ButtonBorder = "#b08850AA";

    protected MenuKit() => Game.State.VariblesGlobalText.Fill();

    public static UiRectSpec At((double, double) anchor, (double, double) pos, (double, double) size, (double, double)? pivot = null) =>
        new(anchor, anchor, pivot ?? (0.5, 0.5), pos, size);

    public static UiRectSpec Stretch((double, double) inset = default) =>
        new((0, 0), (1, 1), (0.5, 0.5), (0, 0), (-2 * inset.Item1, -2 * inset.Item2));

    /// <summary>The screen's canvas: keyboard navigation over its buttons, Escape pressing <paramref name="back"/>.</summary>
    protected Obj Canvas(string back = "", string first = "")
    {
        var c = new Obj("Canvas") { Ui = Stretch() }
            .With(Comp.Of<Engine.Canvas>())
            .With(Comp.Of<MenuKeys>())
            .With(Comp.Of<MenuLayer>().Set(nameof(MenuLayer.BackButton), back).Set(nameof(MenuLayer.DefaultButton), first));
        return Add(c);
    }

    public static Obj Box(string name, UiRectSpec rect, string color, double radius = 0, double border = 0, string borderColor = GoldDim, bool blocks = false)
    {
        var img = Comp.Of<Image>().Set(nameof(Image.Color), color);
        if (radius > 0) img.Set(nameof(Image.CornerRadius), radius);
        if (border > 0) img.Set(nameof(Image.Border), border).Set(nameof(Image.BorderColor), borderColor);
        if (!blocks) img.Set(nameof(Image.RaycastTarget), false);
        return new Obj(name) { Ui = rect }.With(img);
    }

    public static Obj Label(string name, UiRectSpec rect, string text, double size = 28, string color = Cream, TextAlign align = TextAlign.MiddleCenter)
        => new Obj(name) { Ui = rect }.With(Comp.Of<Text>()
            .Set(nameof(Text.Content), text).Set(nameof(Text.FontSize), size).Set(nameof(Text.Color), color).Set(nameof(Text.Alignment), align));

    public static Obj IconBox(string name, UiRectSpec rect, string icon, string color = Cream)
        => new Obj(name) { Ui = rect }.With(Comp.Of<Image>()
            .Set(nameof(Image.Color), "#00000000").Set(nameof(Image.Icon), icon).Set(nameof(Image.IconColor), color).Set(nameof(Image.RaycastTarget), false));

    /// <summary>A button in the menus' style: dark fill, gold rim, an optional icon at the left and a label.
    /// The label object is "NAMEText" unless <paramref name="labelName"/> says otherwise.</summary>
    public static Obj Button(string name, UiRectSpec rect, string label, Click[] clicks, string icon = "", double fontSize = 32,
        string? labelName = null, string fill = ButtonFill)
    {
        var b = new Obj(name) { Ui = rect }
            .With(Comp.Of<Image>().Set(nameof(Image.Color), fill).Set(nameof(Image.CornerRadius), 12)
                .Set(nameof(Image.Border), 2).Set(nameof(Image.BorderColor), ButtonBorder))
            .With(Comp.Of<Engine.Button>().Set(nameof(Engine.Button.OnClick), clicks));
        double h = rect.Size.Y;
        if (icon != "")
        {
            b.Child(IconBox(name + "Icon", At((0, 0.5), (14 + h * 0.3, 0), (h * 0.6, h * 0.6), (0, 0.5)), icon, Gold));
        }
        if (label != "" || labelName != null)
        {
            double left = icon != "" ? 14 + h * 0.9 : 0;
            b.Child(Label(labelName ?? name + "Text",
                new UiRectSpec((0, 0), (1, 1), (0, 0.5), (left, 0), (-left - (icon != "" ? 14 : 0), 0)), label, fontSize,
                align: icon != "" ? TextAlign.MiddleLeft : TextAlign.MiddleCenter));
        }
        return b;
    }

    /// <summary>A small square icon button (the gear, back, close).</summary>
    public static Obj IconButton(string name, UiRectSpec rect, string icon, Click[] clicks)
    {
        var b = new Obj(name) { Ui = rect }
            .With(Comp.Of<Image>().Set(nameof(Image.Color), ButtonFill).Set(nameof(Image.CornerRadius), rect.Size.Y / 2)
                .Set(nameof(Image.Border), 2).Set(nameof(Image.BorderColor), ButtonBorder)
                .Set(nameof(Image.Icon), icon).Set(nameof(Image.IconColor), Cream))
            .With(Comp.Of<Engine.Button>().Set(nameof(Engine.Button.OnClick), clicks));
        return b;
    }

    /// <summary>The back button of a side screen, top left: its <see cref="Game.UI.Back"/> makes it load "main".</summary>
    public static Obj BackButton(string name = "Back")
    {
        var b = Button(name, At((0, 1), (36, -36), (200, 64), (0, 1)), "返回", [], icon: "back", fontSize: 28);
        b.With(Comp.Of<Back>());
        return b;
    }

    /// <summary>The gear at the top right: opens the settings panel.</summary>
    public static Obj Gear(string name = "IcoSetup")
        => IconButton(name, At((1, 1), (-36, -36), (76, 76), (1, 1)), "gear", [Click.On<IcoSetup>(name, nameof(IcoSetup.ShowSetup))])
            .With(Comp.Of<IcoSetup>());

    /// <summary>A camera of a menu scene, slowly breathing up and down.</summary>
    protected Obj MenuCamera(V3 pos, V3 rot, double fov = 50, bool drift = true)
    {
        var cam = new Obj("MenuCamera") { Position = R(pos), Rotation = R(rot) }.With(Comp.Of<Camera>().Set(nameof(Camera.FieldOfView), fov));
        if (drift) cam.With(Comp.Of<Tween>().Set(nameof(Tween.Kind), nameof(TweenKind.Bob)).Set(nameof(Tween.Amount), 0.12).Set(nameof(Tween.Duration), 14));
        return Add(cam);
    }

    // ------------------------------------------------------------------ the house at night

    static readonly Look Planks = new("#5c4030", "planks", 1.2);
    static readonly Look Roof = new("#2e2420", "roof", 1.5);
    static readonly Look Stone = new("#4a4846", "concrete", 2.0);
    static readonly Look Grass = new("#26331e", "grass", 3.0);
    static readonly Look Dirt = new("#3a3026", "dirt", 2.0);

    /// <summary>
    /// The house seen from its garden at night: a two-storey wooden house with a gabled roof, warm light in a few
    /// windows, a bulb over the porch, the garage beside it, a fence, bare trees and a cold moon light from behind.
    /// Centred on the origin, front facing -Z. Few, large static boxes so the view holds its frame rate.
    /// </summary>
    protected void NightHouse()
    {
        Ambient = "#141722"; Background = "#05070d"; FogColor = "#0b0e17"; FogDensity = 0.035;
        Box("Ground", (0, -0.05, 5), (80, 0.1, 70), Grass, solid: false);
        Box("Path", (0, 0.005, -6), (1.6, 0.01, 8), Dirt, solid: false);
        // Body of the house, both storeys, 10 wide and 8 deep.
        Box("HouseBody", (0, 3, 4), (10, 6, 8), Planks, solid: false);
        Box("Foundation", (0, 0.2, 4), (10.3, 0.4, 8.3), Stone, solid: false);
        Mesh("RoofFront", (0, 7.1, 1.9), MeshShape.Box, (10.8, 0.16, 4.8), Roof.Color, Roof.Texture, Roof.TextureScale, rot: (-30, 0, 0));
        Mesh("RoofBack", (0, 7.1, 6.1), MeshShape.Box, (10.8, 0.16, 4.8), Roof.Color, Roof.Texture, Roof.TextureScale, rot: (30, 0, 0));
        Box("GableFill", (0, 7.0, 4), (9.9, 2.0, 4.5), Planks, solid: false);
        Box("Chimney", (3, 8.2, 5), (0.7, 2.6, 0.7), new("#5a3226", "brick", 1.0), solid: false);
        Box("Garage", (-7.5, 2.1, 4), (5, 4.2, 7.6), Planks, solid: false);
        Box("GarageRoof", (-7.5, 4.25, 4), (5.4, 0.15, 8), Roof, solid: false);
        Box("GarageDoor", (-7.5, 1.3, 0.17), (3.2, 2.6, 0.06), new("#3c4044", "metal", 0.5), solid: false);
        // Porch: floor, two posts, a small roof and the boarded door.
        Box("Porch", (1.5, 0.45, -0.9), (4, 0.1, 1.8), new("#4e3826", "planks", 1.0), solid: false);
        Box("PorchRoof", (1.5, 2.7, -0.9), (4.2, 0.12, 2), Roof, solid: false);
        Box("PorchPostL", (-0.4, 1.55, -1.7), (0.14, 2.2, 0.14), Planks, solid: false);
        Box("PorchPostR", (3.4, 1.55, -1.7), (0.14, 2.2, 0.14), Planks, solid: false);
        Box("FrontDoor", (1.5, 1.55, -0.02), (1.0, 2.1, 0.06), new("#3a2618", "planks", 0.5), solid: false);
        // Windows: the lit ones glow warm, the dark ones show the night.
        (double X, double Y, bool Lit)[] windows = [(-3, 1.7, true), (4, 1.7, false), (-3, 4.6, false), (0.5, 4.6, true), (4, 4.6, false)];
        for (int i = 0; i < windows.Length; i++)
        {
            var (x, y, lit) = windows[i];
            Mesh($"Window{i}", (x, y, -0.02), MeshShape.Box, (1.2, 1.3, 0.04), lit ? "#3a2a14" : "#0c1018",
                into: null).Mesh!.Emissive = lit ? "#ffb860" : null;
            Box($"WindowSill{i}", (x, y - 0.72, -0.08), (1.4, 0.08, 0.16), Planks, solid: false);
            Box($"WindowBarV{i}", (x, y, -0.05), (0.06, 1.3, 0.03), new("#2a1e16"), solid: false);
            Box($"WindowBarH{i}", (x, y, -0.05), (1.2, 0.06, 0.03), new("#2a1e16"), solid: false);
        }
        // Fence along the front of the garden.
        for (int i = 0; i < 15; i++)
        {
            double x = -14 + i * 2;
            if (Math.Abs(x) < 1.2) continue;
            Box($"FencePost{i}", (x, 0.6, -10), (0.12, 1.2, 0.12), new("#3a2c20", "bark", 1.0), solid: false);
        }
        Box("FenceRailL", (-7.6, 0.9, -10), (12.8, 0.08, 0.06), new("#3a2c20", "planks", 1.0), solid: false);
        Box("FenceRailR", (7.6, 0.9, -10), (12.8, 0.08, 0.06), new("#3a2c20", "planks", 1.0), solid: false);
        // Bare trees.
        (double X, double Z, double H)[] trees = [(-13, 2, 7), (11, 6, 8), (14, -4, 6), (-16, -6, 5.5), (8, 14, 9)];
        for (int i = 0; i < trees.Length; i++)
        {
            var (x, z, h) = trees[i];
            Mesh($"Trunk{i}", (x, h / 2, z), MeshShape.Cylinder, (0.4, h, 0.4), "#2a2018", "bark", 1.0);
            Mesh($"Crown{i}", (x, h * 0.85, z), MeshShape.Cone, (2.6, h * 0.7, 2.6), "#101a12");
        }
        PlaceStatics();

        Add(new Obj("PorchLight") { Position = (1.5, 2.4, -1.2) }
            .With(Comp.Of<Light>().Set(nameof(Light.Color), "#ffc27a").Set(nameof(Light.Intensity), 1.4).Set(nameof(Light.Range), 9))
            .With(Comp.Of<Tween>().Set(nameof(Tween.Kind), nameof(TweenKind.Flicker)).Set(nameof(Tween.Amount), 0.05))
            .Child(new Obj("PorchBulb") { Mesh = new MeshSpec(Sphere, (0.14, 0.14, 0.14), "#fff0c8", emissive: "#ffd890") }));
        Add(new Obj("WindowGlowDown") { Position = (-3, 1.7, -1.2) }
            .With(Comp.Of<Light>().Set(nameof(Light.Color), "#ffa850").Set(nameof(Light.Intensity), 0.8).Set(nameof(Light.Range), 6)));
        Add(new Obj("WindowGlowUp") { Position = (0.5, 4.6, -1.2) }
            .With(Comp.Of<Light>().Set(nameof(Light.Color), "#ffa850").Set(nameof(Light.Intensity), 0.7).Set(nameof(Light.Range), 6)));
        Add(new Obj("Moon") { Rotation = (40, 150, 0) }
            .With(Comp.Of<Light>().Set(nameof(Light.Kind), nameof(LightKind.Directional)).Set(nameof(Light.Color), "#7c8cb8").Set(nameof(Light.Intensity), 0.55)));
        Add(new Obj("MoonDisc") { Position = (-22, 26, 45), Mesh = new MeshSpec(Sphere, (3, 3, 3), "#c8d0e0", emissive: "#c0c8dc") });
    }
}
