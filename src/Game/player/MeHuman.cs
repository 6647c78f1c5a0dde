using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game.Player;

/// <summary>
/// The held-item controller: turns <see cref="VariblesGlobal.SelectObject"/> into the model and pose in the
/// first-person hand and the buttons that belong to it, and puts the previous object back into the world in front
/// of the player when it is let go (at "FPSimpulse" plus the item's drop offset). Also shows the blood overlay and
/// the crouch buttons and counts the energy-drink boost down. A scene that lacks one of the looked-up objects
/// loses only what needs that object.
/// </summary>
public class MeHuman : Component
{
    public const string PosePistol = "pistol", PoseKey = "keypos", PoseSaw = "sawpos", PoseWood = "wood";

    public SceneObject? Player, MyHand, FPSimpulse;

    // Hand models (one per held-object kind; the two wheels share one).
    public SceneObject? FPS_keyDark, FPS_keyGreen, FPS_keyRed, FPS_keycar, FPS_tabcode, FPS_saw, FPS_axe, FPS_crowbar,
        FPS_knife, FPS_kusachki, FPS_molotok, FPS_screwdriver, FPS_wrench01, FPS_canoe_paddle, FPS_wood, FPS_wheel,
        FPS_jerrycan, FPS_meat, FPS_map, FPS_pistol;

    // World objects put back on a drop.
    public SceneObject? gm_KeyDark, gm_KeyGreen, gm_KeyRed, gm_keycar, gm_tabcode, gm_Saw, gm_axe, gm_crowbar,
        gm_knife, gm_kusachki, gm_molotok, gm_screwdriver, gm_wrench01, gm_canoe_paddle, gm_wood, gm_wheel1, gm_wheel2,
        gm_jerrycan, gm_meat, gm_map, gm_Pistol;

    public SceneObject? IcoShoot, IcoDropDown, IcoBullet, CanvasBlood, icoDownUp, icoPresent, icoVideoTip;

    /// <summary>The pose last switched on; null at first, "" after a put-down so the next pose is applied again.</summary>
    public string? AnimT2;
    /// <summary>The held name processed in the current frame.</summary>
    public string TMP_selectObject = "";

    private Animator? _handAnimator;
    private Text3D? _codeText;
    private Text? _bulletText;
    private int _bulletShown = int.MinValue;
    private static readonly string[] PoseNames = { PosePistol, PoseKey, PoseSaw, PoseWood };

    private static readonly Vector3 Zero = Vector3.Zero;

    protected override void OnCreated()
    {
        // 1-2. player, drop point, hand and hand models; the hand and the models start hidden.
        FPSimpulse = Find("FPSimpulse");
        Player = Find("FPSController");
        MyHand = Find("FPSHand2");
        FPS_keyDark = Find("FPS_keyDark"); FPS_keyGreen = Find("FPS_keyGreen"); FPS_keyRed = Find("FPS_keyRed");
        FPS_keycar = Find("FPS_keycar"); FPS_tabcode = Find("FPS_tabcode"); FPS_saw = Find("FPS_saw");
        FPS_axe = Find("FPS_axe"); FPS_crowbar = Find("FPS_crowbar"); FPS_knife = Find("FPS_knife");
        FPS_kusachki = Find("FPS_kusachki"); FPS_molotok = Find("FPS_molotok"); FPS_screwdriver = Find("FPS_screwdriver");
        FPS_wrench01 = Find("FPS_wrench01"); FPS_canoe_paddle = Find("FPS_canoe_paddle"); FPS_wood = Find("FPS_wood");
        FPS_wheel = Find("FPS_wheel"); FPS_jerrycan = Find("FPS_jerrycan"); FPS_meat = Find("FPS_meat");
        FPS_map = Find("FPS_map"); FPS_pistol = Find("FPS_pistol");
        _handAnimator = MyHand?.GetComponent<Animator>();
        _codeText = MyHand?.FindDescendant("FPS_textcode")?.GetComponent<Text3D>();
        Hide(MyHand);
        Hide(FPS_keyDark); Hide(FPS_keyGreen); Hide(FPS_keyRed); Hide(FPS_keycar); Hide(FPS_tabcode); Hide(FPS_saw);
        Hide(FPS_axe); Hide(FPS_crowbar); Hide(FPS_knife); Hide(FPS_kusachki); Hide(FPS_molotok); Hide(FPS_screwdriver);
        Hide(FPS_wrench01); Hide(FPS_canoe_paddle); Hide(FPS_wood); Hide(FPS_wheel); Hide(FPS_jerrycan); Hide(FPS_meat);
        Hide(FPS_map); Hide(FPS_pistol);

        // 3. world objects (the plank may still be hidden; it is looked up again while held)
        gm_KeyDark = Find("gm_KeyDark"); gm_KeyGreen = Find("gm_KeyGreen"); gm_KeyRed = Find("gm_KeyRed");
        gm_keycar = Find("gm_keycar"); gm_tabcode = Find("gm_tabcode"); gm_Saw = Find("gm_Saw"); gm_axe = Find("gm_axe");
        gm_crowbar = Find("gm_crowbar"); gm_knife = Find("gm_knife"); gm_kusachki = Find("gm_kusachki");
        gm_molotok = Find("gm_molotok"); gm_screwdriver = Find("gm_screwdriver"); gm_wrench01 = Find("gm_wrench01");
        gm_canoe_paddle = Find("gm_canoe_paddle"); gm_wood = Find("gm_wood"); gm_wheel1 = Find("gm_wheel1");
        gm_wheel2 = Find("gm_wheel2"); gm_jerrycan = Find("gm_jerrycan"); gm_meat = Find("gm_meat");
        gm_map = Find("gm_map"); gm_Pistol = Find("gm_Pistol");

        // 4.
        SetAnimate(PosePistol);

        // 5. HUD pieces
        IcoShoot = Find("IcoShoot"); Hide(IcoShoot);
        IcoDropDown = Find("IcoDropDown"); Hide(IcoDropDown);
        IcoBullet = Find("IcoBullet"); Hide(IcoBullet);
        CanvasBlood = Find("CanvasBlood"); Hide(CanvasBlood);
        icoDownUp = Find("icoDownUp");
        icoPresent = Find("IcoPresent"); Hide(icoPresent);
        icoVideoTip = Find("VideoTip"); Hide(icoVideoTip);
        _bulletText = IcoBullet?.FindDescendant("IcoBulletText")?.GetComponent<Text>();
    }

