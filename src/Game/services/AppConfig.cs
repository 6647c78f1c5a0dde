namespace Tellin;

/// <summary>Compiled-in configuration of the service layer.</summary>
public static class AppConfig
{
    /// <summary>Services switched on. When false every facade operation takes its fixed fallback.</summary>
    public static bool SDK_ON = true;

    /// <summary>The publishing channel of this build.</summary>
    public const AppChannel CHANNEL = AppChannel.Dov;

    /// <summary>Advert unit identifiers of the mini-game channel; this build has none.</summary>
    public const string BYTE_DANCE_VIDEO_AD_ID = "";
    public const string BYTE_DANCE_INTERS_AD_ID = "";
}

public enum SdkType { None = 0, Dov = 1, Google = 2, IOS = 3, ByteDance = 4 }

public enum AppChannel { Dov = 1, Google = 2, IOSInland = 3, IOSOverseas = 4, ByteDanceMiniGame = 5, Test = 6 }

public enum BannerType { Bottom = 0, Top = 1 }

/// <summary>Android store channel numbers as the platform reports them.</summary>
public enum ChannelName
{
    UNKNOWN = -1,
    XIAO_MI = 1005,
    OPPO = 1007,
    VIVO = 1008,
    HUA_WEI = 1012,
    HUA_WEI_FOREIGN = 1182,
    OTHER = 1238,
}

/// <summary>Stored settings of the service layer. Kept for the channel builds; the facade does not read it.</summary>
public sealed class SdkPreference
{
    public bool HasVideoFlag = true;
    public bool HasBigNativeFlag = true;
    public bool HasIntersFlag = true;
    public ChannelName ChannelName = ChannelName.UNKNOWN;
    public bool VideoWatchSuccess = true;
}
