/*
 * Clicks through the service sample scenes on an Android world that records the commands sent to
 * Java, and plays Java's part by passing numbered messages back. Scene loads one by name and steps
 * a frame, Click presses a named button, and the tests then compare command numbers and payloads
 * in order or look for log lines. DovReceive has one login listener and one advert listener, so a
 * sample that registers itself takes answers away from the facade; two tests depend on that.
 */
using Hushhouse.Engine;
using Hushhouse.Game.State;
using Hushhouse.Game.Tests.Fixtures;
using Tellin;

namespace Hushhouse.Game.Tests.Services;

public class ServiceSceneTests
{
    /// <summary>
    /// The world starts without its default scene so that the named one is loaded alone. The extra
    /// step gives the new components a frame before a button is clicked. The caller disposes the
    /// result.
    /// </summary>
    private static AndroidWorld Scene(string name)
    {
        var a = new AndroidWorld(load: false);
        Assert.True(a.W.Rt.Scenes.LoadNow(name));
        a.W.Host.Step();
        return a;
    }

    private static void Click(AndroidWorld a, string button) => a.W.Find(button).GetComponent<Button>()!.Click();

    [Theory]
    [InlineData("Giftbtn", "ExampleGift")]
    [InlineData("ADbtn", "ExampleAD")]
    public void The_hub_loads_each_service_scene_and_each_scene_reaches_the_other(string button, string scene)
    {
        using var a = Scene(SceneNames.ServiceHub);
        Click(a, button);
        // The click does not switch scenes on the spot, so the test runs on until the name
        // changes, with 300 as the limit.
        Assert.True(a.W.Host.RunUntil(() => a.W.Rt.Scenes.ActiveSceneName == scene, 300));
        a.W.Host.Step();
        // From ExampleGift the advert button is used and from ExampleAD the gift button, so both
        // directions are covered. The wait below checks that the scene was left, not which one
        // came next.
        Click(a, button == "Giftbtn" ? "ADbtn" : "Giftbtn");
        Assert.True(a.W.Host.RunUntil(() => a.W.Rt.Scenes.ActiveSceneName != scene, 300));
        Assert.DoesNotContain(a.W.Logs.Lines, l => l.Level >= LogLevel.Warning && l.Subsystem != "sdk");
    }

    [Fact]
    public void The_archive_buttons_send_25_and_26_and_the_answer_is_read()
    {
        using var a = Scene(SceneNames.ExampleGift);
        Click(a, "Setbutton");
        Click(a, "Getbutton");
        // Saving joins its two parts with an underscore, while reading sends the first part alone.
        Assert.Equal(new (int, string)[] { (25, "1_1111"), (26, "1") }, a.Java.Calls.Select(c => (c.Command, c.Payload)));
        a.Message(11, """{"gameArchive":"1111","version":"1"}""");
        Assert.True(a.W.Logs.Contains("存档数据1111"));
        Assert.Equal("1111", a.W.Find("Archive").GetComponent<GameArchive>()!.LastArchive);
        // JSON without the expected fields and text that is not JSON must both be dropped, leaving
        // the last good archive in place.
        a.Message(11, "{\"other\":1}");
        a.Message(11, "not json");
        Assert.Equal("1111", a.W.Find("Archive").GetComponent<GameArchive>()!.LastArchive);
    }

    [Fact]
    public void The_resource_query_logs_the_first_address_and_drops_answers_without_one()
    {
        using var a = Scene(SceneNames.ExampleGift);
        Click(a, "QueryButton");
        Assert.Equal((12, "1.0.8"), (a.Java.Calls[^1].Command, a.Java.Calls[^1].Payload));
        a.Message(8, """{"data":[{"fileUrl":"https://example.org/r.zip"}]}""");
        Assert.True(a.W.Logs.Contains("url为这个https://example.org/r.zip"));
        // Counted before the bad answers: an empty array, an object in place of the array, a bare
        // array, empty text, and an entry without fileUrl. None may add a line or throw.
        int lines = a.W.Logs.Lines.Count(l => l.Message.StartsWith("url为这个"));
        foreach (var bad in new[] { "{\"data\":[]}", "{\"data\":{}}", "[1]", "", "{\"data\":[{\"x\":1}]}" }) a.Message(8, bad);
        Assert.Equal(lines, a.W.Logs.Lines.Count(l => l.Message.StartsWith("url为这个")));
    }

