using Hushhouse.Engine;

namespace Hushhouse;

/// <summary>Puts the runtime together for the chosen host.</summary>
internal static class Composition
{
    public static RuntimeOptions Options(CommandLine cl) => new()
    {
        Random = cl.Seed is ulong s ? new SeededRandom(s) : null,
        DataFolder = cl.DataDir,
    };

    public static int RunWindowed(CommandLine cl, RuntimeOptions options)
    {
        Console.Error.WriteLine("Hushhouse: this build has no window yet; use --headless");
        return 1;
    }
}
