/*
 * Reads a scripted session from JSON and checks its structure before anything is played. Load
 * turns a file into text and hands it to Parse, which settles the header values, then tests each
 * step against the Kinds table and collects the steps in file order. Problems found in the script
 * leave as ScriptFormatException with the path in the message; ScriptPlayer catches that type when
 * it is created, logs it and ends the session. Apart from key names, a step's members are checked
 * for presence only, so a value of the wrong type shows when the step runs.
 */
using System.Globalization;
using System.Text.Json;
using Hushhouse.Engine;

namespace Hushhouse.Game.Scripting;

/// <summary>A script file that cannot be played: bad JSON, an unknown step, a step without what it needs.</summary>
public sealed class ScriptFormatException(string message) : Exception(message);

/// <summary>
/// A scripted session as read from its file: either a bare array of steps, or an object naming the scene, the game
/// mode and the seed it starts with and holding the steps, so the file alone replays the session:
/// <c>{"scene":"game","mode":0,"seed":3,"steps":[...]}</c>. Every step is checked when the file is read.
/// </summary>
public sealed class ScriptFile
{
    /// <summary>Step kinds and the members each needs (one of those separated by '|').</summary>
    private static readonly Dictionary<string, string[]> Kinds = new()
    {
        ["wait"] = new[] { "seconds" },
        ["place"] = new[] { "position" },
        ["aim"] = new[] { "object" },
        ["tap"] = Array.Empty<string>(),
        ["tapObject"] = new[] { "object" },
        ["tapCode"] = Array.Empty<string>(),
        ["key"] = new[] { "key" },
        ["walkTo"] = new[] { "object|position" },
        ["click"] = new[] { "ui" },
        ["lockPointer"] = Array.Empty<string>(),
        ["screenshot"] = new[] { "path" },
        ["expect"] = Array.Empty<string>(),
        ["waitUntil"] = Array.Empty<string>(),
        ["expectSave"] = new[] { "key", "equals" },
        ["shoot"] = new[] { "object" },
        ["drink"] = Array.Empty<string>(),
        ["quit"] = Array.Empty<string>(),
    };

    /// <summary>
    /// Labels error messages and the log line; text parsed without a file carries "(script)".
    /// </summary>
    public string Path { get; private init; } = "";
    /// <summary>Scene, game mode and seed the script starts with (null: not named; the command line decides).</summary>
    public string? Scene { get; private init; }
    /// <summary>
    /// Within 0 to 3 when set, because Parse refuses anything else.
    /// </summary>
    public int? Mode { get; private init; }
    public ulong? Seed { get; private init; }
    public IReadOnlyList<JsonElement> Steps => _steps;

    private readonly List<JsonElement> _steps = new();

    public static ScriptFile Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ScriptFormatException($"{path}: {e.Message}"); }
        return Parse(text, path);
    }

    public static ScriptFile Parse(string json, string path = "(script)")
    {
        JsonElement root;
        try { root = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }).RootElement; }
        catch (JsonException e) { throw new ScriptFormatException($"{path}: not valid JSON: {e.Message}"); }

        JsonElement steps;
        string? scene = null;
        int? mode = null;
        ulong? seed = null;
        if (root.ValueKind == JsonValueKind.Array) steps = root;
        else if (root.ValueKind == JsonValueKind.Object)
        {
            // A misspelt member such as "sede" stops the load here; otherwise the script would run
            // without its seed. "comment" is let through and not read.
            foreach (var p in root.EnumerateObject())
                if (p.Name is not ("scene" or "mode" or "seed" or "steps" or "comment"))
                    throw new ScriptFormatException($"{path}: unknown member '{p.Name}' (a script has \"scene\", \"mode\", \"seed\" and \"steps\")");
            if (!root.TryGetProperty("steps", out steps) || steps.ValueKind != JsonValueKind.Array)
                throw new ScriptFormatException($"{path}: no \"steps\" array");
            // Leaving the member out gives null, but an empty string or a JSON null throws, so
            // null means only "not named".
            if (root.TryGetProperty("scene", out var s))
                scene = s.ValueKind == JsonValueKind.String && s.GetString() is { Length: > 0 } name ? name : throw new ScriptFormatException($"{path}: \"scene\" must be a scene name");
            // The kind is tested first because TryGetInt32 throws on a non-number; 1.5 makes it
            // return false, and 4 fails the range.
            if (root.TryGetProperty("mode", out var m))
                mode = m.ValueKind == JsonValueKind.Number && m.TryGetInt32(out int mv) && mv is >= 0 and <= 3 ? mv : throw new ScriptFormatException($"{path}: \"mode\" must be 0 (ghost), 1 (classic), 2 (hard) or 3 (easy)");
            if (root.TryGetProperty("seed", out var sd))
                seed = sd.ValueKind == JsonValueKind.Number && sd.TryGetUInt64(out ulong sv) ? sv : throw new ScriptFormatException($"{path}: \"seed\" must be a non-negative whole number");
        }
        else throw new ScriptFormatException($"{path}: a script is an array of steps or an object with \"steps\"");

        var file = new ScriptFile { Path = path, Scene = scene, Mode = mode, Seed = seed };
        // Counted from 1, to agree with the step numbers ScriptPlayer logs.
        int n = 0;
        foreach (var step in steps.EnumerateArray())
        {
            n++;
            if (step.ValueKind != JsonValueKind.Object) throw new ScriptFormatException($"{path}: step {n} is not an object");
            // A missing or non-string "do" becomes "", which is no key of Kinds, so it ends in the
            // unknown-step error below. The lookup is case-sensitive: "Tap" is refused.
            string what = step.TryGetProperty("do", out var d) && d.ValueKind == JsonValueKind.String ? d.GetString()! : "";
            if (!Kinds.TryGetValue(what, out var needs))
                throw new ScriptFormatException($"{path}: step {n}: unknown step '{what}' (known: {string.Join(", ", Kinds.Keys)})");
            foreach (var need in needs)
            {
                // "object|position" splits in two and either member is enough; a name without a
                // bar gives an array of one.
                var any = need.Split('|');
                if (!any.Any(a => step.TryGetProperty(a, out _)))
                    throw new ScriptFormatException($"{path}: step {n} ({what}) needs \"{string.Join("\" or \"", any)}\"");
            }
            // Case is ignored here as in ScriptPlayer's own parse. The test is tied to the "key"
            // step because "expectSave" uses a member of that name for a save entry.
            if (what == "key" && !Enum.TryParse<Key>(step.GetProperty("key").GetString(), true, out _))
                throw new ScriptFormatException($"{path}: step {n} (key): no key '{step.GetProperty("key")}'");
            // Clone detaches the step from the parsed document, so it stays usable on its own.
            file._steps.Add(step.Clone());
        }
        return file;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{_steps.Count} steps from {Path} (scene {Scene ?? "-"}, mode {(Mode is int m ? m.ToString(CultureInfo.InvariantCulture) : "-")}, seed {(Seed is ulong s ? s.ToString(CultureInfo.InvariantCulture) : "-")})");
}
