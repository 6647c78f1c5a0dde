/*
 * Turns the argument array into one object whose fields begin at their defaults and are
 * overwritten from left to right, so a repeated option keeps its last value. Bad input surfaces as
 * an ArgumentException, which Main prints before it returns 2. Nullable fields stay null when an
 * option is absent, which lets a script file or a later default fill them. Values from --set are
 * checked and stored while parsing, but reach the static game state only in ApplySets, which
 * Composition.Start calls after GameSetup.BeginRun and before loading the scene.
 */
using System.Globalization;

namespace Hushhouse;

/// <summary>The program's options, parsed from the command line. Unknown options are an error.</summary>
public sealed class CommandLine
{
    public string? Scene;
    public int? Mode;
    public ulong? Seed;
    /// <summary>
    /// Null leaves the count to the run: unlimited in a window, and headless 2000 for --bench,
    /// Program.ScriptFrameLimit for a script, 600 otherwise; --bench-agents takes 1000.
    /// </summary>
    public int? Frames;
    public string? Screenshot;
    public bool Headless;
    public bool Bench;
    public bool BenchPhysics;
    public bool BenchAgents;
    /// <summary>
    /// When this is null and a script is given, Main sets a fresh temporary folder and tries to
    /// delete it after the run.
    /// </summary>
    public string? DataDir;
    /// <summary>The 3D world is drawn at this fraction of the window and scaled up; the UI stays sharp. 0.7 holds
    /// 60 frames per second in the house under a software renderer; 1 draws at full resolution.</summary>
    public float RenderScale = 0.7f;
    public int Width = 1280, Height = 720;
    public bool Help;
    public bool Fullscreen;
    public bool DebugView;
    public string? Script;
    /// <summary>"desktop" (no services: the facade's fallbacks) or "sim" (a simulated publisher kit).</summary>
    public string Host = "desktop";
    /// <summary>Shared-state fields set before the first scene loads (<c>--set Field=Value</c>), in order.</summary>
    public readonly List<(System.Reflection.FieldInfo Field, object Value)> Sets = new();

    public const string Usage = """
        Hushhouse — a first-person horror escape.

        Usage: Hushhouse [options]
          --scene NAME         start in scene NAME (default: the start-up scene)
          --mode N             game mode: 0 ghost, 1 classic (default), 2 hard, 3 easy
          --seed N             seed of the random source (reproducible runs)
          --frames N           quit after N frames
          --screenshot PATH    with --frames: write the last frame as PNG
          --headless           no window, no audio (simulation only)
          --bench              print frame figures: median and p99 frame time, allocations per frame
          --bench-physics      run the physics benchmark scene and print its figures (headless)
          --bench-agents       the house headless with 1 to 32 grandmothers: a line per count and the fitted curve
          --data-dir PATH      folder for saves and preferences (default: XDG data home)
          --render-scale F     internal 3D render scale 0.25..1 (default 0.7; 1 = full resolution)
          --size WxH           window size (default 1280x720)
          --fullscreen         start in fullscreen (F11 toggles)
          --host NAME          services host: desktop (default, no adverts) or sim (a simulated publisher kit:
                               videos, interstitials, banner, exit dialog, login, cloud archive)
          --script FILE        play a scripted session (walk, aim, tap, click, keys, checks, screenshots);
                               the file names its scene, mode and seed (options above override)
          --debug-view         start with the debug view on: colliders, nav surface, paths, rays (F3 toggles)
          --set FIELD=VALUE    set a field of the shared game state before the first scene (repeatable),
                               e.g. --set BadEndNumber=1 --scene badend
          --help               this text
        """;

