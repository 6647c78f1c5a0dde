using System.Reflection;
using Hushhouse.Engine;

namespace Tellin;

/// <summary>
/// The one way gameplay reaches the publisher's services. It builds the platform instance once, talks to it through
/// the capability interfaces only, and answers with fixed fallbacks when the services are off or when the platform
/// has no instance (a desktop: <see cref="AppConfig.SDK_ON"/> is on, but nothing was built, so every operation acts
/// as with the services off and no caller waits for a service that does not exist).
///
/// Calls the game makes (all on the main thread; <c>TellinSdk.Instance</c> creates the facade on first use):
/// <list type="bullet">
/// <item>Capture by an enemy: <c>if (Instance.HasInters()) Instance.ShowInters("GameEnd")</c>.</item>
/// <item>Settings panel opened: <c>if (Instance.HasInters()) Instance.ShowInters("Setting")</c>.</item>
/// <item>Main menu shown, hint button shown: <c>Instance.ShowBanner(BannerType.Bottom)</c>.</item>
/// <item>Ghost mode, hint cards, gifts: <c>if (Instance.HasVideo()) { time-scale := 0;
///   Instance.ShowVideo(placement, onSuccess, onFail); }</c>. Exactly one of the two handlers runs later, on the
///   main thread, and each must set the time-scale back to 1. With the services off the success handler runs at
///   once, inside the call. When <see cref="HasVideo"/> is false do not call <see cref="ShowVideo"/>: on Android
///   nothing would answer.</item>
/// <item>Back key: <see cref="ExitBtnChecker"/> calls <see cref="HasExit"/> and <see cref="Exit"/>.</item>
/// </list>
/// </summary>
public class TellinSdk : Component
{
    private Action? _videoSuccessHandle;
    private Action? _videoFailHandle;
    private IDovSdk? _dovSdk;
#pragma warning disable CS0169 // declared for the other platforms' builds; this build never sets them
    private IGoolgeSdk? _goolgeSdk;
    private IByteDanceSdk? _byteDanceSdk;
    private IOSSdkInstance? _iosSdk;
#pragma warning restore CS0169
    private ShuShu? _shuShu;

    private static TellinSdk? _instance;
    private static readonly object _lock = new();

    private static Action? _onVideoRewardSuccessEvent;
    private static Action<bool>? _onIOSPauseGameEvent;
    private static Action? _onRecordCompleteEvent;

    /// <summary>Raised after every successful rewarded video, after that video's own success handler.</summary>
    public static event Action OnVideoRewardSuccessEvent
    {
        add => Subscribe(ref _onVideoRewardSuccessEvent, value, true);
        remove => Subscribe(ref _onVideoRewardSuccessEvent, value, false);
    }

    /// <summary>Raised when the iOS side pauses (true) or resumes (false) the game.</summary>
    public static event Action<bool> OnIOSPauseGameEvent
    {
        add => Subscribe(ref _onIOSPauseGameEvent, value, true);
        remove => Subscribe(ref _onIOSPauseGameEvent, value, false);
    }

    /// <summary>Declared for the recording platforms; never raised here.</summary>
    public static event Action OnRecordCompleteEvent
    {
        add => Subscribe(ref _onRecordCompleteEvent, value, true);
        remove => Subscribe(ref _onRecordCompleteEvent, value, false);
    }

