/*
 * Runs the fuzzer once with message count, sequence count and seed taken from the arguments by
 * position, prints the totals with the elapsed seconds, and exits 0 only when no problem was
 * recorded.
 */
using System.Globalization;
using Hushhouse.Tools.ServiceFuzz;

// dotnet run --project tools/ServiceFuzz -c Release -- [messages] [sequences] [seed]
int messages = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 120_000;
int sequences = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 2_000;
ulong seed = args.Length > 2 ? ulong.Parse(args[2], CultureInfo.InvariantCulture) : 1;
var sw = System.Diagnostics.Stopwatch.StartNew();
var r = ServiceFuzzer.Run(messages, sequences, seed);
Console.WriteLine(r.Summary() + string.Create(CultureInfo.InvariantCulture, $" seconds={sw.Elapsed.TotalSeconds:F1}"));
// Prints the first eight problems and the last two. Max stops the two ranges overlapping: with 9
// problems Skip(8) adds just the ninth.
foreach (var p in r.Problems.Take(8).Concat(r.Problems.Skip(Math.Max(8, r.Problems.Count - 2)))) Console.WriteLine("  " + p);
return r.Problems.Count == 0 ? 0 : 1;
