using System.Numerics;
using Hushhouse.Engine;

namespace Hushhouse.Game.State;

/// <summary>
/// The process-wide record of shared game state. Scene objects talk to one another only by
/// reading and assigning these fields. The fields take their initial values on first use and
/// the record is never re-created, so values survive scene loads for the whole program run.
/// Only the main thread touches it; there is no locking.
/// </summary>
/// <remarks>
/// The class may also be attached to a scene object; such an instance has no state of its own
/// and no behaviour.
/// </remarks>
public class VariblesGlobal : Component
{
    // ---- Settings and mode ----

    /// <summary>Look sensitivity; saved and loaded, stepped by the settings panel.</summary>
    public static float Sensitivity = 0.4f;

    /// <summary>Look rotation is applied only while true. Nothing clears it.</summary>
    public static bool MouseLookControll = true;

    /// <summary>Game mode: 0 ghost, 1 classic, 2 hard, 3 easy.</summary>
    public static int GameMode = 1;

    /// <summary>Sideways push that knocks the capture camera over. The chapter start sets 750 in mode 2 and 250 in mode 3.</summary>
    public static float SpeedKick = 350f;

    /// <summary>Name of the language last chosen on the language panel; not saved.</summary>
    public static string SelectLanguage = "";

    /// <summary>Answer to the privacy question: 0 after "yes", 1 after "no". Not saved.</summary>
    public static int AdmobNPA = 0;

    /// <summary>While true the enemies stand still (chapter-2 intro).</summary>
    public static bool PauseGame = false;

    // ---- Advertising flags ----

    /// <summary>Interstitial request flag set by the capture sequences; nothing acts on it.</summary>
    public static bool ShowADinter = false;

    /// <summary>Capture-sequence counter, used only inside those sequences.</summary>
    public static int ADcounter = 0;

    // ---- Progress (saved) ----

    /// <summary>Highest chapter finished (0, 1 or 2); never lowered.</summary>
    public static int Level = 0;

    /// <summary>1 once the chapter-1 car escape has been made.</summary>
    public static int Achievement1 = 0;

    /// <summary>1 once the chapter-2 bridge escape has been made.</summary>
    public static int Achievement2 = 0;

    /// <summary>1 once the chapter-2 boat escape has been made.</summary>
    public static int Achievement3 = 0;

    /// <summary>1 once the radio has been switched on.</summary>
    public static int Achievement4 = 0;

    // ---- Held object and carried items ----

    /// <summary>Name of the object in the player's hand (case-sensitive); "" is an empty hand.</summary>
    public static string SelectObject = "";

    /// <summary>The held name the hand controller saw in the previous frame.</summary>
    public static string SelectObjectOld = "";

    /// <summary>Drop request: 0 none, 1 drop now (asked from outside), 2 a change of the held object.</summary>
    public static int ActionDropDown = 0;

    /// <summary>Stun-gun charges carried.</summary>
    public static int Ammo = 0;

    /// <summary>Stun-gun parts found in this run (0, 1 or 2).</summary>
    public static int PartPistol = 0;

    /// <summary>Energy drinks carried.</summary>
    public static int BankaEnergy = 0;

    /// <summary>Seconds left of the energy drink's effect (60 when a drink is taken).</summary>
    public static float BankaEnergyTime = 0f;

    /// <summary>Movement bonus of the energy drink: 2.0 while more than 2 seconds of effect remain, else 0.</summary>
    public static float EnergySpeed = 0f;

    // ---- Puzzle and route state (per run) ----

    /// <summary>This run's door code, 1001 to 9998 as decimal digits.</summary>
    public static string CODEnumberGenerate = "";

    /// <summary>Digits keyed on the code pad; at most the last four are kept.</summary>
    public static string CODEnumber = "";

    /// <summary>"CLOSE" until the keyed digits equal the code, then "OPEN".</summary>
    public static string CODEnumberGenerateOpen = "CLOSE";

    /// <summary>Screws removed from the first screw panel; it opens after the fourth.</summary>
    public static int Wrench = 0;

    /// <summary>Screws removed from the second screw panel.</summary>
    public static int Wrench2 = 0;

    /// <summary>Screws removed from the third screw panel.</summary>
    public static int Wrench3 = 0;

    /// <summary>Screws removed from the fourth screw panel.</summary>
    public static int Wrench4 = 0;

