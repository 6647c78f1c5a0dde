using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>The leave-hiding button "icoShowMe": created by a hiding place, which hands over its camera in <see cref="Cam"/>.</summary>
public class ShowMe : Component
{
    /// <summary>The hiding place's camera, switched off when the player leaves.</summary>
    public Camera? Cam;

    /// <summary>Leaves the hiding place: the player is no longer hidden, the hiding camera goes off, the button goes.</summary>
    public void ShowMePls()
    {
        VariblesGlobal.PlayerHide = 0;
        if (Cam != null) Cam.Enabled = false;
        Destroy(Owner);
    }
}
