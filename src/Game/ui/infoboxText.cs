using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>
/// Root of the info box "UI/infobox": shows <see cref="VariblesGlobal.infoboxText"/> in its text object "infoboxText"
/// when created and removes the whole box after <see cref="TimeLeft"/> seconds of game time (so it waits while the
/// time-scale is 0).
/// </summary>
public class infoboxText : Component
{
    public const string TextObjectName = "infoboxText";

    /// <summary>Seconds until the box removes itself.</summary>
    public float TimeLeft = 5f;

    private bool _asked;

    protected override void OnCreated()
    {
        UiAttach.SetText(Engine, Owner, TextObjectName, VariblesGlobal.infoboxText ?? "");
    }

    protected override void OnFrame()
    {
        TimeLeft -= Time.Delta;
        if (TimeLeft > 0f || _asked) return;
        _asked = true;
        Destroy(Owner);
    }
}
