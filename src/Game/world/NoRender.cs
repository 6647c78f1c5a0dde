using Hushhouse.Engine;

namespace Hushhouse.Game.World;

/// <summary>Switches its own object's renderer off when created; the object stays, invisible, and its collider keeps working.</summary>
public class NoRender : Component
{
    protected override void OnCreated()
    {
        if (Owner.GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
    }
}
