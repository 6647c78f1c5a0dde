using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>The drop button "IcoDropDown": empties the hand and asks for a drop; the hand controller puts the
/// object down in the next frame.</summary>
public class IcoDropDown : Component
{
    public void ClickIco()
    {
        VariblesGlobal.SelectObject = "";
        VariblesGlobal.ActionDropDown = 1;
        Instantiate("Sound/SoundPut");
    }
}
