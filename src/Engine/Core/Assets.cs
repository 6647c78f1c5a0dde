/*
 * Turns scene, resource and font names into paths under one assets root, and defines the exception
 * that reports bad content. Discover chooses the root by probing folders; scene and resource names
 * then pass through one shared check before they become paths. The path methods don't test whether
 * the file exists, so callers must handle a missing one.
 */
namespace Hushhouse.Engine;

/// <summary>
/// Where content lives: assets/scenes/NAME.json and assets/resources/PATH.json. Paths are case-sensitive and may
/// not leave the assets folder.
/// </summary>
public sealed class AssetPaths
{
    public AssetPaths(string root) => Root = Path.GetFullPath(root);

    public string Root { get; }

    /// <summary>The assets folder: $HUSHHOUSE_ASSETS, else an "assets" folder beside the program or above it.</summary>
    public static AssetPaths Discover()
    {
        var env = Environment.GetEnvironmentVariable("HUSHHOUSE_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return new AssetPaths(env);
        // Climbs from the program's folder to the drive root, so a build output folder nested in a
        // project still finds its assets. Requiring a "scenes" subfolder skips unrelated folders
        // named "assets".
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return new AssetPaths(candidate);
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return new AssetPaths(candidate);
        }
        // Reached when nothing was found, so this folder may not exist.
        return new AssetPaths(Path.Combine(AppContext.BaseDirectory, "assets"));
    }

    public string ScenePath(string sceneName) => Safe("scenes", sceneName);
    public string ResourcePath(string resourcePath) => Safe("resources", resourcePath);
    public string FontPath(string file) => Path.Combine(Root, "fonts", file);

    private string Safe(string folder, string rel)
    {
        // Path.Combine drops the root when a later part is rooted, hence that test. "rooms/attic"
        // gives rooms/attic.json, while "../x" gives __invalid__.json instead of throwing.
        if (string.IsNullOrEmpty(rel) || rel.Contains("..") || Path.IsPathRooted(rel) || rel.Contains('\\'))
            return Path.Combine(Root, folder, "__invalid__.json");
        return Path.Combine(Root, folder, rel + ".json");
    }
}

/// <summary>A content file that could not be understood: names the file, the object and the field.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectPath, string? field, string message)
        : base(Format(file, objectPath, field, message))
    {
        File = file; ObjectPath = objectPath; Field = field;
    }

    public string File { get; }
    public string? ObjectPath { get; }
    public string? Field { get; }

    private static string Format(string file, string? obj, string? field, string message)
    {
        // With every part present: "a.json: object 'Door': field 'Speed': message".
        var s = file;
        if (!string.IsNullOrEmpty(obj)) s += $": object '{obj}'";
        if (!string.IsNullOrEmpty(field)) s += $": field '{field}'";
        return s + ": " + message;
    }
}