    /// <summary>Switches the hand pose: all four pose parameters off, then <paramref name="AnimT"/> on. Asking for the
    /// pose already set does nothing.</summary>
    public void SetAnimate(string AnimT)
    {
        if (AnimT2 == AnimT) return;
        AnimT2 = AnimT;
        var a = _handAnimator;
        if (a == null) return;
        for (int i = 0; i < PoseNames.Length; i++) a.SetBool(PoseNames[i], false);
        a.SetBool(AnimT, true);
    }

    /// <summary>The held-object name processed in the current frame (the previous object in the frame after a change).</summary>
    public string GetSelectObject() => TMP_selectObject;

    /// <summary>Stops this object's navigation agent, clears its path and puts agent and object at <paramref name="PosTeleport"/>.</summary>
    public void TeleporteT(Vector3 PosTeleport) => Teleport.Agent(Owner, Owner.GetComponent<NavAgent>(), PosTeleport);

    protected override void OnFrame()
    {
        // 1. blood overlay, 2. crouch buttons
        SetShown(CanvasBlood, VariblesGlobal.tCanvasBlood == 1);
        SetShown(icoDownUp, VariblesGlobal.tCanvasUpDown == 0);

        // 3. energy boost
        if (VariblesGlobal.BankaEnergyTime > 0f)
        {
            VariblesGlobal.BankaEnergyTime -= Time.Delta;
            VariblesGlobal.EnergySpeed = 2f;
            if (VariblesGlobal.BankaEnergyTime <= 2f) VariblesGlobal.EnergySpeed = 0f;
        }

        // 4. change detection: the previous object is processed once more, with a drop request
        string select = VariblesGlobal.SelectObject ?? "";
        string old = VariblesGlobal.SelectObjectOld ?? "";
        if (select == old) TMP_selectObject = select;
        else
        {
            if (old != "") Instantiate("Sound/SoundPut");
            VariblesGlobal.ActionDropDown = 2;
            TMP_selectObject = old;
        }
        VariblesGlobal.SelectObjectOld = select;

        // 5. dispatch
        switch (TMP_selectObject)
        {
            case "KeyDark": Standard(icoVideoTip, FPS_keyDark, PoseKey, gm_KeyDark, Zero); break;
            case "KeyGreen": Standard(icoVideoTip, FPS_keyGreen, PoseKey, gm_KeyGreen, Zero); break;
            case "KeyRed": Standard(icoVideoTip, FPS_keyRed, PoseKey, gm_KeyRed, Zero); break;
            case "keycar": Standard(icoVideoTip, FPS_keycar, PoseKey, gm_keycar, Zero); break;
            case "Code": CodeCase(); break;
            case "Saw": Standard(icoVideoTip, FPS_saw, PoseSaw, gm_Saw, new Vector3(0f, 0f, -0.3f)); break;
            case "Axe": Standard(icoVideoTip, FPS_axe, PoseSaw, gm_axe, new Vector3(0.6f, 0f, 0f)); break;
            case "Crowbar": Standard(icoVideoTip, FPS_crowbar, PoseSaw, gm_crowbar, new Vector3(0.6f, 0f, 0.3f)); break;
            case "Knife": Standard(icoVideoTip, FPS_knife, PoseSaw, gm_knife, new Vector3(0.1f, 0f, 0f)); break;
            case "Kusachki": Standard(icoVideoTip, FPS_kusachki, PoseSaw, gm_kusachki, new Vector3(0.3f, 0f, 0f)); break;
            case "Molotok": Standard(icoVideoTip, FPS_molotok, PoseSaw, gm_molotok, Zero); break;
            case "Screwdriver": Standard(icoVideoTip, FPS_screwdriver, PoseSaw, gm_screwdriver, new Vector3(0f, 0f, -0.1f)); break;
            case "wrench01": Standard(icoVideoTip, FPS_wrench01, PoseSaw, gm_wrench01, new Vector3(0.1f, 0f, 0f)); break;
            case "canoePaddle": Standard(icoVideoTip, FPS_canoe_paddle, PoseSaw, gm_canoe_paddle, Zero); break;
            case "Wood": WoodCase(); break;
            case "wheel1": UsedUpWhen(FPS_wheel, gm_wheel1, Find("NormalCar1_FrontLeftWheel") != null); break;
            case "wheel2": UsedUpWhen(FPS_wheel, gm_wheel2, Find("NormalCar1_FrontRightWheel") != null); break;
            case "jerrycan": UsedUpWhen(FPS_jerrycan, gm_jerrycan, VariblesGlobal.carBenzin != 0); break;
            case "meat": MeatCase(); break;
            case "map": Standard(null, FPS_map, PoseWood, gm_map, Zero); break;
            case "Pistol": PistolCase(); break;
            default: EmptyHand(); break;
        }
    }

