using Hushhouse.Engine;
using Hushhouse.Game.Content;
using Hushhouse.Game.State;

namespace Hushhouse.Game;

/// <summary>What the program does once before the first scene: component types and sound recipes registered,
/// texts filled.</summary>
public static class GameSetup
{
    private static bool _done;

    public static void Initialise()
    {
        if (_done) return;
        _done = true;
        ComponentRegistry.Register(typeof(GameSetup).Assembly);
        GameSounds.Register();
        VariblesGlobalText.Fill();
    }

    /// <summary>What a run does before its first scene, whichever scene that is: the game mode (when given) and the
    /// save file. A run that starts past the start-up scene (which loads the save) still keeps its progress there.</summary>
    public static void BeginRun(Runtime rt, int? mode)
    {
        if (mode is int m) VariblesGlobal.GameMode = m;
        SaveLoadG.Bind(rt.Saves);
        if (rt.Saves.Exists(SaveLoadG.StoreName)) SaveLoadG.LoadData();
        else SaveLoadG.SaveData();
    }
}
