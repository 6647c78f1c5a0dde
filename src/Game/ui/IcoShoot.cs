using System.Globalization;
using Hushhouse.Engine;
using Hushhouse.Game.Player;
using Hushhouse.Game.State;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.UI;

/// <summary>
/// The stun-gun fire button "IcoShoot": with a charge left, fires a "bullet" (a rigid body tagged "bullet") from
/// "BulletPos" along the camera's forward direction with a one-step force of 1300, and plays the zap; with none,
/// shows the "not enough ammunition" notice. Does nothing while the player hides.
/// </summary>
public class IcoShoot : Component
{
    /// <summary>Force on the bullet, applied for one physics step (so 26 units/s on a body of mass 1).</summary>
    public const float ShotForce = 1300f;

    /// <summary>The HUD text that shows the charges left.</summary>
    public const string AmmoTextName = "IcoBulletText";

    public SceneObject? PlayerC;
    public SceneObject? BulletPos;

    protected override void OnCreated()
    {
        PlayerC = Find("FirstPersonCharacter");
        BulletPos = Find("BulletPos");
    }

    /// <summary>Fires one charge.</summary>
    public void Shoot()
    {
        if (VariblesGlobal.PlayerHide == 1) return;
        if (VariblesGlobal.Ammo > 0)
        {
            VariblesGlobal.Ammo -= 1;
            ShowAmmo(Engine);
            var bullet = Instantiate("bullet");
            if (bullet != null)
            {
                if (BulletPos != null) bullet.Position = BulletPos.Position;
                if (PlayerC != null) bullet.GetComponent<RigidBody>()?.AddForce(PlayerC.Forward * ShotForce);
            }
            var zap = Instantiate("Sound/electricsound");
            if (zap != null) zap.Position = Owner.Position;
        }
        else
        {
            Notices.Show(Engine, VariblesGlobalText.Text1);
        }
    }

    /// <summary>Writes <see cref="VariblesGlobal.Ammo"/> into the HUD counter (UI or 3D text) when it is on screen.</summary>
    public static void ShowAmmo(Runtime rt)
    {
        var counter = rt.Scenes.Find(AmmoTextName);
        if (counter == null) return;
        var s = VariblesGlobal.Ammo.ToString(CultureInfo.InvariantCulture);
        if (counter.GetComponent<Text>() is { } t) t.Content = s;
        if (counter.GetComponent<Text3D>() is { } t3) t3.Content = s;
    }
}
