using Hushhouse.Engine;

namespace Hushhouse.Game.State;

/// <summary>
/// The table of the 63 on-screen texts (one language, Chinese). The texts are empty until
/// <see cref="Fill"/> runs; from then on they hold the table values for the rest of the program run.
/// Readers read a field (or <see cref="Get"/>) at the moment they show it and keep no copy.
/// "\n" inside a text is a line break; the spaces around it are part of the text.
/// As a component on a scene object it fills the table when its object is created.
/// </summary>
public class VariblesGlobalText : Component
{
    /// <summary>Not enough ammunition.</summary>
    public static string Text1 = "";
    /// <summary>You picked up ammunition for the stun gun.</summary>
    public static string Text2 = "";
    /// <summary>You took the stun gun; it knocks a person out for a short time.</summary>
    public static string Text3 = "";
    /// <summary>You cannot hide while the rabbit can see you.</summary>
    public static string Text4 = "";
    /// <summary>Find the car wheel.</summary>
    public static string Text5 = "";
    /// <summary>You need petrol.</summary>
    public static string Text6 = "";
    /// <summary>You have to find the car key.</summary>
    public static string Text7 = "";
    /// <summary>You need a saw to cut the boards.</summary>
    public static string Text8 = "";
    /// <summary>You found the first part of the stun gun.</summary>
    public static string Text9 = "";
    /// <summary>You found the second part; assemble it on the workbench.</summary>
    public static string Text10 = "";
    /// <summary>Find both gun parts and assemble them on the workbench.</summary>
    public static string Text11 = "";
    /// <summary>You need something sharp to pry the safe open; a screwdriver will do.</summary>
    public static string Text12 = "";
    /// <summary>Tap the cupboard door to hide inside.</summary>
    public static string Text13 = "";
    /// <summary>This car looks repairable; tap it.</summary>
    public static string Text14 = "";
    /// <summary>This wall can be broken; find a suitable tool.</summary>
    public static string Text15 = "";
    /// <summary>The car needs repairing.</summary>
    public static string Text16 = "";
    /// <summary>You need a wrench.</summary>
    public static string Text17 = "";
    /// <summary>You need a tool to break it.</summary>
    public static string Text18 = "";
    /// <summary>Workbench.</summary>
    public static string Text19 = "";
    /// <summary>You need a crowbar.</summary>
    public static string Text20 = "";
    /// <summary>I can pry the safe open with this.</summary>
    public static string Text21 = "";
    /// <summary>You need a board to repair the floor.</summary>
    public static string Text22 = "";
    /// <summary>The video is not ready yet.</summary>
    public static string Text23 = "";
    /// <summary>Sensitivity.</summary>
    public static string Text24 = "";
    /// <summary>Start.</summary>
    public static string Text25 = "";
    /// <summary>Settings.</summary>
    public static string Text26 = "";
    /// <summary>Exit.</summary>
    public static string Text27 = "";
    /// <summary>This is a safe area; nobody can come here.</summary>
    public static string Text28 = "";
    /// <summary>Victory!</summary>
    public static string Text29 = "";
    /// <summary>Share!</summary>
    public static string Text30 = "";
    /// <summary>Main menu.</summary>
    public static string Text31 = "";
    /// <summary>Close.</summary>
    public static string Text32 = "";
    /// <summary>You are in a safe place now. Give me a minute. Do you like playing?</summary>
    public static string Text33 = "";
    /// <summary>Yes, I do.</summary>
    public static string Text34 = "";
    /// <summary>No.</summary>
    public static string Text35 = "";
    /// <summary>Fish pond.</summary>
    public static string Text36 = "";
    /// <summary>Ghost.</summary>
    public static string Text37 = "";
    /// <summary>Classic.</summary>
    public static string Text38 = "";
    /// <summary>Hard.</summary>
    public static string Text39 = "";
    /// <summary>You are a ghost; now nobody can see you.</summary>
    public static string Text40 = "";
    /// <summary>The classic game mode.</summary>
    public static string Text41 = "";
    /// <summary>You have only one chance; the crazy rabbit is faster.</summary>
    public static string Text42 = "";
    /// <summary>Game mode.</summary>
    public static string Text43 = "";
    /// <summary>You need a hammer and nails to repair the ladder.</summary>
    public static string Text44 = "";
    /// <summary>You picked up the nails.</summary>
    public static string Text45 = "";
    /// <summary>A paddle is needed; I cannot escape without it.</summary>
    public static string Text46 = "";
    /// <summary>Village, Panshan (a place name).</summary>
    public static string Text47 = "";
    /// <summary>We will not wait for you!</summary>
    public static string Text48 = "";
    /// <summary>A knife is needed to cut it.</summary>
    public static string Text49 = "";
    /// <summary>Try switching the power off; follow the wires.</summary>
    public static string Text50 = "";
    /// <summary>While it eats the meat I have some time.</summary>
    public static string Text51 = "";
    /// <summary>My grandpa and grandma.</summary>
    public static string Text52 = "";
    /// <summary>I escaped the crazy rabbit, but where should I go, where am I?</summary>
    public static string Text53 = "";
    /// <summary>There is a small town ahead; I hope the police will help me.</summary>
    public static string Text54 = "";
    /// <summary>Easy.</summary>
    public static string Text55 = "";
    /// <summary>Easy mode; the crazy rabbit moves slowly.</summary>
    public static string Text56 = "";
    /// <summary>You found an energy drink; drinking it makes you faster.</summary>
    public static string Text57 = "";
    /// <summary>Escape by car.</summary>
    public static string Text58 = "";
    /// <summary>Escape by boat.</summary>
    public static string Text59 = "";
    /// <summary>Escape over the bridge.</summary>
    public static string Text60 = "";
    /// <summary>Switch on the radio.</summary>
    public static string Text61 = "";
    /// <summary>The world is full of danger, not because those people are evil but because they do nothing.</summary>
    public static string NO_translate1 = "";
    /// <summary>Remember: throughout history there have been tyrants; for a time they seem invincible, but in the end they always fall.</summary>
    public static string NO_translate2 = "";

