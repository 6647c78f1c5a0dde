using System.Reflection;
using Hushhouse.Engine;
using Hushhouse.Game;

namespace Hushhouse.Game.Tests.Fixtures;

/// <summary>
/// A headless game over the real assets, with a private data folder, a seeded random source and a log that tests
/// can read. Static game state is put back to its first values before each world, since the game's shared record
/// lives for the whole process.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public readonly string DataDir = Path.Combine(Path.GetTempPath(), "hh-game-" + Guid.NewGuid().ToString("N"));
    public readonly MemoryLogSink Logs = new();
    private readonly ILogSink _oldSink;

    public HeadlessHost Host { get; }
    public Runtime Rt => Host.Runtime;

    public GameWorld(IPhysicsSystem? physics = null, ulong seed = 12345, Func<Runtime, IPhysicsSystem>? physicsFactory = null)
    {
        StaticState.RestoreAll();
        GameSetup.Initialise();
        _oldSink = Log.Sink;
        Log.Sink = Logs;
        Log.ResetOnce();
        Host = new HeadlessHost(new RuntimeOptions
        {
            Assets = AssetPaths.Discover(),
            DataFolder = DataDir,
            Random = new SeededRandom(seed),
            Physics = physics,
            PhysicsFactory = physicsFactory,
        });
        Host.FrameTime = 0.02f;
    }

    /// <summary>Loads a scene written inline (JSON of a scene file) as the current scene.</summary>
    public void LoadJson(string sceneJson, string name = "test")
    {
        var scene = Rt.Resources.BuildScene(sceneJson, name);
        Rt.Scenes.LoadBuilt(scene);
    }

    public SceneObject Find(string name) => Rt.Scenes.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public void Dispose()
    {
        Log.Sink = _oldSink;
        try { Directory.Delete(DataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Snapshots the public static fields of the game's state classes the first time it runs and restores them on
/// every later call, so each test starts from the values a fresh process has.
/// </summary>
public static class StaticState
{
    private static readonly List<(FieldInfo Field, object? Value)> Snapshot = new();
    private static bool _taken;

    public static void RestoreAll()
    {
        if (!_taken)
        {
            _taken = true;
            foreach (var t in typeof(GameSetup).Assembly.GetTypes())
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                {
                    if (f.IsLiteral || f.IsInitOnly || f.Name.Contains('<')) continue;
                    Snapshot.Add((f, Copy(f.GetValue(null))));
                }
            return;
        }
        foreach (var (f, v) in Snapshot) f.SetValue(null, Copy(v));
    }

    private static object? Copy(object? v) => v is Array a ? a.Clone() : v;
}
