/*
 * Maps type names to component types and caches, per type, the members that can be set and the
 * callbacks it overrides. Register scans an assembly and fills the name table that TryGetType and
 * Names read. Info works separately: it reflects over a type on first request, whether or not that
 * type was registered, and returns the cached result afterwards. One lock guards all the shared
 * tables.
 */
using System.Reflection;

namespace Hushhouse.Engine;

/// <summary>
/// Component types by the type name that scene files use, filled once per assembly, with each type's public
/// settable fields and which callbacks it overrides. Two component types with one name are a programming error.
/// </summary>
public static class ComponentRegistry
{
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, TypeInfo> Infos = new();
    private static readonly HashSet<Assembly> Registered = new();
    private static readonly object Gate = new();

    internal sealed class TypeInfo
    {
        public required Type Type;
        public required Dictionary<string, FieldInfo> Fields;
        public required Dictionary<string, PropertyInfo> Properties;
        public CallbackMask Callbacks;
    }

    /// <summary>
    /// Runs before the first use of this class, so the engine's own components are known without a
    /// call; other assemblies must be passed to Register.
    /// </summary>
    static ComponentRegistry() => Register(typeof(Component).Assembly);

    /// <summary>Registers every concrete component type of an assembly. Safe to call more than once.</summary>
    public static void Register(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Registered.Add(assembly)) return;
            foreach (var t in assembly.GetTypes())
            {
                // A parameterless public constructor is required, so a type without one can't be
                // looked up by name.
                if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) == null) continue;
                // Names are compared without namespace, so two classes with the same short name
                // clash even across assemblies.
                if (ByName.TryGetValue(t.Name, out var other) && other != t)
                    throw new InvalidOperationException($"Two component types are named '{t.Name}': {other.FullName} and {t.FullName}.");
                ByName[t.Name] = t;
            }
        }
    }

    public static bool TryGetType(string name, out Type type)
    {
        lock (Gate) return ByName.TryGetValue(name, out type!);
    }

    public static IReadOnlyCollection<string> Names
    {
        get { lock (Gate) return ByName.Keys.ToArray(); }
    }

    internal static TypeInfo Info(Type t)
    {
        lock (Gate)
        {
            if (Infos.TryGetValue(t, out var info)) return info;
            var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // GetFields includes inherited public fields; readonly ones are left out because they
            // are not settings.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!f.IsInitOnly) fields[f.Name] = f;
            var props = new Dictionary<string, PropertyInfo>(StringComparer.Ordinal);
            // Excluding properties declared on Component keeps Enabled out of this table. Indexers
            // are dropped because they can't be set by name alone.
            foreach (var p in t.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (p.CanWrite && p.SetMethod!.IsPublic && p.DeclaringType != typeof(Component) && p.GetIndexParameters().Length == 0)
                    props[p.Name] = p;
            info = new TypeInfo { Type = t, Fields = fields, Properties = props, Callbacks = DetectCallbacks(t) };
            Infos[t] = info;
            return info;
        }
    }

    private static CallbackMask DetectCallbacks(Type t)
    {
        CallbackMask m = CallbackMask.None;
        if (Overrides(t, "OnStart")) m |= CallbackMask.Start;
        if (Overrides(t, "OnFrame")) m |= CallbackMask.Frame;
        if (Overrides(t, "OnLateFrame")) m |= CallbackMask.LateFrame;
        if (Overrides(t, "OnPhysicsStep")) m |= CallbackMask.PhysicsStep;
        // Either method of a pair sets the shared flag: a type overriding only OnFrame and
        // OnTriggerExit gets 2 + 16 = 18.
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit")) m |= CallbackMask.Trigger;
        if (Overrides(t, "OnCollisionEnter")) m |= CallbackMask.Collision;
        if (Overrides(t, "OnControllerHit")) m |= CallbackMask.ControllerHit;
        if (Overrides(t, "OnPointerPress") || Overrides(t, "OnPointerRelease")) m |= CallbackMask.Pointer;
        return m;
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // The base definition must be Component's, so a method that merely hides the callback with
        // "new" doesn't count. The found method must be declared elsewhere, which also accepts an
        // override inherited from an intermediate class.
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Component) && mi.DeclaringType != typeof(Component);
    }
}
