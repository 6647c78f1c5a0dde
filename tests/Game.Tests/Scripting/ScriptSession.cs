using Hushhouse.Engine;
using Hushhouse.Game.Scripting;
using Hushhouse.Game.Tests.Fixtures;

namespace Hushhouse.Game.Tests.Scripting;

/// <summary>
/// Plays a scripted session in-process and headless, as `Hushhouse --headless --script FILE` does: the script's seed
/// for the random source, its mode and the save file bound before its scene, 60 frames a second, until the script
/// quits (or a frame limit, which counts as a failure).
/// </summary>
internal sealed class ScriptSession : IDisposable
{
    public readonly GameWorld World;
    public readonly ScriptPlayer Player;
    public int Frames;

    /// <param name="host">set-up of the host before the first scene (the simulated publisher kit of --host sim)</param>
    public ScriptSession(ScriptFile script, string? scene = null, ulong? seed = null, Action<Runtime>? host = null)
    {
        World = new GameWorld(seed: seed ?? script.Seed ?? 12345, physicsFactory: rt => new PhysicsSystem(rt));
        World.Host.FrameTime = 1f / 60f;
        host?.Invoke(World.Rt);
        GameSetup.BeginRun(World.Rt, script.Mode);
        var name = scene ?? script.Scene ?? throw new ArgumentException("the script names no scene");
        Assert.True(World.Host.LoadScene(name), $"scene '{name}' did not load");
        Player = ScriptPlayer.Attach(World.Rt, script);
    }

    /// <summary>The repository's root (where Hushhouse.slnx is), for the scripts under tools/scripts.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Hushhouse.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    public static ScriptSession Json(string json, string scene = "game", ulong seed = 1) => new(ScriptFile.Parse(json), scene, seed);

    /// <summary>Runs frames until the script ends; the host's exit code, or null when it never ended.</summary>
    public int? Run(int maxFrames = 60 * 60 * 10)
    {
        while (World.Rt.Host.QuitCode == null && Frames < maxFrames)
        {
            World.Host.Step();
            Frames++;
        }
        return World.Rt.Host.QuitCode;
    }

    /// <summary>The script's log lines, for failure messages.</summary>
    public string Log
    {
        get
        {
            lock (World.Logs.Lines)
                return string.Join("\n", World.Logs.Lines.Where(l => l.Subsystem == "script" || l.Level >= LogLevel.Warning).Select(l => $"[{l.Level}] {l.Subsystem}: {l.Message}"));
        }
    }

    public void Dispose() => World.Dispose();
}
