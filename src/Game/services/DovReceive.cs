using System.Globalization;
using System.Text.Json;
using Hushhouse.Engine;

namespace Tellin;

/// <summary>Command numbers the game sends to the host activity's "ReciveMessageFromGame".</summary>
public enum SendAndroid
{
    InitSDK = 0, Login = 1, ShowInterVideo = 3, BannerAD = 4, ShowRewardedVideo = 5, Exit = 8, ShowSplash = 11,
    queryGameData = 12, OpenMoment = 13, HideBanner = 14, getBigNativeFlag = 15, hideBigNative = 16,
    checkBigNative = 17, OpenMoreGame = 18, showBigNative = 19, UmCustomEvent = 20, UmCustomEvents = 21,
    switchAccount = 22, onLogout = 23, UmRegisterEvent = 24, setGameArchive = 25, getGameArchive = 26,
}

/// <summary>Message types the host activity sends to "DovReceive".</summary>
public enum FromAndroid
{
    InitSDKSuccessful = 0, InitSDKFail = 1, LoginSuccess = 2, LoginFail = 3, Exit = 4, onResult = 7,
    onResourceResult = 8, logoutResult = 9, onSwitchAccount = 10, getGameArchive = 11,
}

/// <summary>A handler run when a rewarded video succeeds.</summary>
public delegate void ADResult();

/// <summary>Receives rewarded-video results ("1" completed, anything else not).</summary>
public class ADListener : Component
{
    public virtual void RewardVideo(string code) { }
}

/// <summary>Receives initialisation and login results.</summary>
public class LoginListener : Component
{
    public virtual void InitSDKSuccessful() { }
    public virtual void InitSDKFail() { }
    public virtual void LoginSuccess() { }
    public virtual void LoginFail() { }
}

/// <summary>Receives the answers of the resource query and of the cloud archive.</summary>
public class DOVCallBack : Component
{
    public virtual void onCallBack(int type, string msg) { }
}

/// <summary>
/// The game's end of the conversation with the host activity: numbered commands out (through the engine's Java
/// host), JSON messages {"type": n, "msg": "..."} in, on the main thread, through send-message to the object
/// "DovReceive". Anything that is not such a message is dropped with one log line per kind of fault.
/// </summary>
public class DovReceive : Component
{
    public const string ObjectName = "DovReceive";
    /// <summary>The engine's Java player class and its static field holding the current activity.</summary>
    public const string PlayerClass = "org.hushhouse.host.HostPlayer";
    public const string ActivityField = "currentActivity";
    /// <summary>Longer messages are not parsed: no answer of the host comes near it, and a runaway one must not
    /// stall a frame.</summary>
    public const int MaxMessageLength = 256 * 1024;

    public static DovReceive? instance;

    public bool isLogin;
    public ADListener? adListener;
    public LoginListener? loginListener;
    public DOVCallBack? QueryGameDataListener;
    public DOVCallBack? GetGameArchive;
    public ADResult? adResult;

