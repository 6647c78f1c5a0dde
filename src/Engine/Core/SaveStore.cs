using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hushhouse.Engine;

/// <summary>
/// Named key/value stores, each a JSON object in "&lt;data&gt;/saves/&lt;name&gt;.json". Writes are atomic (temporary file,
/// then rename), so a crash leaves the old or the new file. A file that is not valid JSON is never deleted: a
/// writer moves it aside (".unreadable-&lt;time&gt;") and starts from an empty object, logging once.
/// An unwritable folder is logged and the game goes on.
/// </summary>
public sealed class SaveStore
{
    public SaveStore(string dataFolder)
    {
        DataFolder = dataFolder;
        Folder = Path.Combine(dataFolder, "saves");
        Preferences = new PreferenceStore(Path.Combine(dataFolder, "preferences.json"));
    }

    /// <summary>$HUSHHOUSE_DATA, else $XDG_DATA_HOME/hushhouse, else ~/.local/share/hushhouse.</summary>
    public static string DefaultDataFolder()
    {
        var env = Environment.GetEnvironmentVariable("HUSHHOUSE_DATA");
        if (!string.IsNullOrEmpty(env)) return env;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "hushhouse");
    }

    public string DataFolder { get; }
    public string Folder { get; }
    public PreferenceStore Preferences { get; }

    public string FileOf(string store) => Path.Combine(Folder, SafeName(store) + ".json");

    public bool Exists(string store) => File.Exists(FileOf(store));

    /// <summary>Reads a store; throws <see cref="InvalidDataException"/> when missing or not a JSON object.</summary>
    public SaveReader OpenReader(string store)
    {
        var path = FileOf(store);
        if (!File.Exists(path)) throw new FileNotFoundException($"no store '{store}'", path);
        var node = Parse(File.ReadAllText(path, Encoding.UTF8)) ?? throw new InvalidDataException($"store '{store}' is not a JSON object");
        return new SaveReader(node);
    }

    /// <summary>A writer over the store's current members (kept in their order), or an empty object.</summary>
    public SaveWriter OpenWriter(string store)
    {
        var path = FileOf(store);
        JsonObject obj = new();
        if (File.Exists(path))
        {
            string text;
            try { text = File.ReadAllText(path, Encoding.UTF8); }
            catch (IOException e) { throw new IOException($"store '{store}' cannot be read: {e.Message}", e); }
            var parsed = Parse(text);
            if (parsed != null) obj = parsed;
            else Quarantine(store, path);
        }
        return new SaveWriter(this, store, obj);
    }

    private static JsonObject? Parse(string text)
    {
        try { return JsonNode.Parse(text) as JsonObject; }
        catch (JsonException) { return null; }
    }

    private void Quarantine(string store, string path)
    {
        var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
        try
        {
            File.Move(path, aside);
            Log.Warn("save", $"store '{store}' was not valid JSON; kept it as '{Path.GetFileName(aside)}' and started a fresh one");
        }
        catch (Exception e)
        {
            throw new IOException($"store '{store}' is unreadable and could not be moved aside: {e.Message}", e);
        }
    }

    /// <summary>Stores written through this instance so far (a caller that must save a given number of times is
    /// checked against it).</summary>
    public int Writes { get; private set; }

    internal void Write(string store, string json)
    {
        Directory.CreateDirectory(Folder);
        var path = FileOf(store);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, json, new UTF8Encoding(false));
        File.Move(tmp, path, overwrite: true);
        Writes++;
    }

    private static string SafeName(string store)
    {
        if (string.IsNullOrEmpty(store) || store.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || store.Contains(".."))
            throw new ArgumentException($"'{store}' is not a valid store name", nameof(store));
        return store;
    }
}

public sealed class SaveReader
{
    private readonly JsonObject _obj;
    internal SaveReader(JsonObject obj) => _obj = obj;

    public bool Has(string key) => _obj.ContainsKey(key);

    /// <summary>The stored value as text: a string's characters, a number's JSON text; throws when the key is missing.</summary>
    public string ReadText(string key)
    {
        if (!_obj.TryGetPropertyValue(key, out var node) || node == null) throw new KeyNotFoundException(key);
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        return node.ToJsonString();
    }

    public IEnumerable<string> Keys => _obj.Select(p => p.Key);
}

public sealed class SaveWriter
{
    private readonly SaveStore _store;
    private readonly string _name;
    private readonly JsonObject _obj;

    internal SaveWriter(SaveStore store, string name, JsonObject obj) { _store = store; _name = name; _obj = obj; }

    /// <summary>Replaces the value in place or appends the key.</summary>
    public void Put(string key, int value) => _obj[key] = JsonValue.Create(value);
    /// <summary>Written as the shortest text that reads back as the same float, with "." as separator.</summary>
    public void Put(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "JSON has no form for NaN or infinity");
        // "R" gives the shortest text that reads back as the same float; parsing keeps that text verbatim.
        _obj[key] = JsonNode.Parse(value.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
    }
    public void Put(string key, string value) => _obj[key] = JsonValue.Create(value);
    public void Put(string key, bool value) => _obj[key] = JsonValue.Create(value);

    /// <summary>Serialises compactly and replaces the file atomically.</summary>
    public void Commit() => _store.Write(_name, _obj.ToJsonString(new JsonSerializerOptions { WriteIndented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }));
}

/// <summary>Small preferences (separate from saves), clearable as a whole.</summary>
public sealed class PreferenceStore
{
    private readonly string _path;
    private JsonObject? _obj;
    public PreferenceStore(string path) => _path = path;

    private JsonObject Obj
    {
        get
        {
            if (_obj != null) return _obj;
            try { _obj = File.Exists(_path) ? JsonNode.Parse(File.ReadAllText(_path)) as JsonObject : null; }
            catch (Exception e) when (e is JsonException or IOException) { Log.Warn("prefs", $"preferences unreadable, using defaults: {e.Message}"); }
            return _obj ??= new JsonObject();
        }
    }

    public int GetInt(string key, int fallback = 0) => Obj.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : fallback;
    public string GetString(string key, string fallback = "") => Obj.TryGetPropertyValue(key, out var n) && n is JsonValue v && v.TryGetValue<string>(out var s) ? s : fallback;
    public bool HasKey(string key) => Obj.ContainsKey(key);
    public void SetInt(string key, int value) { Obj[key] = value; Save(); }
    public void SetString(string key, string value) { Obj[key] = value; Save(); }
    public void DeleteAll() { _obj = new JsonObject(); Save(); }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var tmp = _path + ".tmp";
            File.WriteAllText(tmp, Obj.ToJsonString());
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("prefs", $"could not write preferences: {e.Message}"); }
    }
}
