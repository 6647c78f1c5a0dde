using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hushhouse.Engine;

/// <summary>
/// Named key/value stores, each a JSON object in "&lt;data&gt;/saves/&lt;name&gt;.json". Writes are atomic (a temporary file
/// of their own, then rename), so a crash leaves the old or the new file and two processes on one folder never write
/// into each other's temporary file. A file that cannot be read whole (not valid JSON, a repeated member name, a
/// string that is not valid text, not a regular file) is never deleted: a writer moves it aside
/// (".unreadable-&lt;time&gt;") and starts from an empty object, logging once. Only regular files are opened: a named
/// pipe or a device in a store's place would block or never end. An unwritable folder is logged and the game goes on.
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

    /// <summary>Reads a store; throws <see cref="InvalidDataException"/> when it cannot be read whole (see the type).</summary>
    public SaveReader OpenReader(string store)
    {
        var path = FileOf(store);
        if (!File.Exists(path)) throw new FileNotFoundException($"no store '{store}'", path);
        if (!IsRegularFile(path)) throw new InvalidDataException($"store '{store}' is not a regular file");
        var node = Parse(File.ReadAllText(path, Encoding.UTF8)) ?? throw new InvalidDataException($"store '{store}' is not a readable JSON object");
        return new SaveReader(node);
    }

    /// <summary>
    /// Keeps a copy of a store's file beside it (".&lt;reason&gt;-&lt;time&gt;") before a caller overwrites values it could not
    /// read; logged. Nothing happens when there is no file. Throws <see cref="IOException"/> when the copy fails, so
    /// the caller does not go on to overwrite.
    /// </summary>
    public void KeepCopy(string store, string reason)
    {
        var path = FileOf(store);
        if (!File.Exists(path)) return;
        var aside = path + "." + reason + "-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
        try { File.Copy(path, aside, overwrite: false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"store '{store}' could not be copied aside: {e.Message}", e);
        }
        Log.Warn("save", $"store '{store}' did not load whole; kept a copy as '{Path.GetFileName(aside)}' before writing it");
    }

    /// <summary>A writer over the store's current members (kept in their order), or an empty object.</summary>
    public SaveWriter OpenWriter(string store)
    {
        var path = FileOf(store);
        JsonObject obj = new();
        if (File.Exists(path))
        {
            string? text = null;
            if (IsRegularFile(path))
            {
                try { text = File.ReadAllText(path, Encoding.UTF8); }
                catch (IOException e) { throw new IOException($"store '{store}' cannot be read: {e.Message}", e); }
            }
            var parsed = text == null ? null : Parse(text);
            if (parsed != null) obj = parsed;
            else Quarantine(store, path);
        }
        return new SaveWriter(this, store, obj);
    }

    /// <summary>The object, or null when the text is not one object that can be read and written back whole: the node
    /// tree is lazy, so a repeated member name or an escaped lone surrogate would otherwise only throw at the next
    /// access or write.</summary>
    internal static JsonObject? Parse(string text)
    {
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) return null;
            return Whole(obj) ? obj : null;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException) { return null; }
    }

    private static bool Whole(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (key, child) in o)   // enumerating builds the dictionary: a repeated key throws here
                {
                    if (!ValidText(key) || !Whole(child)) return false;
                }
                return true;
            case JsonArray a:
                foreach (var child in a) if (!Whole(child)) return false;
                return true;
            case JsonValue v when v.GetValueKind() == JsonValueKind.String:
                return ValidText(v.GetValue<string>());   // throws for an escaped lone surrogate
            default:
                return true;
        }
    }

    private static bool ValidText(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) return false;
        }
        return true;
    }

    /// <summary>True for a regular file (or a link to one). A named pipe, a socket or a device reports a length of 0
    /// here and is never opened: reading one could block for ever. An empty regular file is not a store either.</summary>
    internal static bool IsRegularFile(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
            return info.Exists && (info.Attributes & FileAttributes.Directory) == 0 && info.Length > 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static long _instances;
    private readonly long _instance = Interlocked.Increment(ref _instances);
    private long _attempts;

    /// <summary>The temporary file the next write of <paramref name="store"/> through this instance goes to before its
    /// rename: unique per process, instance and write.</summary>
    public string NextTemporaryPath(string store) => TemporaryPath(FileOf(store), _attempts + 1);

    private string TemporaryPath(string path, long attempt) => $"{path}.{Environment.ProcessId}-{_instance}-{attempt}.tmp";

    private void Quarantine(string store, string path)
    {
        var aside = path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
        try
        {
            File.Move(path, aside);
            Log.Warn("save", $"store '{store}' was not valid JSON or not a file that reads whole; kept it as '{Path.GetFileName(aside)}' and started a fresh one");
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
        var tmp = TemporaryPath(path, ++_attempts);
        try
        {
            using (var f = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
            {
                var bytes = new UTF8Encoding(false).GetBytes(json);
                f.Write(bytes);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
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
            try
            {
                if (File.Exists(_path))
                {
                    _obj = SaveStore.IsRegularFile(_path) ? SaveStore.Parse(File.ReadAllText(_path)) : null;
                    if (_obj == null) Log.Warn("prefs", $"preferences '{_path}' unreadable, using defaults");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("prefs", $"preferences unreadable, using defaults: {e.Message}"); }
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
            var tmp = $"{_path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            File.WriteAllText(tmp, Obj.ToJsonString());
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn("prefs", $"could not write preferences: {e.Message}"); }
    }
}
