namespace Hushhouse.Engine;

/// <summary>
/// The player's display settings that are not game state: kept in the preference store (never in the game's save
/// file), read by the renderer every frame. Brightness is a percentage of the renderer's standard exposure.
/// </summary>
public sealed class DisplaySettings
{
    public const string BrightnessKey = "Brightness";
    public const int MinBrightness = 50, MaxBrightness = 200, BrightnessStep = 10, DefaultBrightness = 100;

    private readonly PreferenceStore _prefs;

    public DisplaySettings(PreferenceStore prefs) => _prefs = prefs;

    /// <summary>Percent, <see cref="MinBrightness"/> to <see cref="MaxBrightness"/>. Read from the preferences each
    /// time (a lookup in memory), so clearing the preference store brings the default back.</summary>
    public int Brightness
    {
        get => Math.Clamp(_prefs.GetInt(BrightnessKey, DefaultBrightness), MinBrightness, MaxBrightness);
        set
        {
            int v = Math.Clamp(value, MinBrightness, MaxBrightness);
            if (v == Brightness && _prefs.HasKey(BrightnessKey)) return;
            _prefs.SetInt(BrightnessKey, v);
        }
    }

    /// <summary>One step brighter (+1) or darker (-1), saved at once.</summary>
    public void StepBrightness(int direction) => Brightness += Math.Sign(direction) * BrightnessStep;
}