    // ------------------------------------------------------------ cases

    private void ShowInHand(SceneObject? hint, SceneObject? model, string pose)
    {
        Show(hint); Show(IcoDropDown); Show(MyHand); Show(model);
        SetAnimate(pose);
    }

    private void Standard(SceneObject? hint, SceneObject? model, string pose, SceneObject? world, Vector3 offset)
    {
        ShowInHand(hint, model, pose);
        if (VariblesGlobal.ActionDropDown < 1) return;
        Hide(hint); Hide(IcoDropDown);
        PutDown(model, world, offset);
    }

    /// <summary>Step 3 of the put-down from "request := 0" on: the hand empties and the world object comes back.</summary>
    private void PutDown(SceneObject? model, SceneObject? world, Vector3 offset)
    {
        VariblesGlobal.ActionDropDown = 0;
        Hide(MyHand); Hide(model);
        if (world != null && !world.IsDestroyed)
        {
            world.SetActive(true);
            if (FPSimpulse != null) world.Position = OnSurfaceBelow(ClearOfObstacles(FPSimpulse.Position + offset));
        }
        AnimT2 = "";
    }

    /// <summary>Margin kept between a put-down object and what stands in the way, world units.</summary>
    public const float DropClearance = 0.2f;

    /// <summary>Farthest fall of an object put down where the way ahead is blocked, world units.</summary>
    public const float DropFall = 4f;

    /// <summary>The drop point when nothing lies between the eye and it. When a wall, a floor or a piece of furniture
    /// is in the way (the point ahead of the hand may be inside a table or behind a wall, and an object put there
    /// could never be tapped again), the last clear point on the way instead.</summary>
    private Vector3 ClearOfObstacles(Vector3 point)
    {
        var eye = FPSimpulse?.Parent;
        if (eye == null) return point;
        var from = eye.Position;
        var to = point - from;
        float d = to.Length();
        if (d < 1e-4f) return point;
        var dir = to / d;
        if (!Physics.Raycast(from, dir, d + DropClearance, out var hit)) return point;
        return from + dir * MathF.Max(0f, hit.Distance - DropClearance);
    }

    /// <summary>Where an object let go at <paramref name="point"/> comes to rest: on the first surface below it (items
    /// have their origin at their base). Left hanging at hand height, a dropped key or wheel blocked the player's way
    /// and looked like a glitch; it stays at the point only when nothing lies below within reach.</summary>
    private Vector3 OnSurfaceBelow(Vector3 point) =>
        Physics.Raycast(point, -Vector3.UnitY, DropFall, out var below) ? below.Point : point;

