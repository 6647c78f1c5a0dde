using Hushhouse.Engine;

namespace Tellin;

/// <summary>A callback that native code invokes directly.</summary>
public delegate void Complete();

/// <summary>
/// The shape of the iOS platform instance. The facade does not build it and every forwarding call is empty; what it
/// fixes is the receiver the native side reports to and the facade's pause event.
/// </summary>
public sealed class IOSSdkInstance : IShuShuDotEventCaller
{
    public const string CallBackObjectName = "TELLIN_SDK_IOS_CALLBACK";

    private readonly IOSSdkCallBack? _callBack;
    private Action<bool>? _videoCallBack;
    private readonly ReportDataCreator _reportDataCreator;

    public IOSSdkInstance(bool isEnable)
    {
        _reportDataCreator = new ReportDataCreator();
        if (!isEnable) return;
        var rt = Runtime.Current ?? throw new InvalidOperationException("IOSSdkInstance needs a running game.");
        var o = rt.CreateObject(CallBackObjectName);
        rt.Scenes.KeepAcrossLoads(o);
        _callBack = o.AddComponent<IOSSdkCallBack>();
        _callBack.Initialize(OnVideoSuccess, OnIntersSuccess);
    }

    public IOSSdkCallBack? CallBack => _callBack;

    public void Initialize(Action<bool> videoCallBack) => _videoCallBack = videoCallBack;

    public void CallShowBanner() { }
    public void CallHideBanner() { }
    public void CallShowInters(string scene) { }
    public void CallShowVideo(string scene) { }
    public void CallOpenReview() { }
    public void DotEvent(string name, string json) { }
    public bool HasInters() => false;
    public bool HasVideo() => false;

    // The native binding would send these data parts; without it they are built and dropped.
    public void ShuShuDotEvent(string eventName, string data, string value) => _reportDataCreator.CreateDataReportJson(data, value);
    public void ShuShuDotEvent(string eventName, string data, float value) => _reportDataCreator.CreateDataReportJson(data, value);
    public void ShuShuDotEvent(string eventName, string data, int value) => _reportDataCreator.CreateDataReportJson(data, value);
    public void ShuShuDotEvent(string eventName, List<object> values) => _reportDataCreator.CreateDataReportJson(values!);

    public void OnVideoSuccess() => _videoCallBack?.Invoke(true);
    public void OnIntersSuccess() { }
}

/// <summary>
/// Receives the native side's reports through send-message on "TELLIN_SDK_IOS_CALLBACK". Pause and resume are
/// idempotent: a second pause keeps the time-scale cached by the first, so resuming restores what the game had.
/// </summary>
public sealed class IOSSdkCallBack : Component
{
    private Action? _videoSuccessCallBack;
    private Action? _interSuccessCallBack;
    private bool _isPauseByIOS;
    private float _cacheTimeScale = 1f;

    public bool IsPauseByIOS => _isPauseByIOS;

    public void Initialize(Action? videoSuccess, Action? interSuccess)
    {
        _videoSuccessCallBack = videoSuccess;
        _interSuccessCallBack = interSuccess;
    }

    public void VideoPlaybackComplete() => _videoSuccessCallBack?.Invoke();

    public void IntersPlaybackComplete() => _interSuccessCallBack?.Invoke();

    public void StopGame()
    {
        if (_isPauseByIOS) return;
        _isPauseByIOS = true;
        _cacheTimeScale = Time.TimeScale;
        Time.TimeScale = 0f;
        Log.Info("Tellin", "##Tellin IOS端暂停游戏");
        TellinSdk.InvokeIOSPauseEvent(true);
    }

    public void ResumeGame()
    {
        if (!_isPauseByIOS) return;
        _isPauseByIOS = false;
        Time.TimeScale = _cacheTimeScale;
        Log.Info("Tellin", "##Tellin IOS端恢复游戏");
        TellinSdk.InvokeIOSPauseEvent(false);
    }

    // Send-message delivers one string; the native side passes an empty one.
    public void VideoPlaybackComplete(string _) => VideoPlaybackComplete();
    public void IntersPlaybackComplete(string _) => IntersPlaybackComplete();
    public void StopGame(string _) => StopGame();
    public void ResumeGame(string _) => ResumeGame();
}
