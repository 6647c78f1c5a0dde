using Hushhouse.Engine;
using Hushhouse.Game.Enemies;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;
using Hushhouse.Game.World;

namespace Hushhouse.Game.Player;

/// <summary>
/// A hiding place (a cabinet with a collider and a camera of its own, switched off until used). A tap within 4
/// units while no enemy sees the player hides: the cabinet's camera takes the view, walking and firing stop, the
/// leave-hiding button "icoShowMe" appears under "HideMe", and one time in three the grandmother hears it.
/// </summary>
public class CameraHide : TapTarget
{
    public const string ShowMeResource = "UI/icoShowMe", ShowMeName = "icoShowMe", ShowMeParent = "HideMe";

    /// <summary>The view from inside the hiding place.</summary>
    public Camera? Cam;
    /// <summary>Hiding may alert the grandmother.</summary>
    public bool CallGrandMA = true;

    protected override float Range => 4f;

    protected override void Created()
    {
        Cam = Owner.GetComponent<Camera>();
        if (Cam != null) Cam.Enabled = false;
    }

    protected override bool PressAllowed() => VariblesGlobal.MaSee == 0 && VariblesGlobal.PaSee == 0;

    protected override void PressRefused() => Notice(VariblesGlobalText.Text4);

    // A tap on the cabinet from inside it must not hide the player a second time.
    protected override void TakeObject()
    {
        if (VariblesGlobal.PlayerHide == 0) HideMe();
    }

    /// <summary>Hides the player in this place. There is never more than one leave-hiding button: an existing one
    /// is taken over (a single Q or tap then leaves).</summary>
    public void HideMe()
    {
        if (CallGrandMA && Random.Range(0, 3) == 0) MakeNoise();
        var button = Engine.Scenes.Find(ShowMeName) ?? UiAttach.Create(Engine, ShowMeResource, ShowMeName, ShowMeParent);
        var showMe = button?.GetComponent<ShowMe>();
        if (showMe != null) showMe.Cam = Cam;
        Instantiate("Sound/SoundCabinet");
        VariblesGlobal.PlayerHide = 1;
        if (Cam != null) Cam.Enabled = true;
    }
}
