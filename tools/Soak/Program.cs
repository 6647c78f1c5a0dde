/*
 * Fills a SoakOptions from name and value pairs, a repeated option keeping its last value, then
 * runs the Soaker and returns its exit code. An unknown option returns 2 before any game starts.
 */
using System.Globalization;
using Hushhouse.Tools.Soak;

// dotnet run --project tools/Soak -c Release -- [--scene game] [--minutes 30] [--seed 1] [--mode 1] [--report-seconds 60]
var o = new SoakOptions();
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value, so the loop's own i++ reaches the next option: for "--seed 5" i goes
    // 0, 1, then 2.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    switch (args[i])
    {
        case "--scene": o.Scene = Next(); break;
        case "--minutes": o.Minutes = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": o.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--mode": o.Mode = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--report-seconds": o.ReportSeconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"soak: unknown option '{args[i]}'");
            return 2;
    }
}
return new Soaker(o).Run(Console.Out);
