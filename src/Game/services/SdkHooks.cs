using Hushhouse.Engine;

namespace Tellin;

/// <summary>Prepares the per-process SDK object when its scene starts (the first one logs the player in).</summary>
public class adcontroller : Component
{
    protected override void OnCreated() => DovSDK.Instance.Build();
}

/// <summary>The hint flags of <see cref="DovSDK"/> by field name.</summary>
public static class DovFlags
{
    private static readonly Dictionary<string, System.Reflection.FieldInfo> Fields =
        typeof(DovSDK).GetFields().Where(f => f.FieldType == typeof(bool) && f.Name.EndsWith("Tip", StringComparison.Ordinal))
            .ToDictionary(f => f.Name);

    public static IReadOnlyCollection<string> Names => Fields.Keys;

    public static bool Get(DovSDK sdk, string flag) => (bool)Fields[flag].GetValue(sdk)!;

    public static void Set(DovSDK sdk, string flag, bool value) => Fields[flag].SetValue(sdk, value);
}