    /// <summary>The 63 field names in table order.</summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        "Text1", "Text2", "Text3", "Text4", "Text5", "Text6", "Text7", "Text8",
        "Text9", "Text10", "Text11", "Text12", "Text13", "Text14", "Text15", "Text16",
        "Text17", "Text18", "Text19", "Text20", "Text21", "Text22", "Text23", "Text24",
        "Text25", "Text26", "Text27", "Text28", "Text29", "Text30", "Text31", "Text32",
        "Text33", "Text34", "Text35", "Text36", "Text37", "Text38", "Text39", "Text40",
        "Text41", "Text42", "Text43", "Text44", "Text45", "Text46", "Text47", "Text48",
        "Text49", "Text50", "Text51", "Text52", "Text53", "Text54", "Text55", "Text56",
        "Text57", "Text58", "Text59", "Text60", "Text61", "NO_translate1", "NO_translate2",
    };

    /// <summary>Assigns all 63 texts. Running it again assigns the same values.</summary>
    public static void Fill()
    {
        Text1 = "子弹不足.";
        Text2 = "你捡起了电击枪的弹药.";
        Text3 = "你拿起了电击枪。它能使人在短时间内昏倒.";
        Text4 = "当你在兔子的视线里时，你是躲不开的.";
        Text5 = "找到汽车轮子.";
        Text6 = "你需要汽油.";
        Text7 = "你得找到车钥匙.";
        Text8 = "你需要一把锯子锯木板.";
        Text9 = "你找到了电击枪的第一个零件.";
        Text10 = "你找到了电击枪的第二个零件。把它组装在工作台上.";
        Text11 = "找到枪的两个零件，并组装在工作台上.";
        Text12 = "你需要锋利的东西来撬开保险箱. \n螺丝刀就行了.";
        Text13 = "点击柜门可以躲进去.";
        Text14 = "这辆车好像能修好. 点击它.";
        Text15 = "这堵墙是可以打破的. 找到合适的工具.";
        Text16 = "有必要修理这辆车.";
        Text17 = "你需要一个扳手.";
        Text18 = "你需要一个工具来打破它.";
        Text19 = "工作台";
        Text20 = "你需要一个撬棍.";
        Text21 = "我可以借助它来撬开保险柜.";
        Text22 = "你需要一块板子来修理地板.";
        Text23 = "视频还没准备好.";
        Text24 = "灵敏度";
        Text25 = "开始";
        Text26 = "设置";
        Text27 = "退出";
        Text28 = "这是一个安全的区域. 谁也来不了.";
        Text29 = "胜利!";
        Text30 = "分享!";
        Text31 = "主菜单";
        Text32 = "关闭";
        Text33 = "你现在在一个安全的地方. \n请给我一分钟. \n你喜欢玩吗?";
        Text34 = "是的，我喜欢.";
        Text35 = "不喜欢.";
        Text36 = "鱼塘";
        Text37 = "幽灵";
        Text38 = "经典";
        Text39 = "困难";
        Text40 = "你是个幽灵. \n 现在没人能看见你了.";
        Text41 = "经典的游戏模式.";
        Text42 = "你只有一次机会. \n 疯狂的兔子会更快.";
        Text43 = "游戏模式.";
        Text44 = "你需要一把锤子和钉子来修理梯子.";
        Text45 = "你捡起了钉子.";
        Text46 = "需要一个桨.\n 没有它我不能逃离.";
        Text47 = "村庄\n 盘山";
        Text48 = "我们不会等你的!";
        Text49 = "需要一把刀来切.";
        Text50 = "试着关闭电闸.\n 你需要顺着电线走.";
        Text51 = "当它在吃肉的时候\n 我能有一些时间.";
        Text52 = "我的爷爷\n 和奶奶";
        Text53 = "我设法逃离了那个疯狂的兔子.\n 但是我该去哪里，我现在在哪里?";
        Text54 = "前面是一个小镇.我希望，有警察来帮助我.";
        Text55 = "简单";
        Text56 = "简单模式. 疯狂的兔子动作很慢.";
        Text57 = "你找到了能量饮料. 喝掉会加快速度.";
        Text58 = "从车逃出.";
        Text59 = "从船逃出.";
        Text60 = "从桥上逃出.";
        Text61 = "打开收音机.";
        NO_translate1 = "这个世界充满危险, \n不是因为那些人是邪恶的,\n 而是因为那些人 \n什么都不愿意做.";
        NO_translate2 = "记住这一点，纵观历史, \n曾经有暴君和暴君 \n有一段时间，他们 \n似乎不可战胜, \n但最终他们总会倒下.";
    }

    /// <summary>Fills the table when the carrying object is created.</summary>
    protected override void OnCreated() => Fill();

    /// <summary>
    /// Current value of the text field named <paramref name="fieldName"/> (case-sensitive), or
    /// null when no such field exists. Does not allocate.
    /// </summary>
    public static string? Get(string fieldName)
    {
        switch (fieldName)
        {
            case "Text1": return Text1;
            case "Text2": return Text2;
            case "Text3": return Text3;
            case "Text4": return Text4;
            case "Text5": return Text5;
            case "Text6": return Text6;
            case "Text7": return Text7;
            case "Text8": return Text8;
            case "Text9": return Text9;
            case "Text10": return Text10;
            case "Text11": return Text11;
            case "Text12": return Text12;
            case "Text13": return Text13;
            case "Text14": return Text14;
            case "Text15": return Text15;
            case "Text16": return Text16;
            case "Text17": return Text17;
            case "Text18": return Text18;
            case "Text19": return Text19;
            case "Text20": return Text20;
            case "Text21": return Text21;
            case "Text22": return Text22;
            case "Text23": return Text23;
            case "Text24": return Text24;
            case "Text25": return Text25;
            case "Text26": return Text26;
            case "Text27": return Text27;
            case "Text28": return Text28;
            case "Text29": return Text29;
            case "Text30": return Text30;
            case "Text31": return Text31;
            case "Text32": return Text32;
            case "Text33": return Text33;
            case "Text34": return Text34;
            case "Text35": return Text35;
            case "Text36": return Text36;
            case "Text37": return Text37;
            case "Text38": return Text38;
            case "Text39": return Text39;
            case "Text40": return Text40;
            case "Text41": return Text41;
            case "Text42": return Text42;
            case "Text43": return Text43;
            case "Text44": return Text44;
            case "Text45": return Text45;
            case "Text46": return Text46;
            case "Text47": return Text47;
            case "Text48": return Text48;
            case "Text49": return Text49;
            case "Text50": return Text50;
            case "Text51": return Text51;
            case "Text52": return Text52;
            case "Text53": return Text53;
            case "Text54": return Text54;
            case "Text55": return Text55;
            case "Text56": return Text56;
            case "Text57": return Text57;
            case "Text58": return Text58;
            case "Text59": return Text59;
            case "Text60": return Text60;
            case "Text61": return Text61;
            case "NO_translate1": return NO_translate1;
            case "NO_translate2": return NO_translate2;
            default: return null;
        }
    }
}
