using Hushhouse.Tools.SceneBuilder;

// dotnet run --project tools/SceneBuilder [-- [--check] [NAME...]]
// Writes assets/scenes/NAME.json for every generated scene (or the named ones). --check writes nothing and exits 1
// when a committed file differs from what its builder makes. Any build error exits 2 before anything is written.
bool check = args.Contains("--check");
var names = args.Where(a => !a.StartsWith("--")).ToList();
var chosen = GeneratedScenes.All.Where(s => names.Count == 0 || names.Contains(s.Name)).ToList();
foreach (var unknown in names.Where(n => GeneratedScenes.All.All(s => s.Name != n)))
{
    Console.Error.WriteLine($"unknown scene '{unknown}'; generated scenes: {string.Join(", ", GeneratedScenes.All.Select(s => s.Name))}");
    return 2;
}

var texts = new List<(string Name, string Text)>();
foreach (var (name, build) in chosen)
{
    try { texts.Add((name, build().ToJson())); }
    catch (SceneBuildException e)
    {
        Console.Error.WriteLine($"scene '{name}': {e.Message}");
        Console.Error.WriteLine("nothing written");
        return 2;
    }
}

int differing = 0;
foreach (var (name, text) in texts)
{
    var file = GeneratedScenes.FileOf(name);
    var rel = Path.GetRelativePath(Repo.Root, file);
    bool same = File.Exists(file) && File.ReadAllText(file) == text;
    if (check)
    {
        if (!same) { differing++; Console.Error.WriteLine($"{rel} differs from its builder"); }
        continue;
    }
    if (!same) File.WriteAllText(file, text);
    Console.WriteLine($"{rel}: {(same ? "unchanged" : "written")} ({text.Length} chars)");
}
return differing > 0 ? 1 : 0;