    /// <summary>1 once the red cable of scene "game" has been cut (the camera zone stops reacting).</summary>
    public static int Camera01 = 0;

    /// <summary>Front wheels fitted to the escape car (0 to 2).</summary>
    public static int carKoleso = 0;

    /// <summary>Fuel cans poured into the escape car.</summary>
    public static int carBenzin = 0;

    /// <summary>1 once the chapter-2 nails have been picked up.</summary>
    public static int game2_Gvozdi = 0;

    /// <summary>1 once the red cable of scene "game2" has been cut (power off).</summary>
    public static int game2_OpenDoor = 0;

    /// <summary>1 once an enemy has reached the chapter-2 arrival trigger; chooses the dog's positions.</summary>
    public static int game2_PosGrandPA = 0;

    /// <summary>Position of the meat bait "gm_meat", taken at the start of scene "game2".</summary>
    public static Vector3 game2_meatCoor = new Vector3(0f, 0f, 0f);

    /// <summary>Which chapter-2 escape was made: 1 bridge, 0 boat.</summary>
    public static int game2_Final = 0;

    // ---- Threat, hiding and HUD flags ----

    /// <summary>1 while the player hides (or is being captured); enemies ignore a hidden player.</summary>
    public static int PlayerHide = 0;

    /// <summary>1 while the grandmother sees the player.</summary>
    public static int MaSee = 0;

    /// <summary>1 while the grandfather sees the player.</summary>
    public static int PaSee = 0;

    /// <summary>1 while the dog sees the player.</summary>
    public static int DogSee = 0;

    /// <summary>Captures in this run.</summary>
    public static int Death = 0;

    /// <summary>Enemy that made the final hard-mode capture: 0 grandmother, 1 grandfather.</summary>
    public static int BadEndNumber = 0;

    /// <summary>1 starts the dogs' part of the grandfather capture cut-scene.</summary>
    public static int BadEndDog1 = 0;

    /// <summary>1 shows the blood overlay.</summary>
    public static int tCanvasBlood = 0;

    /// <summary>1 while the player is inside a ventilation duct (crouch button hidden).</summary>
    public static int tCanvasUpDown = 0;

    /// <summary>Crouch button state: true while standing, false while crouched.</summary>
    public static bool PositionUP = false;

    /// <summary>Text that the next info box shows; written just before the box is created.</summary>
    public static string infoboxText = "Test";

    /// <summary>
    /// Clears the per-run subset at a chapter start:
    /// <c>PlayerHide</c> 0, <c>SelectObject</c> "", <c>SelectObjectOld</c> "", <c>Death</c> 0,
    /// <c>Ammo</c> 0, <c>BankaEnergy</c> 0, <c>BankaEnergyTime</c> 0, <c>EnergySpeed</c> 0,
    /// <c>PauseGame</c> false, <c>carKoleso</c> 0, <c>carBenzin</c> 0, <c>game2_Gvozdi</c> 0,
    /// <c>Wrench</c>, <c>Wrench2</c>, <c>Wrench3</c>, <c>Wrench4</c> 0, <c>game2_OpenDoor</c> 0,
    /// <c>game2_PosGrandPA</c> 0, <c>PartPistol</c> 0, <c>Camera01</c> 0, <c>CODEnumber</c> "",
    /// <c>CODEnumberGenerateOpen</c> "CLOSE".
    /// Every other field keeps its value; drawing the new door code, taking the meat position and
    /// setting <c>SpeedKick</c> by mode are left to the chapter start itself.
    /// </summary>
    public static void ResetRun()
    {
        PlayerHide = 0;
        SelectObject = "";
        SelectObjectOld = "";
        Death = 0;
        Ammo = 0;
        BankaEnergy = 0;
        BankaEnergyTime = 0f;
        EnergySpeed = 0f;
        PauseGame = false;
        carKoleso = 0;
        carBenzin = 0;
        game2_Gvozdi = 0;
        Wrench = 0;
        Wrench2 = 0;
        Wrench3 = 0;
        Wrench4 = 0;
        game2_OpenDoor = 0;
        game2_PosGrandPA = 0;
        PartPistol = 0;
        Camera01 = 0;
        CODEnumber = "";
        CODEnumberGenerateOpen = "CLOSE";
    }
}
