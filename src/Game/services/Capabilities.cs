/*
 * Contracts through which the service facade reaches a platform instance. Each narrow interface
 * covers one service, and the composites at the end bundle what one kit offers; DovSdkInstance
 * implements IDovSdk by forwarding to DovReceive. There InitializeSdk has to precede video and
 * login calls, because it attaches the listeners that carry their results back.
 */
namespace Tellin;

// Small capability interfaces: a platform instance is reached only through these, so the facade never depends on
// which publisher kit a build carries.

public interface IBannerAd
{
    void ShowBanner(int bannerType);
    void HideBanner();
}

public interface IIntersAd
{
    bool GetIntersFlag();
    void ShowInters();
    void ShowInters(string sceneName);
}

public interface IVideoAd
{
    /// <summary>
    /// Returns no result: the outcome reaches the callback given to InitializeSdk, and with no
    /// video ready DovSdkInstance sends nothing and that callback stays silent.
    /// </summary>
    void ShowVideo(string sceneName);
    void ShowVideo();
    bool GetVideoFlag();
}

public interface IBigNativeAd
{
    bool GetBigNativeFlag();
    void ShowBigNative();
    void HideBigNative();
}

public interface IExit
{
    void Exit();
    bool IsSupportExit();
}

public interface ILogin
{
    /// <summary>
    /// DovSdkInstance keeps one pair of callbacks, so a second call replaces the first; fail also
    /// runs on a later logout or account switch.
    /// </summary>
    void Login(Action? success, Action? fail);
}

public interface IGetSubChannel
{
    int GetChannelName();
}

public interface IHasGameCounsel
{
    /// <summary>
    /// DovSdkInstance compares the channel with 1182 only, so an unknown channel (-1) yields true.
    /// </summary>
    bool HasGameCounsel();
}

public interface IShuShuDotEventCaller
{
    void ShuShuDotEvent(string eventName, string data, string value);
    void ShuShuDotEvent(string eventName, string data, float value);
    void ShuShuDotEvent(string eventName, string data, int value);
    void ShuShuDotEvent(string eventName, List<object> values);
}

public interface IInitializeSdk<in T>
{
    /// <summary>
    /// In DovSdkInstance the Action&lt;bool&gt; receives video results, not the outcome of
    /// initialisation.
    /// </summary>
    void InitializeSdk(T arg);
}

public interface IInitializeSdk<in T1, in T2>
{
    void InitializeSdk(T1 arg1, T2 arg2);
}

public interface IByteDanceRecord
{
    bool CanRecord();
    bool StartRecord();
    bool StopRecord();
    bool CanShareRecord();
    float GetRecordDuration();
    void ShareRecord(Action success, Action<string> fail, Action cancel, string title, List<string> topics);
    void ClearRecord();
}

// Declared for other platforms' builds; nothing here implements them.
public interface IOpenReview { void OpenReview(); }
public interface IOpenMoreGame { void OpenMoreGame(); }
public interface IOpenProtocol { void OpenProtocol(); }
public interface IHasContactUs { bool HasContactUs(); }
public interface IHasMoreGameButton { bool HasMoreGameButton(); }
public interface IHasProtocol { bool HasProtocol(); }

/// <summary>The Android publisher kit, as the facade uses it.</summary>
public interface IDovSdk : IBannerAd, IIntersAd, IVideoAd, IExit, IShuShuDotEventCaller, IBigNativeAd, IGetSubChannel,
    IHasGameCounsel, IInitializeSdk<Action<bool>>, ILogin
{
}

public interface IGoolgeSdk : IBannerAd, IIntersAd, IVideoAd, IExit, IShuShuDotEventCaller, IInitializeSdk<Action<bool>>
{
}

public interface IByteDanceSdk : IBannerAd, IIntersAd, IVideoAd, IHasGameCounsel, IByteDanceRecord, IInitializeSdk<Action<bool>>
{
}
