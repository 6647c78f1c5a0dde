using Hushhouse.Engine;

namespace Hushhouse.Game.State;

/// <summary>
/// The start-up scene's loader: loads the first game scene in the background while a progress bar and a percentage
/// show how far it is, then lets the loaded scene replace the start-up scene. The first scene is the first name of
/// <see cref="FirstScenes"/> whose scene file exists, so the scene file decides.
/// </summary>
public class StartupLoader : Component
{
    /// <summary>Candidates for the first scene, in order of preference.</summary>
    public string[] FirstScenes = { SceneNames.Main, SceneNames.Game, SceneNames.Sandbox };
    /// <summary>The bar's image; its <see cref="Image.Fill"/> follows the progress.</summary>
    public Image? ProgressBar;
    /// <summary>The percentage text ("0%" … "100%").</summary>
    public Text? PercentText;
    /// <summary>Real seconds the start-up screen stays at least, so the bar is seen even when loading is instant.</summary>
    public float MinimumSeconds = 0.75f;

    /// <summary>Shown in place of the percentage when the first scene cannot be loaded ({0}: the scene's name).</summary>
    public const string FailedText = "加载失败：“{0}”";

    private static readonly string[] Percents = BuildPercents();
    private SceneLoadOperation? _op;
    private float _shown;
    private int _lastPercent = -1;
    private bool _armed;

    /// <summary>The scene being loaded, or null before the load started or when no candidate exists.</summary>
    public string? Target { get; private set; }

    /// <summary>The running load (null before start or when no candidate exists).</summary>
    public SceneLoadOperation? Operation => _op;

    private static string[] BuildPercents()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        return a;
    }

    protected override void OnCreated()
    {
        Show(0f);
        foreach (var name in FirstScenes)
        {
            if (string.IsNullOrEmpty(name) || !Scenes.Exists(name)) continue;
            Target = name;
            break;
        }
        if (Target == null)
        {
            Log.Error("startup", "none of the first scenes exists: " + string.Join(", ", FirstScenes));
            if (PercentText != null) PercentText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, FailedText, string.Join(", ", FirstScenes));
            Engine.Host.Fail(1);
            return;
        }
        _op = Scenes.LoadAsync(Target);
        _op.AllowActivation = false;
    }

    protected override void OnFrame()
    {
        if (_op == null) return;
        _shown += Time.UnscaledDelta;
        if (_op.Failed)
        {
            // Stay on this screen with the reason instead of a bar frozen at 0 %; the run ends with code 1.
            Log.Error("startup", $"the first scene '{Target}' could not be loaded");
            if (PercentText != null) PercentText.Content = string.Format(System.Globalization.CultureInfo.InvariantCulture, FailedText, Target);
            Engine.Host.Fail(1);
            _op = null;
            return;
        }
        if (_armed) { _op.AllowActivation = true; return; }
        // The built scene waits at 0.9 until the screen has been up long enough; then one frame shows the full bar
        // and the next lets the scene go live (it replaces this one at the end of that frame).
        if (_shown >= MinimumSeconds && _op.Progress >= 0.9f)
        {
            Show(1f);
            _armed = true;
            return;
        }
        Show(MathF.Min(_op.Progress, 0.9f));
    }

    private void Show(float progress)
    {
        float p = Math.Clamp(progress, 0f, 1f);
        if (ProgressBar != null) ProgressBar.Fill = p;
        int percent = (int)MathF.Round(p * 100f);
        if (percent == _lastPercent) return;
        _lastPercent = percent;
        if (PercentText != null) PercentText.Content = Percents[percent];
    }
}
