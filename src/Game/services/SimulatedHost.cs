/*
 * Plays the part of the Android side on a desktop, so the game's bridge can be run without a
 * phone. Install switches a runtime to the Android platform and sets the host object as its Java
 * seam; from then on the game's queries are answered at once from the settings, while commands
 * arrive through Call and change the archive, the counters or the panel's screens. Whatever needs
 * a reply is put in a first-in, first-out outbox. The panel's frame update runs the advert timers,
 * then empties that outbox towards the receiver, so without a living panel no answer leaves.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Hushhouse.Engine;
using Hushhouse.Game.UI;

namespace Tellin;

/// <summary>What the simulated publisher kit has to offer.</summary>
public sealed class SimulatedHostSettings
{
    /// <summary>
    /// Read only by the "getVideoFlag" query: the command that starts a video plays it without
    /// looking here.
    /// </summary>
    public bool VideoReady = true;
    /// <summary>
    /// Checked by the query and again by the command, so when false a show command does nothing.
    /// </summary>
    public bool IntersReady = true;
    public bool BigNativeReady = true;
    public bool SupportsExit = true;
    public bool LoginSucceeds = true;
    public int Channel = (int)ChannelName.OTHER;
    /// <summary>Real seconds a rewarded video runs; closed earlier it does not count.</summary>
    public float VideoSeconds = 5f;
    /// <summary>
    /// Also the length of the splash. Keep it at zero or above, because the panel's frame update
    /// counts down only from such values.
    /// </summary>
    public float IntersSeconds = 2f;
    /// <summary>The address the resource query answers, whatever the version.</summary>
    public string ResourceUrl = "https://downloads.example.org/hushhouse/resources.zip";
    /// <summary>Where the cloud archive is kept; null keeps it in memory only.</summary>
    public string? ArchiveFile;
}

/// <summary>
/// A stand-in for the host activity on the desktop, reached through the same Java host seam as a phone's: it answers
/// the queries from its settings and plays the commands as a publisher's kit would, with panels of its own on top of
/// the game (a five-second rewarded video that can be closed early, a two-second interstitial, a banner strip, an exit
/// dialog). Its answers are the bridge's JSON messages, delivered to "DovReceive" on the main thread from the next
/// frame on, never inside the call that caused them. A video it started is always answered: "1" when it ran to the
/// end, "0" when it was closed, so a game frozen for a video always resumes.
/// </summary>
public sealed class SimulatedJavaHost : IJavaHost, IJavaActivity
{
    /// <summary>
    /// The object given to Install, not a copy, and read afresh at each query or command, so a test
    /// can change a setting while the game runs. ArchiveFile is the exception for loading: it is
    /// read once, on construction.
    /// </summary>
    public readonly SimulatedHostSettings Settings;
    private readonly Runtime _rt;
    /// <summary>
    /// Finished JSON texts in the order they were sent; Send fills it and Deliver empties it.
    /// </summary>
    private readonly Queue<string> _outbox = new();
    /// <summary>
    /// Archive data by version. Names are compared ordinally, so "a" and "A" are two archives.
    /// </summary>
    private readonly Dictionary<string, string> _archive = new(StringComparer.Ordinal);
    private SimulatedHostPanel? _panel;

    /// <summary>Every command received, in order (tools and tests read it).</summary>
    public readonly List<(int Command, string Payload)> Commands = new();
    /// <summary>
    /// Counts only messages handed to an existing receiver; those dropped for want of one are left
    /// out.
    /// </summary>
    public int MessagesDelivered { get; private set; }
    /// <summary>
    /// Goes up only when a new video opens, not when the command arrives during a running one.
    /// While a video plays it is ahead of VideosAnswered.
    /// </summary>
    public int VideosStarted { get; private set; }
    public int VideosAnswered { get; private set; }
    public int AnalyticsReports { get; private set; }

    /// <summary>
    /// Private because the object is of use only once Install has wired it to the runtime. The
    /// settings must be complete by now, since the archive is loaded from the path they hold.
    /// </summary>
    private SimulatedJavaHost(Runtime rt, SimulatedHostSettings settings)
    {
        _rt = rt;
        Settings = settings;
        LoadArchive();
    }

    /// <summary>Makes <paramref name="rt"/> an Android game talking to a simulated kit.</summary>
    public static SimulatedJavaHost Install(Runtime rt, SimulatedHostSettings? settings = null)
    {
        settings ??= new SimulatedHostSettings();
        // Fills in the caller's own settings object, and must come before the constructor, which
        // reads the path. A host made by Install therefore has an archive file even when none was
        // named.
        settings.ArchiveFile ??= Path.Combine(rt.Saves.DataFolder, "sim-archive.json");
        var sim = new SimulatedJavaHost(rt, settings);
        rt.Host.Platform = PlatformKind.Android;
        rt.Host.Java = sim;
        // Builds the panel now, so that its frame update is running before the first command is
        // sent.
        sim.Panel();
        Log.Info("sim", "simulated publisher kit installed: adverts, exit dialog, login and archive are played on screen");
        return sim;
    }

    /// <summary>
    /// One object is both host and activity, so the names asked for make no difference.
    /// </summary>
    public IJavaActivity? CurrentActivity(string className, string staticField) => this;

    /// <summary>
    /// Builds the panel on first use and again if its object was destroyed. Bind comes after the
    /// component is added, which is why the panel reaches its host through a nullable field and
    /// only from clicks and frames.
    /// </summary>
    public SimulatedHostPanel Panel()
    {
        if (_panel != null && !_panel.Owner.IsDestroyed) return _panel;
        var o = _rt.CreateObject(SimulatedHostPanel.ObjectName);
        _rt.Scenes.KeepAcrossLoads(o);
        _panel = o.AddComponent<SimulatedHostPanel>();
        _panel.Bind(this);
        return _panel;
    }

    // ------------------------------------------------------------ queries

    public bool CallBool(string method) => method switch
    {
        "getVideoFlag" => Settings.VideoReady && !Panel().VideoPlaying,
        "getIntersFlag" => Settings.IntersReady,
        "getBigNativeFlag" => Settings.BigNativeReady,
        "isSupportExit" => Settings.SupportsExit,
        _ => Unknown(method, false),
    };

    public int CallInt(string method) => method == "requestChannelValue" ? Settings.Channel : Unknown(method, 0);

    /// <summary>
    /// Gives a misspelt or unsupported method a harmless answer (false or 0) in place of an
    /// exception. The log key holds the method name, so each name has its own warning.
    /// </summary>
    private static T Unknown<T>(string method, T answer)
    {
        Log.Once(LogLevel.Warning, "sim.method." + method, "sim", $"no such activity method '{method}'");
        return answer;
    }

    // ------------------------------------------------------------ commands

    public void Call(string method, int command, string payload)
    {
        // Other method names stop here and are not recorded in Commands.
        if (method != "ReciveMessageFromGame") { Unknown(method, 0); return; }
        payload ??= "";
        // Recorded before the switch, so unknown and ignored commands are in the list too.
        Commands.Add((command, payload));
        var panel = Panel();
        // The cast accepts any integer; a number without a matching case falls through to the
        // default branch.
        switch ((SendAndroid)command)
        {
            case SendAndroid.InitSDK:
                Send(FromAndroid.InitSDKSuccessful, "");
                break;
            case SendAndroid.Login:
                // Queued ahead of the login result, and the outbox keeps order, so the game hears
                // of the initialisation first.
                Send(FromAndroid.InitSDKSuccessful, "");
                if (Settings.LoginSucceeds) Send(FromAndroid.LoginSuccess, "sim-player");
                else Send(FromAndroid.LoginFail, "");
                break;
            case SendAndroid.switchAccount:
                // Succeeds whatever LoginSucceeds says, and carries a different player text from
                // the one Login sends.
                Send(FromAndroid.LoginSuccess, "sim-player-2");
                break;
            case SendAndroid.onLogout:
                break; // logged out quietly: answering would make a failed login log out again and again
            case SendAndroid.ShowRewardedVideo:
                if (panel.VideoPlaying) break; // the running video answers for both
                VideosStarted++;
                panel.StartVideo(Settings.VideoSeconds);
                break;
            case SendAndroid.ShowInterVideo:
                if (Settings.IntersReady) panel.ShowTimed(SimulatedHostPanel.Inters, Settings.IntersSeconds);
                break;
            case SendAndroid.ShowSplash:
                panel.ShowTimed(SimulatedHostPanel.Splash, Settings.IntersSeconds);
                break;
            case SendAndroid.BannerAD:
                // "1" puts the strip at the top; any other payload, the empty one included, puts
                // it at the bottom.
                panel.ShowBanner(top: payload == "1");
                break;
            case SendAndroid.HideBanner:
                panel.HideBanner();
                break;
            case SendAndroid.showBigNative:
                if (Settings.BigNativeReady) panel.ShowBigNative(true);
                break;
            case SendAndroid.hideBigNative:
                panel.ShowBigNative(false);
                break;
            case SendAndroid.Exit:
                // Without exit support the command is dropped silently: no dialog and no message.
                if (Settings.SupportsExit) panel.ShowExit();
                break;
            case SendAndroid.queryGameData:
                Send(FromAndroid.onResourceResult, ResourceAnswer(payload));
                break;
            case SendAndroid.setGameArchive:
                // Storing sends no answer; the game sees the result only by asking for the
                // archive.
                StoreArchive(payload);
                break;
            case SendAndroid.getGameArchive:
                Send(FromAndroid.getGameArchive, ArchiveAnswer(payload));
                break;
            case SendAndroid.UmCustomEvent:
            case SendAndroid.UmCustomEvents:
            case SendAndroid.UmRegisterEvent:
                // Reports are only counted here; their payloads can be read in Commands.
                AnalyticsReports++;
                break;
            case SendAndroid.OpenMoment:
            case SendAndroid.OpenMoreGame:
            case SendAndroid.checkBigNative:
            case SendAndroid.getBigNativeFlag:
                Log.Info("sim", $"command {command}: nothing to show on a desktop");
                break;
            default:
                Log.Once(LogLevel.Warning, "sim.command." + command, "sim", $"unknown command {command}: ignored");
                break;
        }
    }

    internal void VideoEnded(bool completed)
    {
        // Reached only through the panel's EndVideo, which lets each started video through once,
        // so one start gives one answer.
        VideosAnswered++;
        Send(FromAndroid.onResult, completed ? "1" : "0");
    }

    internal void ExitChosen(bool quit)
    {
        // Choosing "No" has no effect beyond the dialog closing, and the game is not told.
        if (quit) _rt.Host.Quit(0);
    }

    /// <summary>
    /// The message is embedded as a JSON string even when it is JSON itself, as the resource and
    /// archive answers are. The receiver has to parse twice: first the envelope with type and msg,
    /// then the text inside msg.
    /// </summary>
    private void Send(FromAndroid type, string msg) =>
        _outbox.Enqueue("{\"type\":" + ((int)type).ToString(CultureInfo.InvariantCulture) + ",\"msg\":" + JsonSerializer.Serialize(Clean(msg)) + "}");

    /// <summary>Text as a Java string would carry it into JSON: a broken surrogate becomes U+FFFD.</summary>
    private static string Clean(string s)
    {
        // Looks for the first broken surrogate before copying anything, so ordinary text comes
        // back as the same string.
        for (int i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            // A high half followed by a low half is one valid character: the extra step skips its
            // second half, which would otherwise look broken.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            var chars = s.ToCharArray();
            // Starts again from the beginning on the copy and repairs every lone half, one for
            // one, so the length stays the same: a lone high half between "a" and "b" gives "a",
            // U+FFFD, "b".
            for (int j = 0; j < chars.Length; j++)
            {
                if (!char.IsSurrogate(chars[j])) continue;
                if (char.IsHighSurrogate(chars[j]) && j + 1 < chars.Length && char.IsLowSurrogate(chars[j + 1])) { j++; continue; }
                chars[j] = '\uFFFD';
            }
            return new string(chars);
        }
        return s;
    }

    /// <summary>Hands the waiting answers to the game; the panel calls it once per frame.</summary>
    internal void Deliver()
    {
        int n = _outbox.Count; // answers queued by these deliveries wait for the next frame
        for (int i = 0; i < n; i++)
        {
            // Taken out before the receiver is looked up, so an undeliverable message is not tried
            // again.
            var json = _outbox.Dequeue();
            if (_rt.Scenes.FindAny(DovReceive.ObjectName) == null) continue; // nobody listens: the message is lost, as on a phone
            MessagesDelivered++;
            _rt.Host.SendMessage(_rt, DovReceive.ObjectName, "recieveMessageFromAndroid", json);
        }
    }

    public int Pending => _outbox.Count;

    /// <summary>
    /// Gives {"data":[{"fileUrl":...,"version":...}]}, the shape ExamplequeryGameDate reads with
    /// the path "data", 0, "fileUrl". The version is echoed back and does not affect the address.
    /// </summary>
    private string ResourceAnswer(string version)
    {
        var o = new Dictionary<string, object> { ["data"] = new[] { new Dictionary<string, string> { ["fileUrl"] = Settings.ResourceUrl, ["version"] = Clean(version) } } };
        return JsonSerializer.Serialize(o);
    }

    // ------------------------------------------------------------ the archive

    private void StoreArchive(string payload)
    {
        // Splits at the first underscore only: "1_1111" is version "1" with data "1111", and
        // "2_a_b" is version "2" with data "a_b". Data may hold underscores but a version may not.
        // Without one, the whole payload is the version and its data is empty.
        int cut = payload.IndexOf('_');
        string version = cut < 0 ? payload : payload[..cut];
        string data = cut < 0 ? "" : payload[(cut + 1)..];
        _archive[version] = data;
        SaveArchive();
    }

    private string ArchiveAnswer(string version)
    {
        // A version never stored gives an empty "gameArchive", just like one stored empty, so the
        // game cannot tell them apart.
        _archive.TryGetValue(version, out var data);
        return JsonSerializer.Serialize(new Dictionary<string, string> { ["gameArchive"] = Clean(data ?? ""), ["version"] = Clean(version) });
    }

    /// <summary>
    /// Runs once, from the constructor. A missing file is normal on a first run and leaves the
    /// archive empty; an unreadable one is logged, stays on disk, and is replaced by the next
    /// successful save.
    /// </summary>
    private void LoadArchive()
    {
        var file = Settings.ArchiveFile;
        if (file == null || !File.Exists(file)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(file));
            if (stored != null) foreach (var (k, v) in stored) _archive[k] = v;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warn("sim", $"archive '{file}' unreadable ({e.Message}): starting empty");
        }
    }

    /// <summary>
    /// Writes the whole archive after each change. A failure is only logged: the data stays in
    /// memory and goes out with the next save that works.
    /// </summary>
    private void SaveArchive()
    {
        var file = Settings.ArchiveFile;
        if (file == null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // Written beside the target and then moved over it, so a write that breaks off
            // half-way leaves the previous archive in place.
            var tmp = file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(_archive.ToDictionary(p => Clean(p.Key), p => Clean(p.Value))));
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("sim", $"archive '{file}' not written: {e.Message}");
        }
    }
}

/// <summary>
/// The simulated kit's screens, on a canvas above the game's: rewarded video, interstitial and splash, banner, big
/// native advert and exit dialog. Runs on real time, as the game stands still (time-scale 0) while a video plays.
/// </summary>
public sealed class SimulatedHostPanel : Component
{
    /// <summary>
    /// These names are the scene objects' names, and Showing looks screens up by them, so tools and
    /// tests depend on them.
    /// </summary>
    public const string ObjectName = "SimulatedHost";
    public const string Video = "SimVideo", VideoClose = "SimVideoClose", VideoCount = "SimVideoCount";
    public const string Inters = "SimInters", Splash = "SimSplash", Banner = "SimBanner", BigNative = "SimBigNative";
    public const string ExitPanel = "SimExit", ExitYes = "SimExitYes", ExitNo = "SimExitNo";

    private SimulatedJavaHost? _host;
    private SceneObject? _video, _inters, _splash, _banner, _bigNative, _exit;
    private Text? _count;
    private UiRect? _bannerRect;
    /// <summary>
    /// For the interstitial and splash a negative value means idle. The video's state is held by
    /// _videoPlaying instead.
    /// </summary>
    private float _videoLeft = -1f, _intersLeft = -1f, _splashLeft = -1f;

    private bool _videoPlaying;

    public bool VideoPlaying => _videoPlaying;
    /// <summary>
    /// Meaningful only while VideoPlaying: a video closed early leaves its remaining time standing
    /// here.
    /// </summary>
    public float VideoSecondsLeft => MathF.Max(0f, _videoLeft);

    internal void Bind(SimulatedJavaHost host) => _host = host;

    protected override void OnCreated()
    {
        var canvas = Owner.AddComponent<Canvas>();
        canvas.SortOrder = 1000;
        var root = Owner.AddComponent<UiRect>();
        root.AnchorMin = Vector2.Zero; root.AnchorMax = Vector2.One; root.Size = Vector2.Zero;

        // Laid along the bottom edge at full width, 72 units high; ShowBanner sets the edge and
        // pivot anew each time.
        _banner = Box(Banner, Owner, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 72), new Color(0.95f, 0.8f, 0.25f, 0.95f), blocks: true);
        _bannerRect = _banner.GetComponent<UiRect>();
        Label(_banner, "Banner advert (simulated kit)", 28, new Color(0.1f, 0.08f, 0.02f));

        _bigNative = Box(BigNative, Owner, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(560, 320), new Color(0.2f, 0.3f, 0.45f, 0.96f), blocks: true);
        Label(_bigNative, "Native advert (simulated kit)", 30, Color.White);

        _inters = Modal(Inters, new Color(0.12f, 0.22f, 0.38f, 1f), "Interstitial advert\n(simulated kit, 2 s)");
        _splash = Modal(Splash, new Color(0.1f, 0.1f, 0.1f, 1f), "Splash advert\n(simulated kit)");

        _video = Modal(Video, new Color(0.03f, 0.03f, 0.05f, 1f), "Rewarded video\n(simulated kit)");
        var count = Box(VideoCount, _video, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(300, 160), new Color(0, 0, 0, 0), blocks: false);
        count.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, -120);
        _count = Label(count, "5", 110, new Color(1f, 0.85f, 0.3f));
        var close = MakeButton(VideoClose, _video, new Vector2(1, 1), new Vector2(-110, -60), new Vector2(180, 64), "Close  x");
        // Early closing takes the same path as running out, so hiding and answering are done in
        // one place.
        close.Clicked += () => EndVideo(completed: false);

        _exit = Modal(ExitPanel, new Color(0, 0, 0, 0.75f), "");
        var dialog = Box("SimExitDialog", _exit, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(620, 320), new Color(0.14f, 0.13f, 0.12f, 0.98f), blocks: true);
        var ask = Label(dialog, "Quit the game?\n(simulated channel dialog)", 34, Color.White);
        ask.Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 50);
        var yes = MakeButton(ExitYes, dialog, new Vector2(0.5f, 0f), new Vector2(-140, 70), new Vector2(220, 70), "Yes");
        var no = MakeButton(ExitNo, dialog, new Vector2(0.5f, 0f), new Vector2(140, 70), new Vector2(220, 70), "No");
        // The dialog is hidden before the host is told, as the host may end the game.
        yes.Clicked += () => { _exit!.SetActive(false); _host?.ExitChosen(true); };
        no.Clicked += () => { _exit!.SetActive(false); _host?.ExitChosen(false); };

        // The screens are built once and then only shown or hidden, so all of them have to start
        // hidden.
        foreach (var o in new[] { _banner, _bigNative, _inters, _splash, _video, _exit }) o.SetActive(false);
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledDelta;
        if (_videoPlaying)
        {
            _videoLeft -= dt;
            ShowCount();
            if (_videoLeft <= 0f) EndVideo(completed: true);
        }
        // The subtraction happens inside the test and is skipped when idle. With half-second
        // frames 2 runs 1.5, 1, 0.5, 0 and the advert is still up; the next frame gives -0.5,
        // which hides it and marks it idle.
        if (_intersLeft >= 0f && (_intersLeft -= dt) < 0f) _inters?.SetActive(false);
        if (_splashLeft >= 0f && (_splashLeft -= dt) < 0f) _splash?.SetActive(false);
        // Last, so the answer of a video that ended in this frame goes out in the same frame.
        _host?.Deliver();
    }

    internal void StartVideo(float seconds)
    {
        // The minimum keeps a zero or negative setting valid: the video still opens, ends through
        // the frame update and gets its answer.
        _videoLeft = MathF.Max(0.01f, seconds);
        _videoPlaying = true;
        // No real count is -1, so the label is written even if the last video stopped on the same
        // number.
        _shownCount = -1;
        ShowCount();
        _video?.SetActive(true);
    }

    private int _shownCount = -1;

    // The text changes once a second, not every frame.
    private void ShowCount()
    {
        // Rounded up, so 4.2 seconds left reads "5" and 0.3 reads "1"; "0" comes only when the
        // time is used up.
        int n = (int)MathF.Ceiling(MathF.Max(0f, _videoLeft));
        if (n == _shownCount || _count == null) return;
        _shownCount = n;
        _count.Content = n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the running video; it counts only when it ran to the end.</summary>
    public void EndVideo(bool completed)
    {
        // Makes a second call harmless, for instance a close after the time ran out, and so
        // prevents a second answer.
        if (!_videoPlaying) return;
        // Cleared before the host is told, so the video query no longer reports one running by the
        // time the answer is queued.
        _videoPlaying = false;
        _video?.SetActive(false);
        _host?.VideoEnded(completed);
    }

    internal void ShowTimed(string which, float seconds)
    {
        // Any name other than Inters is taken as the splash. Calling again during a showing
        // restarts its time.
        if (which == Inters) { _intersLeft = seconds; _inters?.SetActive(true); }
        else { _splashLeft = seconds; _splash?.SetActive(true); }
    }

    internal void ShowBanner(bool top)
    {
        if (_banner == null || _bannerRect == null) return;
        // Anchors and pivot share this edge value, so the strip lies inside the screen: at 1 it
        // hangs from the top edge, at 0 it stands on the bottom one.
        float y = top ? 1f : 0f;
        _bannerRect.AnchorMin = new Vector2(0, y); _bannerRect.AnchorMax = new Vector2(1, y);
        _bannerRect.Pivot = new Vector2(0.5f, y);
        _banner.SetActive(true);
    }

    internal void HideBanner() => _banner?.SetActive(false);
    internal void ShowBigNative(bool on) => _bigNative?.SetActive(on);
    internal void ShowExit() => _exit?.SetActive(true);

    /// <summary>
    /// Hidden screens still exist as inactive objects, so the answer rests on Find passing those
    /// over.
    /// </summary>
    public bool Showing(string which) => Engine.Scenes.Find(which) != null;

    // ------------------------------------------------------------ building the screens

    private SceneObject Modal(string name, Color color, string text)
    {
        var o = Box(name, Owner, Vector2.Zero, Vector2.One, Vector2.Zero, color, blocks: true);
        o.AddComponent<FreesPointer>(); // the desktop pointer must reach the panel's buttons
        // The exit screen passes an empty text and gets no label here, since its inner dialog
        // carries the question.
        if (text.Length > 0) Label(o, text, 44, new Color(0.95f, 0.93f, 0.88f)).Owner.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0, 60);
        return o;
    }

    /// <summary>
    /// With both anchors equal, size is the box's own size; with anchors apart it is added to the
    /// stretch between them, so zero covers the parent and (0, 72) between the bottom corners gives
    /// a full-width strip.
    /// </summary>
    private SceneObject Box(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Color color, bool blocks)
    {
        var o = Engine.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchorMin; r.AnchorMax = anchorMax; r.Size = size;
        r.Pivot = new Vector2(0.5f, 0.5f);
        var img = o.AddComponent<Image>();
        img.Color = color;
        // False lets the pointer through, as for the countdown, which is only there to be read.
        img.RaycastTarget = blocks;
        return o;
    }

    /// <summary>
    /// Fills the parent and is named after it, such as "SimBannerText". The component is returned
    /// so that callers can move the text or change it later.
    /// </summary>
    private Text Label(SceneObject parent, string text, float size, Color color)
    {
        var o = Engine.CreateObject(parent.Name + "Text", parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero; r.AnchorMax = Vector2.One; r.Size = Vector2.Zero;
        var t = o.AddComponent<Text>();
        t.Content = text; t.FontSize = size; t.Color = color;
        return t;
    }

    /// <summary>
    /// The position runs from the anchor point to the button's centre. The close button sits at
    /// (-110, -60) from the top right corner and measures 180 by 64, which leaves 20 units to the
    /// right edge and 28 to the top.
    /// </summary>
    private Button MakeButton(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text)
    {
        var o = Box(name, parent, anchor, anchor, size, new Color(0.2f, 0.2f, 0.22f, 0.95f), blocks: true);
        o.GetComponent<UiRect>()!.AnchoredPosition = position;
        var img = o.GetComponent<Image>()!;
        img.CornerRadius = 12; img.Border = 2; img.BorderColor = new Color(1, 1, 1, 0.5f);
        Label(o, text, 30, Color.White);
        return o.AddComponent<Button>();
    }
}
