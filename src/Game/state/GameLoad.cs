using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game.UI;

namespace Hushhouse.Game.State;

/// <summary>
/// Chapter start, one per chapter scene. When its object is created it resets the per-run state, draws the door code,
/// places the five key items at random spawn points (removing the spawn points) and applies the game mode. Every frame
/// it runs the dog-voice timer (a 50-second cycle that barks at 15 s and 38 s in "game2").
/// A placement row whose tag has no spawn point, or whose item object is absent, is skipped.
/// </summary>
public class GameLoad : Component
{
    /// <summary>Spawn points of the tag being processed.</summary>
    public List<SceneObject> respawns = new();
    /// <summary>Index of the chosen spawn point.</summary>
    public int SelectSpawn;
    /// <summary>The scene that was active when the chapter started.</summary>
    public Scene? sceneName;
    /// <summary>Dog-voice step: 0, 1 or 2.</summary>
    public int StateSoundDog;
    /// <summary>Dog-voice timer, seconds of game time.</summary>
    public float TimeAll;

    /// <summary>Spawn-point tag and the item moved to one of them, in processing order.</summary>
    public static readonly (string Tag, string Item)[] Placement =
    {
        ("GreenKey", "gm_KeyGreen"),
        ("RedKey", "gm_KeyRed"),
        ("SpawnScrewdriver", "gm_screwdriver"),
        ("Kusachki", "gm_kusachki"),
        ("SpawnWheel", "gm_wheel1"),
    };

    public const string DogVoiceSound = "sound/soundDogVoice";

    protected override void OnCreated()
    {
        VariblesGlobal.ResetRun();
        // The grandfather's summons and post flag are class-wide and outlive a scene: a summons raised in the last
        // frame of a run must not send him off in the next.
        Enemies.HumanPa.State2 = 0;
        Enemies.HumanPa.CameraPosition = true;
        StateSoundDog = 0;
        TimeAll = 0f;
        sceneName = Scenes.Current;

        if (SceneIs(SceneNames.Game2))
        {
            var meat = Find("gm_meat");
            if (meat != null) VariblesGlobal.game2_meatCoor = meat.Position;
        }
        else if (Find("PanelBlock") is { } block) Destroy(block);

        VariblesGlobal.CODEnumberGenerate = RandomNumber(1001, 9999).ToString(CultureInfo.InvariantCulture);
        if (Find("textcode")?.GetComponent<Text3D>() is { } codeText) codeText.Content = VariblesGlobal.CODEnumberGenerate;

        foreach (var (tag, item) in Placement) PlaceItem(tag, item);

        switch (VariblesGlobal.GameMode)
        {
            case 0: UiAttach.Create(Engine, "UI/icoGhost", "icoGhost"); break;
            case 2: UiAttach.Create(Engine, "UI/icoDevil", "icoDevil"); VariblesGlobal.SpeedKick = 750f; break;
            case 3: UiAttach.Create(Engine, "UI/IcoChick", "IcoChick"); VariblesGlobal.SpeedKick = 250f; break;
        }
    }

    /// <summary>
    /// Switches the camera of "CameraFPS" off and on, which makes it the most recently enabled camera and so the view
    /// that draws. Done before the chapter's first frame rather than at creation: the engine enables the components of
    /// a loading scene only after every created callback, so a camera switched at creation would not be live yet.
    /// </summary>
    protected override void OnStart()
    {
        // The objective line goes under the chapter's canvas, which is only found once the scene is live.
        if (ChapterObjective.ForScene(sceneName?.Name ?? "") is { } objective) ChapterObjective.Attach(Engine, objective);
        if (Find("CameraFPS")?.GetComponent<Camera>() is { } cam)
        {
            cam.Enabled = false;
            cam.Enabled = true;
        }
    }

    private void PlaceItem(string tag, string itemName)
    {
        respawns.Clear();
        Scenes.FindAllWithTag(tag, respawns);
        if (respawns.Count == 0)
        {
            Log.Once(LogLevel.Warning, "gameload-nospawn:" + tag, "chapter", $"no spawn point tagged '{tag}': '{itemName}' stays where it is");
            return;
        }
        var item = Find(itemName);
        if (item == null)
        {
            Log.Once(LogLevel.Warning, "gameload-noitem:" + itemName, "chapter", $"no item object '{itemName}' for the spawn points tagged '{tag}'");
            return;
        }
        SelectSpawn = Random.Range(0, respawns.Count);
        item.Position = respawns[SelectSpawn].Position;
        foreach (var spawn in respawns) Destroy(spawn);
    }

    /// <summary>A whole number drawn uniformly from <paramref name="min"/> up to <paramref name="max"/> − 1
    /// (<paramref name="min"/> when the range is empty).</summary>
    /// <remarks>Draws from the runtime's generator (clock-seeded in play) instead of a fresh clock-seeded generator per
    /// call: generators seeded within the same clock tick repeat each other's numbers, and one injectable source keeps
    /// runs reproducible under a fixed seed.</remarks>
    public int RandomNumber(int min, int max) => Random.Range(min, max);

    protected override void OnFrame()
    {
        TimeAll += Time.Delta;
        if (TimeAll > 15f && StateSoundDog == 0 && SceneIs(SceneNames.Game2))
        {
            StateSoundDog = 1;
            PlayDogVoice();
        }
        if (TimeAll > 38f && StateSoundDog == 1 && SceneIs(SceneNames.Game2))
        {
            StateSoundDog = 2;
            PlayDogVoice();
        }
        if (TimeAll > 50f)
        {
            StateSoundDog = 0;
            TimeAll = 0f;
        }
    }

    private bool SceneIs(string name) => sceneName != null && sceneName.Name == name;

    private void PlayDogVoice()
    {
        var dog = Find("DogGrandPa");
        if (dog == null) return; // no dog in the scene: nothing to bark
        Resources.Instantiate(DogVoiceSound, dog.Position, Quaternion.Identity);
    }
}
