using Hushhouse.Engine;

namespace Hushhouse.Game.State;

/// <summary>
/// The service test hub: its two buttons start loading the service test scenes in the background.
/// </summary>
public class sceneManager : Component
{
    /// <summary>Starts loading "ExampleGift".</summary>
    public Button? Giftbtn;
    /// <summary>Starts loading "ExampleAD".</summary>
    public Button? ADbtn;

    protected override void OnCreated()
    {
        if (Giftbtn != null) Giftbtn.Clicked += OpenGift;
        if (ADbtn != null) ADbtn.Clicked += OpenAd;
    }

    protected override void OnDestroyed()
    {
        if (Giftbtn != null) Giftbtn.Clicked -= OpenGift;
        if (ADbtn != null) ADbtn.Clicked -= OpenAd;
    }

    private void OpenGift() => Scenes.LoadAsync(SceneNames.ExampleGift);
    private void OpenAd() => Scenes.LoadAsync(SceneNames.ExampleAD);
}