    public static CommandLine Parse(string[] args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Advances the loop's own i, so the value is not read again as an option. It takes
            // whatever follows: "--scene --bench" names a scene "--bench" and leaves Bench false.
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            switch (a)
            {
                case "--scene": c.Scene = Next(); break;
                case "--mode": c.Mode = Int(a, Next(), 0, 3); break;
                // NumberStyles.None admits digits only, so "-1", "+1" and " 1" are all refused.
                case "--seed": c.Seed = ulong.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : throw new ArgumentException("--seed needs a non-negative whole number"); break;
                case "--frames": c.Frames = Int(a, Next(), 1, int.MaxValue); break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--headless": c.Headless = true; break;
                case "--bench": c.Bench = true; break;
                case "--bench-physics": c.BenchPhysics = true; c.Headless = true; break;
                case "--bench-agents": c.BenchAgents = true; c.Headless = true; break;
                case "--data-dir": c.DataDir = Next() is { Length: > 0 } dd ? dd : throw new ArgumentException("--data-dir needs a folder (an empty path would mean the working directory)"); break;
                case "--render-scale":
                    // The range test is written as two positive comparisons, so NaN, which parses
                    // as a float, fails both and is refused.
                    c.RenderScale = float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var rs) && rs >= 0.25f && rs <= 1f ? rs : throw new ArgumentException("--render-scale needs a number from 0.25 to 1");
                    break;
                case "--size":
                    {
                        // The separator is a lower-case x: "1280x720" gives two parts, while
                        // "1280X720" stays whole and is refused.
                        var parts = Next().Split('x');
                        if (parts.Length != 2) throw new ArgumentException("--size needs WIDTHxHEIGHT");
                        c.Width = Int(a, parts[0], 320, 7680); c.Height = Int(a, parts[1], 240, 4320);
                        break;
                    }
                case "--fullscreen": c.Fullscreen = true; break;
                case "--debug-view": c.DebugView = true; break;
                case "--script": c.Script = Next(); break;
                case "--host": c.Host = Next() is var h && (h == "desktop" || h == "sim") ? h : throw new ArgumentException("--host needs desktop or sim"); break;
                case "--set": c.Sets.Add(SharedField(Next())); break;
                case "--help": case "-h": c.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}' (see --help)");
            }
        }
        // Checked after the loop, so the two options may come in either order.
        if (c.Screenshot != null && c.Frames == null) throw new ArgumentException("--screenshot needs --frames");
        return c;
    }

    /// <summary>A public static field of the shared state record and its value parsed for the field's type.</summary>
    private static (System.Reflection.FieldInfo, object) SharedField(string arg)
    {
        // Splits at the first '=', so "A=b=c" sets A to "b=c". The test below refuses both a
        // missing '=' (-1) and an empty name (0), but lets an empty value through to the
        // conversion.
        int eq = arg.IndexOf('=');
        if (eq <= 0) throw new ArgumentException("--set needs FIELD=VALUE");
        string name = arg[..eq], text = arg[(eq + 1)..];
        // The name must match in case; constants and readonly fields are refused below because
        // ApplySets has to write the field.
        var f = typeof(Game.State.VariblesGlobal).GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        if (f == null || f.IsLiteral || f.IsInitOnly) throw new ArgumentException($"--set: no shared field '{name}'");
        // The value is boxed as the field's own type, ready for SetValue. A type that Convert
        // cannot make from text, such as an enum, ends in InvalidCastException and so in the
        // message below.
        try { return (f, Convert.ChangeType(text, f.FieldType, CultureInfo.InvariantCulture)); }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            throw new ArgumentException($"--set: '{text}' is not a value of {name} ({f.FieldType.Name})");
        }
    }

    /// <summary>Applies the <c>--set</c> values.</summary>
    public void ApplySets()
    {
        // The target is null because the fields are static. Entries run in command-line order, so
        // the last one for a field wins.
        foreach (var (f, v) in Sets) f.SetValue(null, v);
    }

    /// <summary>
    /// Both bounds are inclusive. Text too large for an int fails to parse and gets the same
    /// message as a number out of range, for example 100 as the height in --size.
    /// </summary>
    private static int Int(string opt, string v, int min, int max) =>
        int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n : throw new ArgumentException($"{opt} needs a whole number from {min} to {max}");
}
