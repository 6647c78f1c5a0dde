using Hushhouse.Engine;

namespace Tellin;

/// <summary>What every Android platform instance holds: the Java player class, the current activity, the switch.</summary>
public abstract class AndroidSdk
{
    public readonly bool IsEnable;
    protected IJavaHost? _javaClass;
    protected IJavaActivity? _currentActivity;

    protected AndroidSdk(bool isEnable)
    {
        IsEnable = isEnable;
        if (!isEnable) return;
        _javaClass = Runtime.Current?.Host.Java;
        _currentActivity = _javaClass?.CurrentActivity(DovReceive.PlayerClass, DovReceive.ActivityField);
        Log.Info("sdk", "安卓实例已创建");
    }
}

/// <summary>
/// The Android platform instance behind the facade: forwards to <see cref="DovReceive"/> and turns the host's video
/// and login results into the facade's callbacks. Creating it sends nothing; the first command is the login that
/// <see cref="DovSDK"/> asks for.
/// </summary>
public sealed class DovSdkInstance : AndroidSdk, IDovSdk
{
    public const string ListenerObjectName = "DovSdkADListener";

    private Action<bool>? _videoCallBackHandle;
    private DovSdkADListener? _adListener;
    private readonly ReportDataCreator _reportDataCreator;
    private DovSdkLoginListener? _loginListener;
    private Action? _loginSuccess, _loginFail;
    // One result per video that was actually requested: a host that answers twice, or answers a video nobody asked
    // for, must not run a reward twice.
    private bool _videoPending;

    private static readonly ADResult NoOp = () => { };

    public DovSdkInstance(bool isEnable) : base(isEnable) => _reportDataCreator = new ReportDataCreator();

    public void InitializeSdk(Action<bool> callback)
    {
        _videoCallBackHandle = callback;
        var rt = Runtime.Current ?? throw new InvalidOperationException("DovSdkInstance needs a running game.");
        var receiverObject = rt.Scenes.FindAny(DovReceive.ObjectName);
        var receiver = receiverObject?.GetComponent<DovReceive>();
        if (receiver == null)
        {
            var o = rt.CreateObject(DovReceive.ObjectName);
            receiver = o.AddComponent<DovReceive>();
            rt.Scenes.KeepAcrossLoads(o);
            DovReceive.instance = receiver;
        }
        var listeners = rt.CreateObject(ListenerObjectName);
        rt.Scenes.KeepAcrossLoads(listeners);
        _adListener = listeners.AddComponent<DovSdkADListener>();
        _adListener._videoCallBackHandle = OnVideoCallBack;
        _loginListener = listeners.AddComponent<DovSdkLoginListener>();
        _loginListener.OnLoginResult = OnLoginResult;
        receiver.adListener = _adListener;
        receiver.loginListener = _loginListener;
        listeners.AddComponent<ExitBtnChecker>();
    }

    public void ShowBanner(int bannerType) => DovReceive.ShowBanner(bannerType.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void HideBanner() => DovReceive.HideBanner();
    public bool GetIntersFlag() => DovReceive.getIntersFlag();
    public bool GetVideoFlag() => DovReceive.getVideoFlag();
    public bool GetBigNativeFlag() => DovReceive.getBigNativeFlag();
    public void ShowInters() => DovReceive.ShowInters();
    public void ShowInters(string sceneName) => DovReceive.ShowInters();
    public void ShowVideo() => ShowVideo("");
    public void ShowVideo(string sceneName)
    {
        if (DovReceive.ShowReward(NoOp)) _videoPending = true;
    }
    public void ShowBigNative() => DovReceive.showBigNative();
    public void HideBigNative() => DovReceive.hideBigNative();
    public void Exit() => DovReceive.Exit();
    public bool IsSupportExit() => DovReceive.isSupportExit();
    public int GetChannelName() => DovReceiveExtension.GetChannelName();
    public bool HasGameCounsel() => GetChannelName() != (int)ChannelName.HUA_WEI_FOREIGN;

    public void Login(Action? success, Action? fail)
    {
        _loginSuccess = success;
        _loginFail = fail;
        DovReceive.Login();
    }

    public void ShuShuDotEvent(string eventName, string data, string value) => DovReceive.UmCustomEvent(_reportDataCreator.CreateReportJson(eventName, data, value));
    public void ShuShuDotEvent(string eventName, string data, float value) => DovReceive.UmCustomEvent(_reportDataCreator.CreateReportJson(eventName, data, value));
    public void ShuShuDotEvent(string eventName, string data, int value) => DovReceive.UmCustomEvent(_reportDataCreator.CreateReportJson(eventName, data, value));
    public void ShuShuDotEvent(string eventName, List<object> values) => DovReceive.UmCustomEvent(_reportDataCreator.CreateReportJson(eventName, values!));

    private void OnVideoCallBack(bool success)
    {
        if (!_videoPending)
        {
            Log.Once(LogLevel.Warning, "sdk.video.unasked", "sdk", "a video result arrived with no video in progress: ignored");
            return;
        }
        _videoPending = false;
        _videoCallBackHandle?.Invoke(success);
    }

    private void OnLoginResult(bool result)
    {
        if (result) _loginSuccess?.Invoke();
        else _loginFail?.Invoke();
    }
}

/// <summary>The Android instance's video listener: "1" is a completed video.</summary>
public sealed class DovSdkADListener : ADListener
{
    public Action<bool>? _videoCallBackHandle;