    /// <summary>A consumed object leaves the hand and stays hidden in the world.</summary>
    private void UsedUp(SceneObject? hint, SceneObject? model)
    {
        Hide(hint); Hide(IcoDropDown);
        VariblesGlobal.ActionDropDown = 0;
        Hide(MyHand); Hide(model);
        VariblesGlobal.SelectObject = "";
        AnimT2 = "";
    }

    private void UsedUpWhen(SceneObject? model, SceneObject? world, bool usedUp)
    {
        ShowInHand(icoVideoTip, model, PoseWood);
        if (usedUp) { UsedUp(icoVideoTip, model); return; }
        if (VariblesGlobal.ActionDropDown < 1) return;
        Hide(icoVideoTip); Hide(IcoDropDown);
        PutDown(model, world, Zero);
    }

    private void WoodCase()
    {
        Show(icoVideoTip); Show(IcoDropDown);
        if (gm_wood == null || gm_wood.IsDestroyed) gm_wood = Find("gm_wood");
        Hide(gm_wood);
        Show(MyHand); Show(FPS_wood);
        SetAnimate(PoseWood);
        if (Find("set_wood") != null) { UsedUp(icoVideoTip, FPS_wood); return; }
        if (VariblesGlobal.ActionDropDown < 1) return;
        Hide(icoVideoTip); Hide(IcoDropDown);
        PutDown(FPS_wood, gm_wood, new Vector3(0.2f, 0.24f, -1.5f));
    }

    private void MeatCase()
    {
        Show(icoVideoTip);
        Hide(gm_meat);
        Show(IcoDropDown); Show(MyHand); Show(FPS_meat);
        SetAnimate(PoseWood);
        if (gm_meat != null) gm_meat.Position = VariblesGlobal.game2_meatCoor;
        if (VariblesGlobal.ActionDropDown < 1) return;
        Hide(icoVideoTip); Hide(IcoDropDown);
        PutDown(FPS_meat, gm_meat, Zero);
    }

    private void CodeCase()
    {
        Show(icoVideoTip); Show(IcoDropDown); Show(MyHand); Show(FPS_tabcode);
        if (_codeText == null || _codeText.Owner.IsDestroyed) _codeText = Find("FPS_textcode")?.GetComponent<Text3D>();
        if (_codeText != null) _codeText.Content = VariblesGlobal.CODEnumberGenerate ?? "";
        SetAnimate(PoseKey);
        if (VariblesGlobal.ActionDropDown < 1) return;
        Hide(icoVideoTip); Hide(IcoDropDown);
        PutDown(FPS_tabcode, gm_tabcode, Zero);
    }

    private void PistolCase()
    {
        Show(icoPresent); Show(IcoDropDown); Show(MyHand); Show(FPS_pistol);
        SetAnimate(PosePistol);
        Show(IcoShoot); Show(IcoBullet);
        ShowAmmo();
        if (VariblesGlobal.ActionDropDown < 1) return;
        Hide(IcoBullet); Hide(icoPresent); Hide(IcoDropDown); Hide(IcoShoot);
        PutDown(FPS_pistol, gm_Pistol, Zero);
    }

    private void EmptyHand()
    {
        Hide(icoVideoTip); Hide(MyHand); Hide(IcoDropDown);
        VariblesGlobal.ActionDropDown = 0;
        AnimT2 = "";
    }

    // The charge count as text; formatted only when it changed or someone else wrote the text.
    private void ShowAmmo()
    {
        if (_bulletText == null || _bulletText.Owner.IsDestroyed)
        {
            _bulletText = Find("IcoBulletText")?.GetComponent<Text>();
            _bulletShown = int.MinValue;
        }
        if (_bulletText == null) return;
        int ammo = VariblesGlobal.Ammo;
        if (ammo == _bulletShown && _shownAmmoText != null && ReferenceEquals(_bulletText.Content, _shownAmmoText)) return;
        _shownAmmoText = ammo.ToString(CultureInfo.InvariantCulture);
        _bulletText.Content = _shownAmmoText;
        _bulletShown = ammo;
    }
    private string? _shownAmmoText;

    private static void Show(SceneObject? o) { if (o != null && !o.IsDestroyed) o.SetActive(true); }
    private static void Hide(SceneObject? o) { if (o != null && !o.IsDestroyed) o.SetActive(false); }
    private static void SetShown(SceneObject? o, bool shown) { if (o != null && !o.IsDestroyed) o.SetActive(shown); }
}