    /// <summary>Lock-free subscription: combine (or remove) and publish with compare-and-exchange, retried until no
    /// other writer slipped in between, so a subscription from another thread never loses a handler.</summary>
    private static void Subscribe<T>(ref T? field, T? handler, bool add) where T : Delegate
    {
        T? seen = Volatile.Read(ref field);
        while (true)
        {
            var next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            var found = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(found, seen)) return;
            seen = found;
        }
    }

    // ------------------------------------------------------------ the singleton

    /// <summary>The facade, created on first use on a kept object "TellinSdk" of the current runtime.</summary>
    public static TellinSdk Instance
    {
        get
        {
            var seen = _instance;
            if (IsLive(seen)) return seen!;
            lock (_lock)
            {
                if (!IsLive(_instance))
                {
                    var rt = Runtime.Current ?? throw new InvalidOperationException("TellinSdk needs a running game.");
                    var o = rt.CreateObject("TellinSdk");
                    var sdk = o.AddComponent<TellinSdk>();
                    _instance = sdk;
                    sdk.Init();
                }
                return _instance!;
            }
        }
    }

    /// <summary>True while a live singleton exists.</summary>
    public static bool HasInstance => IsLive(_instance);

    /// <summary>Forgets the singleton; a later <see cref="Instance"/> creates a second object.</summary>
    public static void SetInstanceNull() => _instance = null;

    // A destroyed object counts as missing, and so does one left behind in a runtime that is no longer running.
    private static bool IsLive(TellinSdk? s) =>
        s != null && s.Owner != null && !s.Owner.IsDestroyed && s.Owner.Runtime != null && s.Owner.Runtime == Runtime.Current;

    private void Init()
    {
        Owner.Runtime!.Scenes.KeepAcrossLoads(Owner);
        if (!AppConfig.SDK_ON) return;
        switch (Owner.Runtime.Host.Platform)
        {
            case PlatformKind.IPhone:
                // The iOS instance is not part of this build: its calls would all be empty.
                break;
            case PlatformKind.Android:
                BuildAndroid();
                break;
        }
    }

    private void BuildAndroid()
    {
        _dovSdk = CreateSdk<IDovSdk>("Tellin.DovSdkInstance");
        _dovSdk.InitializeSdk(OnRewardVideoCallBack);
        _shuShu = new ShuShu(_dovSdk);
    }

    /// <summary>Creates a platform instance from its full type name through its (bool isEnable) constructor.</summary>
    public static T CreateSdk<T>(string className) where T : class
    {
        var type = typeof(TellinSdk).Assembly.GetType(className) ?? Type.GetType(className);
        if (type == null)
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
                if ((type = asm.GetType(className)) != null) break;
        object? made = null;
        var ctor = type?.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, new[] { typeof(bool) });
        if (ctor != null) made = ctor.Invoke(new object[] { AppConfig.SDK_ON });
        if (made is T t) return t;
        throw new InvalidCastException(className + " 不可转为 " + typeof(T).Name + ",请检查是否引入" + className);
    }

    // Services take effect only with the switch on and an instance built; otherwise every operation falls back.
    private IDovSdk? Sdk => AppConfig.SDK_ON ? _dovSdk : null;

    // ------------------------------------------------------------ operations

    public bool IsEnable => AppConfig.SDK_ON;

    public SdkType SdkType => SdkType.Dov;

    public void Build() { }

    /// <summary>Plays a rewarded video. The handlers replace those of any earlier video; the platform reports one
    /// result later. With the services off the success handler runs at once.</summary>
    public void ShowVideo(string sceneName, Action? success, Action? fail)
    {
        _videoSuccessHandle = success;
        _videoFailHandle = fail;
        var sdk = Sdk;
        if (sdk != null) sdk.ShowVideo(sceneName);
        else success?.Invoke();
    }

    public bool HasVideo() => Sdk?.GetVideoFlag() ?? true;

    public void ShowBanner(BannerType bannerType) => Sdk?.ShowBanner((int)bannerType);

    public void HideBanner() => Sdk?.HideBanner();

    public bool HasInters() => Sdk?.GetIntersFlag() ?? false;

    /// <summary>Shows an interstitial; the placement name is the caller's record and is not passed on.</summary>
    public void ShowInters(string sceneName) => Sdk?.ShowInters();

    public bool HasBigNative() => Sdk?.GetBigNativeFlag() ?? false;

    public void ShowBigNative() => Sdk?.ShowBigNative();

    public void HideBigNative() => Sdk?.HideBigNative();

    public bool HasExit() => Sdk?.IsSupportExit() ?? false;

    public void Exit() => Sdk?.Exit();

    public bool HasGameCounsel() => Sdk?.HasGameCounsel() ?? false;

    public ChannelName GetChannelName() => Sdk is { } s ? (ChannelName)s.GetChannelName() : ChannelName.UNKNOWN;

    /// <summary>Logs the player in; either handler may be missing. With the services off success runs at once.</summary>
    public void Login(Action? success, Action? fail)
    {
        var sdk = Sdk;
        if (sdk != null) sdk.Login(success, fail);
        else success?.Invoke();
    }

    // Screen recording exists on the mini-game platform only.
    public bool CanRecord() => false;
    public bool StartRecord() => false;
    public bool StopRecord() => true;
    public bool CanShareRecord() => false;
    public float GetRecordDuration() => 0f;
    public void ShareRecord(Action success, Action<string> fail, Action cancel, string title, List<string> topics) { }
    public void ClearRecord() { }
    public void OpenReview() { }

    public void DotEvent(string eventName, string field, string value) => _shuShu?.DotEvent(eventName, field, value);
    public void DotEvent(string eventName, string field, int value) => _shuShu?.DotEvent(eventName, field, value);
    public void DotEvent(string eventName, string field, float value) => _shuShu?.DotEvent(eventName, field, value);
    public void DoEventMultiple(string eventName, List<object> keyValues) => _shuShu?.DotEvent(eventName, keyValues);

    // ------------------------------------------------------------ results from the platform

    /// <summary>The platform's one result for the video in progress.</summary>
    public void OnRewardVideoCallBack(bool success)
    {
        if (success) InvokeVideoSuccess();
        else _videoFailHandle?.Invoke();
    }

    public void InvokeVideoSuccess()
    {
        _videoSuccessHandle?.Invoke();
        Volatile.Read(ref _onVideoRewardSuccessEvent)?.Invoke();
    }

    public void InvokeVideoFail() => _videoFailHandle?.Invoke();

    public static void InvokeIOSPauseEvent(bool isPause) => Volatile.Read(ref _onIOSPauseGameEvent)?.Invoke(isPause);
}