    [Fact]
    public void The_login_sample_takes_over_the_login_listener()
    {
        using var a = Scene(SceneNames.ExampleGift);
        var login = a.W.Find("Login").GetComponent<ExampleLogin>()!;
        Assert.Same(login, DovReceive.GetInstance().loginListener);
        Click(a, "LoginButton");
        // Message 2 marks the player as logged in and message 3, below, as logged out.
        a.Message(2, "acc");
        Assert.True(DovReceive.GetInstance().isLogin);
        Assert.True(a.W.Logs.Contains("登录成功"));
        a.Message(3, "");
        Assert.False(DovReceive.GetInstance().isLogin);
        Assert.DoesNotContain(23, a.Commands); // the sample only logs; the facade's listener would log out
        Click(a, "SwitchButton");
        Click(a, "LogoutButton");
        Assert.Equal(new[] { 1, 22, 23 }, a.Commands);
        // Starts a delayed query. It must be absent after 1.9 seconds and sent by 2.1, which puts
        // the delay at about two seconds.
        login.time();
        a.W.Host.RunSeconds(1.9f);
        Assert.DoesNotContain(12, a.Commands);
        a.W.Host.RunSeconds(0.2f);
        Assert.Equal((12, "1.0.8"), (a.Java.Calls[^1].Command, a.Java.Calls[^1].Payload));
    }

    [Fact]
    public void The_advert_sample_steals_the_facade_video_listener()
    {
        using var a = new AndroidWorld();
        a.Flag("getVideoFlag", true);
        TellinSdk.Instance.Build(); // the facade and its listeners first, then the sample scene
        Assert.True(a.W.Rt.Scenes.LoadNow(SceneNames.ExampleAD));
        a.W.Host.Step();
        Assert.Same(a.W.Find("AdListener").GetComponent<ExampleAd>(), DovReceive.GetInstance().adListener);
        int ran = 0;
        // Both handlers raise one counter, so either answer reaching the facade would show. The
        // count stays 0 because the sample has replaced the facade's listener.
        TellinSdk.Instance.ShowVideo("x", () => ran++, () => ran++);
        a.Message(7, "1");
        a.Message(7, "0");
        Assert.Equal(0, ran);
        Assert.True(a.W.Logs.Contains("激励视频播放失败"));
        Assert.True(a.W.Logs.Contains("清除成功"));
    }

    [Fact]
    public void Advert_sample_buttons_check_the_flags_and_the_quit_button_asks_for_the_exit_dialog()
    {
        using var a = Scene(SceneNames.ExampleAD);
        a.Flag("getVideoFlag", false);
        a.Flag("getIntersFlag", false);
        Click(a, "RewardButton");
        Click(a, "InterButton");
        Assert.True(a.W.Logs.Contains("获取激励失败"));
        Assert.True(a.W.Logs.Contains("获取插屏失败"));
        // With both flags false the buttons log a failure and send nothing to Java.
        Assert.Empty(a.Java.Calls);
        // Changed after the scene has loaded, which shows that the flags are read at the click and
        // not stored at start.
        a.Flag("getVideoFlag", true);
        a.Flag("getIntersFlag", true);
        Click(a, "RewardButton");
        Click(a, "InterButton");
        Click(a, "BannerButton");
        Click(a, "HideBannerButton");
        Click(a, "SplashButton");
        Click(a, "Quitbtn");
        // The order follows the six clicks: video, interstitial, banner, hide banner, splash,
        // quit.
        Assert.Equal(new (int, string)[] { (5, ""), (3, ""), (4, "1"), (14, ""), (11, ""), (8, "") }, a.Java.Calls.Select(c => (c.Command, c.Payload)));
    }

    [Fact]
    public void The_advert_sample_is_kept_once_however_often_its_scene_is_visited()
    {
        using var a = Scene(SceneNames.ExampleAD);
        for (int i = 0; i < 3; i++)
        {
            Assert.True(a.W.Rt.Scenes.LoadNow(SceneNames.ExampleAD));
            // Two frames, so that a duplicate brought in by the load has time to remove itself.
            // The count below leaves out objects already destroyed.
            a.W.Host.Step(2);
        }
        Assert.Single(a.W.Rt.Scenes.PersistentObjects, o => o.Name == "AdListener" && !o.IsDestroyed);
    }
}
