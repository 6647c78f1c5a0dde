using System.Globalization;
using Hushhouse.Engine;

namespace Hushhouse.Game.State;

/// <summary>
/// The save file: sensitivity, highest chapter finished and the four achievements of <see cref="VariblesGlobal"/>,
/// kept in the store "save.txt" of the engine's save store (one compact JSON object). When its object is created
/// the component loads the file, or creates it from the current values when there is none.
/// </summary>
/// <remarks>
/// <see cref="SaveData"/> and <see cref="LoadData"/> are static so that any part of the game can call them without a
/// reference. They need the runtime's save store, which is bound here when a <see cref="SaveLoadG"/> object is
/// created (the start-up scene carries one, so the store is bound before any other scene runs) and may also be
/// bound by the host or a test through <see cref="Bind"/>. Binding at creation, rather than in the program's
/// one-time set-up, keeps the store that of the runtime that actually runs the scene, also when a process runs
/// several runtimes one after another (tests). Without a bound store the operations do nothing (logged once).
/// Failures are never shown to the player; they go to the diagnostic log.
/// </remarks>
public class SaveLoadG : Component
{
    /// <summary>Name of the store; the file is "save.txt.json" in the save store's folder.</summary>
    public const string StoreName = "save.txt";

    /// <summary>The saved keys, in the order they are written on first creation.</summary>
    public static readonly string[] Keys = { "Sensitivity", "Level", "Achievement1", "Achievement2", "Achievement3", "Achievement4" };

    private static SaveStore? _store;
    // Set when a load stopped at a bad member: the members after it were not read, so the next save would replace
    // them with the game's values. That save first keeps a copy of the file as it was.
    private static bool _loadedPart;

    /// <summary>The save store that <see cref="SaveData"/> and <see cref="LoadData"/> use, or null when none is bound.</summary>
    public static SaveStore? Store => _store;

    /// <summary>Binds the save store of the running game.</summary>
    public static void Bind(SaveStore? store)
    {
        if (!ReferenceEquals(store, _store)) _loadedPart = false;
        _store = store;
    }

    /// <summary>Load-or-create: loads the file when it exists, else writes one with the current values.</summary>
    protected override void OnCreated()
    {
        Bind(Saves);
        try
        {
            if (Saves.Exists(StoreName)) LoadData();
            else SaveData();
        }
        catch (Exception e) { Log.Warn("save", $"load-or-create failed: {e.Message}"); }
    }

    /// <summary>
    /// Writes the six fields. Existing members keep their place and members the game does not know are written back
    /// unchanged; the file is replaced atomically. A file that is not valid JSON is moved aside by the store and a
    /// fresh one is written; a file whose last load stopped at a bad member is first copied aside (".incomplete-..."). Failures are logged and dropped; the fields never change.
    /// </summary>
    public static void SaveData()
    {
        var store = _store;
        if (store == null) { Log.Once(LogLevel.Warning, "save-unbound", "save", "no save store bound: nothing saved"); return; }
        try
        {
            if (_loadedPart)
            {
                store.KeepCopy(StoreName, "incomplete");
                _loadedPart = false;
            }
            var w = store.OpenWriter(StoreName);
            w.Put("Sensitivity", VariblesGlobal.Sensitivity);
            w.Put("Level", VariblesGlobal.Level);
            w.Put("Achievement1", VariblesGlobal.Achievement1);
            w.Put("Achievement2", VariblesGlobal.Achievement2);
            w.Put("Achievement3", VariblesGlobal.Achievement3);
            w.Put("Achievement4", VariblesGlobal.Achievement4);
            w.Commit();
        }
        catch (Exception e)
        {
            Log.Once(LogLevel.Warning, "save-failed:" + e.GetType().Name, "save", $"could not save: {e.Message}");
        }
    }

    /// <summary>
    /// Reads the six fields in table order, each assigned as soon as it parses; the first missing key or unparsable
    /// value stops the load there (the rest keep their values) and nothing is rewritten. After a complete load the
    /// file is rewritten from the loaded values. No file: nothing happens. A file that is not valid JSON: the fields
    /// stay as they are and a fresh file with them is written (the unreadable one is kept aside).
    /// </summary>
    public static void LoadData()
    {
        var store = _store;
        if (store == null) { Log.Once(LogLevel.Warning, "save-unbound", "save", "no save store bound: nothing loaded"); return; }
        SaveReader reader;
        try
        {
            if (!store.Exists(StoreName)) return;
            reader = store.OpenReader(StoreName);
        }
        catch (InvalidDataException)
        {
            // Unreadable: saving moves it aside and starts a fresh file, so later saves keep working.
            SaveData();
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Once(LogLevel.Warning, "load-failed", "save", $"could not read the save file: {e.Message}");
            return;
        }

        _loadedPart = false;
        if (!TryReadFloat(reader, "Sensitivity", out var sensitivity)) return;
        VariblesGlobal.Sensitivity = sensitivity;
        if (!TryReadInt(reader, "Level", out var v)) return;
        VariblesGlobal.Level = v;
        if (!TryReadInt(reader, "Achievement1", out v)) return;
        VariblesGlobal.Achievement1 = v;
        if (!TryReadInt(reader, "Achievement2", out v)) return;
        VariblesGlobal.Achievement2 = v;
        if (!TryReadInt(reader, "Achievement3", out v)) return;
        VariblesGlobal.Achievement3 = v;
        if (!TryReadInt(reader, "Achievement4", out v)) return;
        VariblesGlobal.Achievement4 = v;
        SaveData();
    }

    private static bool TryReadText(SaveReader r, string key, out string text)
    {
        text = "";
        if (!r.Has(key)) return Stop(key, "is missing");
        try { text = r.ReadText(key); return true; }
        catch (KeyNotFoundException) { return Stop(key, "is empty"); }
    }

    private static bool TryReadFloat(SaveReader r, string key, out float value)
    {
        value = 0;
        if (!TryReadText(r, key, out var text)) return false;
        // A look sensitivity that is not a finite number would break the look; such a value counts as unparsable.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value)) return true;
        return Stop(key, $"holds '{text}', not a number");
    }

    private static bool TryReadInt(SaveReader r, string key, out int value)
    {
        value = 0;
        if (!TryReadText(r, key, out var text)) return false;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        return Stop(key, $"holds '{text}', not a whole number");
    }

    private static bool Stop(string key, string why)
    {
        _loadedPart = true;
        Log.Once(LogLevel.Warning, "load-stop:" + key, "save", $"save file: '{key}' {why}; the remaining values keep theirs");
        return false;
    }
}
