namespace Hushhouse.Game.State;

/// <summary>
/// On-screen strings that are not rows of <see cref="VariblesGlobalText"/>: the initial titles and
/// descriptions of the video-hint cards and the frame-rate overlay labels. <see cref="All"/> lists
/// every one of them so the bundled font can be checked against it; add new shown strings here.
/// </summary>
public static class UiStrings
{
    /// <summary>Initial hint-card title for KeyDark.</summary>
    public const string KeyDarkName = "黑色钥匙";
    /// <summary>Initial hint-card description for KeyDark.</summary>
    public const string KeyDarkInstructions = "开启挂有黑色锁的门";
    /// <summary>Initial hint-card title for KeyGreen.</summary>
    public const string KeyGreenName = "绿色钥匙";
    /// <summary>Initial hint-card description for KeyGreen.</summary>
    public const string KeyGreenInstructions = "开启挂有绿色锁的门";
    /// <summary>Initial hint-card title for KeyRed.</summary>
    public const string KeyRedName = "红色钥匙";
    /// <summary>Initial hint-card description for KeyRed.</summary>
    public const string KeyRedInstructions = "开启挂有红色锁的门";
    /// <summary>Initial hint-card title for Saw.</summary>
    public const string SawName = "锯子";
    /// <summary>Initial hint-card description for Saw.</summary>
    public const string SawInstructions = "可用来锯木板";
    /// <summary>Initial hint-card title for Crowbar.</summary>
    public const string CrowbarName = "撬棍";
    /// <summary>Initial hint-card description for Crowbar.</summary>
    public const string CrowbarInstructions = "可以撬开通风管道";
    /// <summary>Initial hint-card title for Axe.</summary>
    public const string AxeName = "斧头";
    /// <summary>Initial hint-card description for Axe.</summary>
    public const string AxeInstructions = "可劈开酒桶木箱等物体";
    /// <summary>Initial hint-card title for Screwdriver.</summary>
    public const string ScrewdriverName = "螺丝刀";
    /// <summary>Initial hint-card description for Screwdriver.</summary>
    public const string ScrewdriverInstructions = "用来打开保险柜";
    /// <summary>Initial hint-card title for Knife.</summary>
    public const string KnifeName = "小刀";
    /// <summary>Initial hint-card description for Knife.</summary>
    public const string KnifeInstructions = "用于切割肉片";
    /// <summary>Initial hint-card title for Wrench.</summary>
    public const string WrenchName = "扳手";
    /// <summary>Initial hint-card description for Wrench.</summary>
    public const string WrenchInstructions = "拆开电闸的螺丝";
    /// <summary>Initial hint-card title for Kusachki.</summary>
    public const string KusachkiName = "剪线钳";
    /// <summary>Initial hint-card description for Kusachki.</summary>
    public const string KusachkiInstructions = "剪开电闸的电线";
    /// <summary>Initial hint-card title for Wood.</summary>
    public const string WoodName = "木板";
    /// <summary>Initial hint-card description for Wood.</summary>
    public const string WoodInstructions = "修补地上的空洞";
    /// <summary>Initial hint-card title for Code.</summary>
    public const string CodeName = "密码卡";
    /// <summary>Initial hint-card description for Code.</summary>
    public const string CodeInstructions = "上面显示了密码锁的密码";
    /// <summary>Initial hint-card title for Molotok.</summary>
    public const string MolotokName = "羊角锤";
    /// <summary>Initial hint-card description for Molotok.</summary>
    public const string MolotokInstructions = "可以砸开砖头墙面";
    /// <summary>Initial hint-card title for Wheel.</summary>
    public const string WheelName = "轮胎";
    /// <summary>Initial hint-card description for Wheel.</summary>
    public const string WheelInstructions = "用于修补汽车";
    /// <summary>Initial hint-card title for Jerrycan.</summary>
    public const string JerrycanName = "汽油";
    /// <summary>Initial hint-card description for Jerrycan.</summary>
    public const string JerrycanInstructions = "给汽车加满油";
    /// <summary>Initial hint-card title for Keycar.</summary>
    public const string KeycarName = "车钥匙";
    /// <summary>Initial hint-card description for Keycar.</summary>
    public const string KeycarInstructions = "启动汽车";
    /// <summary>Initial hint-card title for CanoePaddle.</summary>
    public const string CanoePaddleName = "船桨";
    /// <summary>Initial hint-card description for CanoePaddle.</summary>
    public const string CanoePaddleInstructions = "可以乘船";
    /// <summary>Initial hint-card title for Meat.</summary>
    public const string MeatName = "肉片";
    /// <summary>Initial hint-card description for Meat.</summary>
    public const string MeatInstructions = "丢给狗狗吃";
    /// <summary>Initial hint-card title for Pistol.</summary>
    public const string PistolName = "电击枪";
    /// <summary>Initial hint-card description for Pistol.</summary>
    public const string PistolInstructions = "可麻痹对方一定时间";

    /// <summary>Frame-rate overlay: text before the minimum.</summary>
    public const string FpsMin = "FPS Min:";
    /// <summary>Frame-rate overlay: text between the minimum and the maximum.</summary>
    public const string FpsMax = " Max:";

    /// <summary>First objective of chapter 1, shown once at its start.</summary>
    public const string Chapter1Objective = "逃出这座房子。";
    /// <summary>First objective of chapter 2, shown once at its start.</summary>
    public const string Chapter2Objective = "找到逃离这里的方法。";

    /// <summary>Every string above, in declaration order.</summary>
    public static IReadOnlyList<string> All { get; } = new[]
    {
        KeyDarkName, KeyDarkInstructions,
        KeyGreenName, KeyGreenInstructions,
        KeyRedName, KeyRedInstructions,
        SawName, SawInstructions,
        CrowbarName, CrowbarInstructions,
        AxeName, AxeInstructions,
        ScrewdriverName, ScrewdriverInstructions,
        KnifeName, KnifeInstructions,
        WrenchName, WrenchInstructions,
        KusachkiName, KusachkiInstructions,
        WoodName, WoodInstructions,
        CodeName, CodeInstructions,
        MolotokName, MolotokInstructions,
        WheelName, WheelInstructions,
        JerrycanName, JerrycanInstructions,
        KeycarName, KeycarInstructions,
        CanoePaddleName, CanoePaddleInstructions,
        MeatName, MeatInstructions,
        PistolName, PistolInstructions,
        FpsMin, FpsMax,
        Chapter1Objective, Chapter2Objective,
    };
}
