using Hushhouse.Engine;
using Hushhouse.Game.State;

namespace Hushhouse.Game;

/// <summary>What the program does once before the first scene: component types registered, texts filled.</summary>
public static class GameSetup
{
    private static bool _done;

    public static void Initialise()
    {
        if (_done) return;
        _done = true;
        ComponentRegistry.Register(typeof(GameSetup).Assembly);
        VariblesGlobalText.Fill();
    }
}
