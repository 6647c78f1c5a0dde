namespace Hushhouse.Game.State;

/// <summary>
/// Names of the scenes of the game. Every load replaces the current scene; only <see cref="VariblesGlobal"/> and the
/// service singletons carry over. Chain: start-up ("boot") → main → pregame → chapters → game / game2 / game3 →
/// final / final2 → main; side scenes Policy and infocharacter lead back to main.
/// </summary>
public static class SceneNames
{
    /// <summary>Start-up loader: title, progress bar and percentage while the first scene loads.</summary>
    public const string Boot = "boot";
    /// <summary>Main menu.</summary>
    public const string Main = "main";
    /// <summary>Privacy screen.</summary>
    public const string Policy = "Policy";
    /// <summary>Character gallery.</summary>
    public const string InfoCharacter = "infocharacter";
    /// <summary>Mode selection.</summary>
    public const string Pregame = "pregame";
    /// <summary>Chapter selection.</summary>
    public const string Chapters = "chapters";
    /// <summary>Chapter 1.</summary>
    public const string Game = "game";
    /// <summary>Chapter 2.</summary>
    public const string Game2 = "game2";
    /// <summary>Target of the chapter-3 button: a short screen saying the chapter is coming, then back to main.</summary>
    public const string Game3 = "game3";
    /// <summary>Chapter-1 ending (car escape).</summary>
    public const string Final = "final";
    /// <summary>Chapter 1's lost endings, after a capture in "Hard"; BadEndNumber picks the grandparent.</summary>
    public const string BadEnd = "badend";
    /// <summary>Chapter-2 endings (bridge and boat).</summary>
    public const string Final2 = "final2";
    /// <summary>The service test hub: its buttons load the two service test scenes.</summary>
    public const string ServiceHub = "services";
    /// <summary>Service test scenes.</summary>
    public const string ExampleGift = "ExampleGift";
    public const string ExampleAD = "ExampleAD";
    /// <summary>Engine demo room; the start-up loader's fallback while the chapter scenes do not exist.</summary>
    public const string Sandbox = "sandbox";
}