    protected override void OnCreated()
    {
        Owner.Name = ObjectName;
        Scenes.KeepAcrossLoads(Owner);
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The receiver: the registered one, else the component of the object "DovReceive", else a new kept
    /// object of that name (so the host can still reach it).</summary>
    public static DovReceive GetInstance()
    {
        if (Alive(instance)) return instance!;
        var rt = Runtime.Current ?? throw new InvalidOperationException("DovReceive needs a running game.");
        var found = rt.Scenes.FindAny(ObjectName)?.GetComponent<DovReceive>();
        if (found != null && !found.Owner.IsDestroyed) return instance = found;
        var o = rt.CreateObject(ObjectName);
        var made = o.AddComponent<DovReceive>();
        instance = made; // also set when the object is created inactive and OnCreated waits
        return made;
    }

    private static bool Alive(DovReceive? r) =>
        r != null && r.Owner != null && !r.Owner.IsDestroyed && r.Owner.Runtime != null && r.Owner.Runtime == Runtime.Current;

    public void initADListener(ADListener? l) => adListener = l;
    public void initLoginListener(LoginListener? l) => loginListener = l;
    public void initQueryGameDataListener(DOVCallBack? l) => QueryGameDataListener = l;
    public void initGetGameArchiveListener(DOVCallBack? l) => GetGameArchive = l;

    // ------------------------------------------------------------ commands

    public static void Login() { Send(SendAndroid.Login, ""); Log.Info("sdk", "调用登录"); }
    public static void switchAccount() { Send(SendAndroid.switchAccount, ""); Log.Info("sdk", "调用切换账户"); }
    public static void onLogout() { Send(SendAndroid.onLogout, ""); Log.Info("sdk", "调用登出"); }
    /// <summary>"0" bottom, "1" top.</summary>
    public static void ShowBanner(string msg) => Send(SendAndroid.BannerAD, msg);
    public static void HideBanner() => Send(SendAndroid.HideBanner, "");
    public static void ShowSplash() => Send(SendAndroid.ShowSplash, "");
    public static void Exit() => Send(SendAndroid.Exit, "");
    public static void getDownloadUrl(string Version) => Send(SendAndroid.queryGameData, Version);
    public static void setGameArchive(string GameArchiveVersion, string data) => Send(SendAndroid.setGameArchive, GameArchiveVersion + "_" + data);
    public static void getGameArchive(string GameArchiveVersion) => Send(SendAndroid.getGameArchive, GameArchiveVersion);
    public static void showBigNative() => Send(SendAndroid.showBigNative, "");
    public static void hideBigNative() => Send(SendAndroid.hideBigNative, "");
    public static void UmCustomEvent(string Event) => Send(SendAndroid.UmCustomEvent, Event);
    public static void checkBigNative() => Send(SendAndroid.checkBigNative, "");
    public static void OpenMoreGame() => Send(SendAndroid.OpenMoreGame, "");
    public static void Openforum() => Send(SendAndroid.OpenMoment, "");
    public static void UmRegisterEvent(string Event) => Send(SendAndroid.UmRegisterEvent, Event);

    /// <summary>Asks for an interstitial; nothing is sent when none is ready.</summary>
    public static void ShowInters()
    {
        if (getIntersFlag()) Send(SendAndroid.ShowInterVideo, "");
    }

    /// <summary>Asks for a rewarded video with <paramref name="Result"/> as the only success handler. Nothing is
    /// sent when no video is ready; the answer tells whether the command went out.</summary>
    public static bool ShowReward(ADResult? Result)
    {
        if (!getVideoFlag()) return false;
        var r = GetInstance();
        r.adResult = null;
        r.adResult += Result;
        Send(SendAndroid.ShowRewardedVideo, "");
        return true;
    }

    /// <summary>Runs the success handlers of the video in progress once, then empties the list.</summary>
    public static void result()
    {
        var r = GetInstance();
        var handlers = r.adResult;
        if (handlers == null) return;
        handlers();
        foreach (var d in handlers.GetInvocationList()) r.adResult -= (ADResult)d;
        if (r.adResult == null) Log.Info("sdk", "清除成功");
    }

    // ------------------------------------------------------------ queries

    public static bool getVideoFlag() => QueryBool("getVideoFlag");
    public static bool getIntersFlag() => QueryBool("getIntersFlag");
    public static bool getBigNativeFlag() => QueryBool("getBigNativeFlag");
    public static bool isSupportExit() => QueryBool("isSupportExit");

    internal static int requestChannelValue()
    {
        var act = Activity();
        if (act == null) return (int)ChannelName.UNKNOWN;
        try { return act.CallInt("requestChannelValue"); }
        catch (Exception e) { HostFault("requestChannelValue", e); return (int)ChannelName.UNKNOWN; }
    }

    private static bool QueryBool(string method)
    {
        var act = Activity();
        if (act == null) return false;
        try { return act.CallBool(method); }
        catch (Exception e) { HostFault(method, e); return false; }
    }

    private static void Send(SendAndroid command, string text)
    {
        var act = Activity();
        if (act == null) return;
        try { act.Call("ReciveMessageFromGame", (int)command, text ?? ""); }
        catch (Exception e) { HostFault("ReciveMessageFromGame", e); }
    }

    // Looked up anew for every call: the host may replace its activity.
    private static IJavaActivity? Activity()
    {
        var java = Runtime.Current?.Host.Java;
        if (java == null) { Log.Once(LogLevel.Warning, "sdk.nojava", "sdk", "no Java host: service commands are not sent"); return null; }
        var act = java.CurrentActivity(PlayerClass, ActivityField);
        if (act == null) Log.Once(LogLevel.Warning, "sdk.noactivity", "sdk", "the Java host has no current activity");
        return act;
    }

    private static void HostFault(string method, Exception e) =>
        Log.Once(LogLevel.Warning, "sdk.fault." + method, "sdk", $"the Java host failed in {method}: {e.GetType().Name}: {e.Message}");

    // ------------------------------------------------------------ messages from the host

    /// <summary>Entry point of the host's messages (send-message on "DovReceive").</summary>
    public void recieveMessageFromAndroid(string data)
    {
        if (!TryRead(data, out int type, out string msg)) return;
        Dowork(type, msg);
    }

    /// <summary>Reads {"type": integer or digits, "msg": string}; anything else is dropped.</summary>
    public static bool TryRead(string? data, out int type, out string msg)
    {
        type = 0; msg = "";
        if (data == null || data.Length > MaxMessageLength) return Drop("toolong", "message missing or too long: dropped");
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Drop("notobject", "message is not a JSON object: dropped");
            if (!root.TryGetProperty("type", out var t) || !root.TryGetProperty("msg", out var m))
                return Drop("nokey", "message lacks \"type\" or \"msg\": dropped");
            string? typeText = t.ValueKind switch
            {
                JsonValueKind.Number => t.GetRawText(),
                JsonValueKind.String => t.GetString(),
                _ => null,
            };
            if (typeText == null || !int.TryParse(typeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out type))
                return Drop("type", "message \"type\" is not an integer: dropped");
            if (m.ValueKind != JsonValueKind.String) return Drop("msg", "message \"msg\" is not a string: dropped");
            msg = m.GetString() ?? "";
            return true;
        }
        // JsonException: not JSON; ArgumentException and InvalidOperationException: text with broken surrogates.
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            type = 0; msg = "";
            return Drop("notjson", "message is not JSON: dropped");
        }
    }

    private static bool Drop(string kind, string line)
    {
        Log.Once(LogLevel.Warning, "sdk.drop." + kind, "sdk", line);
        return false;
    }

    /// <summary>Hands one message to its listener; types without a listener, or not listed, are ignored.</summary>
    public void Dowork(int type, string msg)
    {
        switch (type)
        {
            case (int)FromAndroid.InitSDKSuccessful:
                Log.Info("sdk", "QNZSDK 初始化调用成功");
                if (Listener(loginListener, type)) loginListener!.InitSDKSuccessful();
                break;
            case (int)FromAndroid.InitSDKFail:
                Log.Info("sdk", "QNZSDK 初始化调用失败");
                if (Listener(loginListener, type)) loginListener!.InitSDKFail();
                break;
            case (int)FromAndroid.LoginSuccess:
                Log.Info("sdk", "QNZSDK 登录调用成功");
                Log.Info("sdk", "账号为::::" + msg);
                if (Listener(loginListener, type)) loginListener!.LoginSuccess();
                break;
            case (int)FromAndroid.LoginFail:
            case (int)FromAndroid.logoutResult:
            case (int)FromAndroid.onSwitchAccount:
                Log.Info("sdk", "QNZSDK 登录调用失败");
                if (Listener(loginListener, type)) loginListener!.LoginFail();
                break;
            case (int)FromAndroid.onResult:
                if (Listener(adListener, type)) adListener!.RewardVideo(msg);
                break;
            case (int)FromAndroid.onResourceResult:
                Log.Info("sdk", "msg::::::::::下载" + msg);
                if (Listener(QueryGameDataListener, type)) QueryGameDataListener!.onCallBack(type, msg);
                break;
            case (int)FromAndroid.getGameArchive:
                Log.Info("sdk", "msg::::::::::存档" + msg);
                if (Listener(GetGameArchive, type)) GetGameArchive!.onCallBack(type, msg);
                break;
            default:
                Drop("unknown", $"message type {type} is not handled: ignored");
                break;
        }
    }

    private static bool Listener(Component? l, int type)
    {
        if (l != null && !l.Owner.IsDestroyed) return true;
        Drop("nolistener." + type, $"message type {type} has no listener: dropped");
        return false;
    }
}

public static class DovReceiveExtension
{
    /// <summary>The store channel the host reports (a <see cref="ChannelName"/> value).</summary>
    public static int GetChannelName() => DovReceive.requestChannelValue();
}
