using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hushhouse.Engine;
using Hushhouse.Game;

namespace Hushhouse;

/// <summary>
/// The house with 1 to 32 grandmothers (--bench-agents): the headless frame time for each count and the quadratic
/// a + b N + c N^2 fitted to the medians by least squares, so a cost that grows faster than the work shows in c.
/// </summary>
public static class AgentBench
{
    public static readonly int[] Counts = { 1, 2, 4, 8, 12, 16, 24, 32 };
    public const string Scene = "game", Prefab = "Prefabs/Enemies/Grandma", First = "GrandMA";

    public static int Run(RuntimeOptions baseOptions, int frames)
    {
        var n = new List<double>();
        var ms = new List<double>();
        foreach (int count in Counts)
        {
            var options = new RuntimeOptions { DataFolder = baseOptions.DataFolder, Random = new SeededRandom(1), Assets = baseOptions.Assets };
            var rt = new Runtime(options);
            rt.Host.LaunchUrls = false;
            GameSetup.BeginRun(rt, 1);
            if (!rt.Scenes.LoadNow(Scene) || rt.Scenes.Find(First) is not { } first)
            {
                Console.Error.WriteLine($"Hushhouse: scene '{Scene}' with '{First}' could not be set up");
                return 1;
            }
            // The others stand on walkable cells round the first, a metre apart, each running the full behaviour.
            var grid = (rt.Physics as PhysicsSystem)?.NavGrid;
            for (int i = 1; i < count; i++)
            {
                var o = rt.Resources.Instantiate(Prefab);
                if (o == null) { Console.Error.WriteLine($"Hushhouse: no '{Prefab}'"); return 1; }
                var at = first.Position + new Vector3((i % 6) - 2.5f, 0, (i / 6) - 2.5f);
                if (grid != null && grid.SampleNearest(at, 2f, out var p)) at = p;
                o.Name = First + i.ToString(CultureInfo.InvariantCulture);
                o.Position = at;
                o.GetComponent<NavAgent>()?.Warp(at);
            }
            var bench = FrameDriver.RunHeadless(rt, new FrameDriverOptions { Bench = true, Frames = frames }).Bench!;
            Console.WriteLine($"bench-agents grandmothers={count} " + bench.Line(Scene)["bench ".Length..]);
            n.Add(count); ms.Add(bench.MedianMs);
        }
        var (a, b, c) = FitQuadratic(n, ms);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bench-agents fit median_ms = {a:F3} + {b:F4} N + {c:F5} N^2"));
        return 0;
    }

    /// <summary>Least-squares a + b x + c x^2 through the points (normal equations, Cramer's rule).</summary>
    public static (double A, double B, double C) FitQuadratic(IReadOnlyList<double> x, IReadOnlyList<double> y)
    {
        double s0 = x.Count, s1 = 0, s2 = 0, s3 = 0, s4 = 0, t0 = 0, t1 = 0, t2 = 0;
        for (int i = 0; i < x.Count; i++)
        {
            double v = x[i], v2 = v * v;
            s1 += v; s2 += v2; s3 += v2 * v; s4 += v2 * v2;
            t0 += y[i]; t1 += y[i] * v; t2 += y[i] * v2;
        }
        double Det(double a, double b, double c, double d, double e, double f, double g, double h, double k)
            => a * (e * k - f * h) - b * (d * k - f * g) + c * (d * h - e * g);
        double det = Det(s0, s1, s2, s1, s2, s3, s2, s3, s4);
        return (Det(t0, s1, s2, t1, s2, s3, t2, s3, s4) / det,
                Det(s0, t0, s2, s1, t1, s3, s2, t2, s4) / det,
                Det(s0, s1, t0, s1, s2, t1, s2, s3, t2) / det);
    }
}
