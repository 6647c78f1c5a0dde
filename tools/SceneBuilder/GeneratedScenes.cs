namespace Hushhouse.Tools.SceneBuilder;

/// <summary>
/// Every scene this tool writes: assets/scenes/NAME.json from its builder. To add a scene, write its builder class
/// (a <see cref="SceneKit"/> subclass) in its own file and add one line here.
/// </summary>
public static class GeneratedScenes
{
    public static readonly IReadOnlyList<(string Name, Func<SceneKit> Build)> All =
    [
        ("game", () => new Chapter1House().Build()),
        ("final", () => new FinalScene().Build()),
        ("badend", () => new BadEndScene().Build()),
        ("game2", () => new Chapter2Grounds().Build()),
        ("final2", () => new FinalTwoScene().Build()),
        ("main", () => new MainMenuScene().Build()),
        ("pregame", () => new PregameScene().Build()),
        ("chapters", () => new ChaptersScene().Build()),
        ("infocharacter", () => new GalleryScene().Build()),
        ("Policy", () => new PolicyScene().Build()),
        ("game3", () => new Game3Scene().Build()),
        ("services", () => new ServiceScene("services").Build()),
        ("ExampleGift", () => new ServiceScene("ExampleGift").Build()),
        ("ExampleAD", () => new ServiceScene("ExampleAD").Build()),
    ];

    public static string FileOf(string name) => Path.Combine(Repo.Assets, "scenes", name + ".json");

    /// <summary>The text the named scene's builder produces now.</summary>
    public static string Generate(string name)
    {
        foreach (var (n, build) in All)
            if (n == name) return build().ToJson();
        throw new SceneBuildException($"no generated scene named '{name}'");
    }
}
