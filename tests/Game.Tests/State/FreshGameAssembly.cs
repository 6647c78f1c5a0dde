using System.Reflection;
using System.Runtime.Loader;

namespace Hushhouse.Game.Tests.State;

/// <summary>
/// Loads a second, private copy of the Game assembly so its static fields start exactly as at
/// program start, whatever other tests have done to the shared copy. Dependencies (the engine)
/// resolve to the already loaded copies.
/// </summary>
internal sealed class FreshGameAssembly : IDisposable
{
    private readonly AssemblyLoadContext _context;

    public FreshGameAssembly()
    {
        _context = new AssemblyLoadContext("fresh-game", isCollectible: true);
        string path = typeof(Hushhouse.Game.State.VariblesGlobal).Assembly.Location;
        Assembly = _context.LoadFromAssemblyPath(path);
    }

    public Assembly Assembly { get; }

    public Type Type(string fullName) =>
        Assembly.GetType(fullName, throwOnError: true)!;

    public static FieldInfo[] PublicStaticFields(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly);

    public void Dispose() => _context.Unload();
}