    public override void RewardVideo(string code)
    {
        if (code == "1")
        {
            DovReceive.result();
            _videoCallBackHandle?.Invoke(true);
        }
        else _videoCallBackHandle?.Invoke(false);
    }
}

/// <summary>The Android instance's login listener. A failed login logs the account out before the game hears of it.</summary>
public sealed class DovSdkLoginListener : LoginListener
{
    public Action<bool>? OnLoginResult;

    public override void LoginSuccess()
    {
        OnLoginResult?.Invoke(true);
        DovReceive.GetInstance().isLogin = true;
    }

    public override void LoginFail()
    {
        DovReceive.GetInstance().isLogin = false;
        DovReceive.onLogout();
        OnLoginResult?.Invoke(false);
    }

    public override void InitSDKFail() => DovReceive.GetInstance().isLogin = false;
}

/// <summary>
/// The per-process SDK object: logs the player in once, at its first use, and keeps the video-hint unlock flags of
/// the current level (cleared by <see cref="GameInit"/> when a chapter is chosen, never saved).
/// </summary>
public sealed class DovSDK : Component
{
    private static DovSDK? _instance;
    private static readonly object _lock = new();

    public bool KeyDarkTip, KeyGreenTip, KeyRedTip, SawTip, PistolTip, CrowbarTip, AxeTip, ScrewdriverTip, KnifeTip,
        WrenchTip, KusachkiTip, WoodTip, CodeTip, MolotokTip, WheelTip, JerrycanTip, KeycarTip, CanoePaddleTip, MeatTip;

    public static DovSDK Instance
    {
        get
        {
            var seen = _instance;
            if (IsLive(seen)) return seen!;
            lock (_lock)
            {
                if (!IsLive(_instance))
                {
                    var rt = Runtime.Current ?? throw new InvalidOperationException("DovSDK needs a running game.");
                    var o = rt.CreateObject("DovSDK");
                    rt.Scenes.KeepAcrossLoads(o);
                    var made = o.AddComponent<DovSDK>();
                    _instance = made;
                    made.Init();
                }
                return _instance!;
            }
        }
    }

    private static bool IsLive(DovSDK? s) =>
        s != null && s.Owner != null && !s.Owner.IsDestroyed && s.Owner.Runtime != null && s.Owner.Runtime == Runtime.Current;

    private void Init()
    {
        var sdk = TellinSdk.Instance;
        sdk.Build();
        sdk.Login(null, null);
    }

    public void Build() { }

    /// <summary>Locks every hint card again: a new level starts.</summary>
    public void GameInit()
    {
        KeyDarkTip = KeyGreenTip = KeyRedTip = SawTip = PistolTip = CrowbarTip = AxeTip = ScrewdriverTip = KnifeTip = false;
        WrenchTip = KusachkiTip = WoodTip = CodeTip = MolotokTip = WheelTip = JerrycanTip = KeycarTip = CanoePaddleTip = MeatTip = false;
    }
}

/// <summary>The back key opens the channel's exit dialog, once per press, where the channel has one.</summary>
public sealed class ExitBtnChecker : Component
{
    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.Escape) && TellinSdk.Instance.HasExit()) TellinSdk.Instance.Exit();
    }
}
