using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.Player;

namespace Hushhouse.Game.UI;

/// <summary>The pulsing warning icon ("UI/IcoCamera"): its rectangle swells and shrinks between about 140 and 180
/// canvas units, with the per-frame step fixed at each turning point (70 units per second of that frame).</summary>
public class IcoCamera : Component
{
    public float Size = 140f;
    public float SizePlus;

    private UiRect? _rect;

    protected override void OnCreated() => _rect = Owner.GetComponent<UiRect>();

    protected override void OnFrame()
    {
        if (_rect != null) _rect.Size = new Vector2(Size, Size);
        if (Size <= 140f) SizePlus = 70f * Time.Delta;
        if (Size >= 180f) SizePlus = -70f * Time.Delta;
        Size += SizePlus;
    }
}
