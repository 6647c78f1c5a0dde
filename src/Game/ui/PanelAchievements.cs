/*
 * Fills in the achievement labels and prunes the ticks once, when the panel is created, so
 * progress made while it is open shows only in a newly created panel.
 */
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.UI;

/// <summary>The achievements panel: names the four achievements and removes the ticks of those not earned.</summary>
public class PanelAchievements : Component
{
    protected override void OnCreated()
    {
        UiAttach.SetText(Engine, Owner, "TextAchive1", VariblesGlobalText.Text58);
        UiAttach.SetText(Engine, Owner, "TextAchive2", VariblesGlobalText.Text60);
        // Labels 2 and 3 take Text60 and Text59, so the text numbers do not follow the label
        // order.
        UiAttach.SetText(Engine, Owner, "TextAchive3", VariblesGlobalText.Text59);
        UiAttach.SetText(Engine, Owner, "TextAchive4", VariblesGlobalText.Text61);
        RemoveTickUnless(VariblesGlobal.Achievement1, "Acheck1");
        RemoveTickUnless(VariblesGlobal.Achievement2, "Acheck2");
        RemoveTickUnless(VariblesGlobal.Achievement3, "Acheck3");
        RemoveTickUnless(VariblesGlobal.Achievement4, "Acheck4");
    }

    private void RemoveTickUnless(int achieved, string tick)
    {
        // Any value other than 0 counts as earned and keeps its tick.
        if (achieved != 0) return;
        var o = Owner.FindDescendant(tick) ?? Scenes.FindAny(tick);
        if (o != null) Destroy(o);
    }
}
