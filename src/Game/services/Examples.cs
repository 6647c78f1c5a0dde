using System.Text.Json;
using Hushhouse.Engine;

namespace Tellin;

// Ready-made service components for scenes. Each registers itself with the receiver when created; a registration
// replaces the listener registered before, the platform instance's own included.

/// <summary>Login test buttons and the login listener that logs what the host answers.</summary>
public class ExampleLogin : LoginListener
{
    private float _timeLeft = -1f;

    protected override void OnCreated() => DovReceive.GetInstance().initLoginListener(this);

    public void login() => DovReceive.Login();

    public void onSwitchAccount()
    {
        Log.Info("sdk", "切换账户");
        DovReceive.switchAccount();
    }

    public void onLogout()
    {
        Log.Info("sdk", "登出账户");
        DovReceive.GetInstance().isLogin = false;
        DovReceive.onLogout();
    }

    /// <summary>Starts the routine: two seconds of game time later, ask for the resource address of "1.0.8".</summary>
    public void time() => _timeLeft = 2f;

    protected override void OnFrame()
    {
        if (_timeLeft < 0f) return;
        _timeLeft -= Time.Delta;
        if (_timeLeft > 0f) return;
        _timeLeft = -1f;
        DovReceive.getDownloadUrl("1.0.8");
    }

    public override void InitSDKFail() => Log.Info("sdk", "初始化失败");
    public override void InitSDKSuccessful() => Log.Info("sdk", "初始化成功");

    public override void LoginFail()
    {
        Log.Info("sdk", "登录失败");
        DovReceive.GetInstance().isLogin = false;
    }

    public override void LoginSuccess()
    {
        Log.Info("sdk", "登录成功");
        DovReceive.GetInstance().isLogin = true;
    }
}

/// <summary>A quit button that asks the host for its exit dialog.</summary>
public class ExampleQuit : Component
{
    public Button? Quitbtn;

    protected override void OnCreated()
    {
        if (Quitbtn != null) Quitbtn.Clicked += DovReceive.Exit;
    }

    protected override void OnDestroyed()
    {
        if (Quitbtn != null) Quitbtn.Clicked -= DovReceive.Exit;
    }
}

/// <summary>The resource query: logs the address the host answers.</summary>
public class ExamplequeryGameDate : DOVCallBack
{
    protected override void OnCreated() => DovReceive.GetInstance().initQueryGameDataListener(this);

    public void getDownloadUrl(string Url) => DovReceive.getDownloadUrl(Url);

    public override void onCallBack(int type, string msg)
    {
        Log.Info("sdk", "msg::::::::::" + msg);
        var url = ServiceJson.Path(msg, "data", 0, "fileUrl");
        if (url != null) Log.Info("sdk", "url为这个" + url);
    }
}

/// <summary>Cloud archive test buttons: write version "1" with "1111", read version "1".</summary>
public class GameArchive : DOVCallBack
{
    public Button? Setbutton;
    public Button? Getbutton;

    protected override void OnCreated()
    {
        DovReceive.GetInstance().initGetGameArchiveListener(this);
        if (Setbutton != null) Setbutton.Clicked += SetClicked;
        if (Getbutton != null) Getbutton.Clicked += GetClicked;
    }

    protected override void OnDestroyed()
    {
        if (Setbutton != null) Setbutton.Clicked -= SetClicked;
        if (Getbutton != null) Getbutton.Clicked -= GetClicked;
    }

    private void SetClicked() => setGameArchive("1", "1111");
    private void GetClicked() => getGameArchive("1");

    public void setGameArchive(string GameArchiveVersion, string data) => DovReceive.setGameArchive(GameArchiveVersion, data);
    public void getGameArchive(string GameArchiveVersion) => DovReceive.getGameArchive(GameArchiveVersion);

    /// <summary>The archive as last read, for the test scene's label; null until an answer carried one.</summary>
    public string? LastArchive { get; private set; }

    public override void onCallBack(int type, string msg)
    {
        Log.Info("sdk", "msg::::::::::" + msg);
        Log.Info("sdk", "游戏数据" + msg);
        var data = ServiceJson.Path(msg, "gameArchive");
        if (data == null) return;
        LastArchive = data;
        Log.Info("sdk", "存档数据" + data);
    }
}

/// <summary>
/// Advert test buttons talking to the receiver directly. Created, it takes over the video listener (the facade's
/// videos then get no result while it is registered) and is kept across loads; a second visit of its scene replaces
/// the kept one instead of piling up copies.
/// </summary>
public class ExampleAd : ADListener
{
    private static ExampleAd? _kept;
    private static readonly ADResult NoOp = () => { };

    protected override void OnCreated()
    {
        if (_kept != null && _kept != this && !_kept.Owner.IsDestroyed && _kept.Owner.Runtime == Owner.Runtime) Destroy(_kept.Owner);
        _kept = this;
        DovReceive.GetInstance().initADListener(this);
        Scenes.KeepAcrossLoads(Owner);
    }

    public void ShowBanner() => DovReceive.ShowBanner("1");
    public void HideBanner() => DovReceive.HideBanner();
    public void ShowSplash() => DovReceive.ShowSplash();

    public void ShowReward()
    {
        if (!DovReceive.getVideoFlag()) { Log.Info("sdk", "获取激励失败"); return; }
        DovReceive.ShowReward(NoOp);
    }

    public void Showinter()
    {
        if (DovReceive.getIntersFlag()) DovReceive.ShowInters();
        else Log.Info("sdk", "获取插屏失败");
    }

    public override void RewardVideo(string code)
    {
        if (code == "1") DovReceive.result();
        else Log.Info("sdk", "激励视频播放失败");
    }
}

/// <summary>Reading the host's JSON answers: a missing key or a wrong shape gives null, never an exception.</summary>
public static class ServiceJson
{
    /// <summary>The text of the value at a path of object keys (string) and array indexes (int), or null.</summary>
    public static string? Path(string? json, params object[] path)
    {
        if (string.IsNullOrEmpty(json) || json.Length > DovReceive.MaxMessageLength) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            var e = doc.RootElement;
            foreach (var step in path)
            {
                if (step is string key)
                {
                    if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out e)) return null;
                }
                else if (step is int index)
                {
                    if (e.ValueKind != JsonValueKind.Array || index >= e.GetArrayLength()) return null;
                    e = e[index];
                }
            }
            return e.ValueKind switch
            {
                JsonValueKind.String => e.GetString(),
                JsonValueKind.Null or JsonValueKind.Undefined => null,
                _ => e.GetRawText(),
            };
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }
}
