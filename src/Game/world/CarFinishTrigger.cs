using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.World;

/// <summary>
/// The finish volume on the road of "final". When the car (a collider tagged "Player", or a body named "Player")
/// reaches it, the victory panel "Panel" shows and the engine sound of "BMWX54" fades out over a second; one
/// second later the caption "ImageText" goes and the button panel "Panel2" shows. Invisible in play.
/// </summary>
public class trigger : Component
{
    public const string CarName = "BMWX54";
    public const string PlayerTag = "Player";
    public const string PlayerBodyName = "Player";

    public SceneObject? Panel;
    public SceneObject? Panel2;
    public SceneObject? ImageText;
    /// <summary>Seconds from the finish to the second panel.</summary>
    public float Timer2 = 1f;
    /// <summary>1 once the second panel has been shown.</summary>
    public int State1 = 0;
    /// <summary>1 once the finish has been reached.</summary>
    public int State2 = 0;
    /// <summary>The car's engine sound.</summary>
    public new AudioSource? Engine;

    private Runtime Rt => Owner.Runtime!;

    protected override void OnStart()
    {
        var car = Rt.Scenes.Find(CarName);
        Engine = car?.GetComponent<AudioSource>();
        if (Engine == null) Missing(car == null ? CarName : CarName + "' audio source");
        if (Owner.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        if (!UiAttach.SetText(Rt, null, "FinishText", VariblesGlobalText.Text29)) Missing("FinishText");
        if (!UiAttach.SetText(Rt, null, "TextMain", VariblesGlobalText.Text31)) Missing("TextMain");
        Panel = FindLogged("Panel");
        Panel2 = FindLogged("Panel2");
        ImageText = FindLogged("ImageText");
        Panel2?.SetActive(false);
        Panel?.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag == PlayerTag) Reached();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Object.Name == PlayerBodyName) Reached();
    }

    private void Reached()
    {
        Panel?.SetActive(true);
        State2 = 1;
    }

    protected override void OnFrame()
    {
        if (State2 != 1) return;
        float dt = Rt.Time.Delta;
        if (Engine != null && !Engine.Owner.IsDestroyed && Engine.Volume > 0f) Engine.Volume = MathF.Max(0f, Engine.Volume - dt);
        if (State1 != 0) return;
        Timer2 -= dt;
        if (Timer2 > 0f) return;
        State1 = 1;
        if (ImageText != null) Rt.Destroy(ImageText);
        Panel2?.SetActive(true);
    }

    private SceneObject? FindLogged(string name)
    {
        var o = Rt.Scenes.Find(name);
        if (o == null) Missing(name);
        return o;
    }

    private void Missing(string name) =>
        Log.Once(LogLevel.Warning, "finish-missing:" + Owner.Path + ":" + name, "enemies",
            $"trigger on '{Owner.Path}': no '{name}'; the rest goes on");
}
