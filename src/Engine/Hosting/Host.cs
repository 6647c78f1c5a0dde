using System.Diagnostics;

namespace Hushhouse.Engine;

public enum PlatformKind { Desktop, Android, IPhone, Editor }

/// <summary>
/// The Java host as the game reaches it: a class handle whose static field holds the current activity, and calls
/// of activity methods. Looked up anew on each call, as the host may replace the activity.
/// </summary>
public interface IJavaHost
{
    /// <summary>The current activity, or null when there is none.</summary>
    IJavaActivity? CurrentActivity(string className, string staticField);
}

public interface IJavaActivity
{
    void Call(string method, int command, string payload);
    bool CallBool(string method);
    int CallInt(string method);
}

/// <summary>A Java host that records calls and answers queries from tables; the stand-in on desktop and in tests.</summary>
public sealed class RecordingJavaHost : IJavaHost, IJavaActivity
{
    public readonly List<(string Method, int Command, string Payload)> Calls = new();
    public readonly List<string> Queries = new();
    public readonly Dictionary<string, bool> BoolAnswers = new();
    public readonly Dictionary<string, int> IntAnswers = new();
    public bool HasActivity = true;
    public int Lookups;

    public IJavaActivity? CurrentActivity(string className, string staticField) { Lookups++; return HasActivity ? this : null; }
    public void Call(string method, int command, string payload) => Calls.Add((method, command, payload));
    public bool CallBool(string method) { Queries.Add(method); return BoolAnswers.TryGetValue(method, out var b) && b; }
    public int CallInt(string method) { Queries.Add(method); return IntAnswers.TryGetValue(method, out var i) ? i : 0; }
}

/// <summary>
/// What the game asks of the platform: its kind, the application identifier, opening a URL, quitting, the Java
/// host and delivering a message to a named scene object (the host's way of calling into the game).
/// </summary>
public class HostServices
{
    public PlatformKind Platform { get; set; } = PlatformKind.Desktop;
    public string ApplicationId { get; set; } = "org.hushhouse.game";
    public IJavaHost? Java { get; set; }

    /// <summary>URLs opened so far (tests read it).</summary>
    public readonly List<string> OpenedUrls = new();

    /// <summary>Set when the game asked to quit; the host loop ends with this exit code.</summary>
    public int? QuitCode { get; private set; }

    /// <summary>Opens a URL with the desktop's opener, passed as one argument (never through a shell).
    /// Only http, https and market links are opened. A desktop has no app store: a market link is logged in one
    /// line and nothing is opened (a browser would only show an error for it).</summary>
    public virtual void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "market"))
        {
            Log.Warn("host", $"refused to open '{url}': not an http(s) or market link");
            return;
        }
        if (Platform == PlatformKind.Desktop && uri.Scheme == "market")
        {
            Log.Info("host", $"no app store on this desktop: '{url}' not opened");
            return;
        }
        if (Platform != PlatformKind.Desktop || !OperatingSystem.IsLinux() || !LaunchUrls) return;
        Launch(url);
    }

    /// <summary>Hands a checked URL to the desktop's opener.</summary>
    protected virtual void Launch(string url)
    {
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            Process.Start(psi);
        }
        catch (Exception e) { Log.Warn("host", $"could not open '{url}': {e.Message}"); }
    }

    /// <summary>False in tests and headless runs: URLs are recorded, not launched.</summary>
    public bool LaunchUrls { get; set; } = true;

    public virtual void Quit(int exitCode = 0) => QuitCode = exitCode;

    /// <summary>Set when the run has failed but should stay on screen (an error the player must see): the host goes
    /// on to its frame limit or until the window closes, then ends with this code unless the game quit.</summary>
    public int? FailureCode { get; private set; }

    /// <summary>Marks the run as failed (see <see cref="FailureCode"/>); the first failure's code is kept.</summary>
    public void Fail(int exitCode = 1) => FailureCode ??= exitCode;

    /// <summary>The exit code a host returns when its loop ends: the game's quit code, else the failure code, else 0.</summary>
    public int ExitCode => QuitCode ?? FailureCode ?? 0;

    private readonly Queue<string> _screenshots = new();

    /// <summary>Asks the host to write the next presented frame as PNG (scripted checks); ignored headless.</summary>
    public void RequestScreenshot(string path) => _screenshots.Enqueue(path);

    /// <summary>The host takes the oldest pending screenshot request, if any.</summary>
    internal bool TryTakeScreenshotRequest(out string path) => _screenshots.TryDequeue(out path!);

    /// <summary>Calls a public operation taking one string on every component of the named active object.
    /// Returns false (logged) when the object or operation does not exist.</summary>
    public bool SendMessage(Runtime rt, string objectName, string method, string argument)
    {
        var o = rt.Scenes.Find(objectName);
        if (o == null) { Log.Warn("host", $"message '{method}' for '{objectName}': no such object"); return false; }
        bool delivered = false;
        foreach (var c in o.Components.ToArray())
        {
            var mi = c.GetType().GetMethod(method, new[] { typeof(string) });
            if (mi == null) continue;
            try { mi.Invoke(c, new object[] { argument }); }
            catch (System.Reflection.TargetInvocationException e) { Lifecycle.ReportException(c, "message " + method, e.InnerException ?? e); }
            delivered = true;
        }
        if (!delivered) Log.Warn("host", $"message '{method}' for '{objectName}': no component takes it");
        return delivered;
    }
}
