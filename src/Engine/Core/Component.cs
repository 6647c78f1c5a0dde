using System.Numerics;

namespace Hushhouse.Engine;

/// <summary>
/// Base of every behaviour attached to a <see cref="SceneObject"/>. Public fields with initial values are the
/// per-object settings that scene files set by their code names.
///
/// Callbacks and their order (see docs/frame-loop.md):
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when the object is first active in the hierarchy (at scene load, at
///   instantiation, or at a later activation), before <see cref="OnEnabled"/>. Other objects of the same scene
///   or prefab already exist and can be found by name.</item>
/// <item><see cref="OnEnabled"/>/<see cref="OnDisabled"/> whenever the component becomes live or stops being live
///   (enabled and its object active in the hierarchy).</item>
/// <item><see cref="OnStart"/> once, before the first <see cref="OnFrame"/> of this component, in the frame phase
///   of the frame after it became live (or the same frame when it became live before that phase).</item>
/// <item><see cref="OnPhysicsStep"/> once per 0.02 s physics step of scaled time, before the step; physics events
///   (<see cref="OnTriggerEnter"/>, <see cref="OnTriggerExit"/>, <see cref="OnCollisionEnter"/>) follow the step.</item>
/// <item><see cref="OnFrame"/> every frame, then <see cref="OnLateFrame"/> after every component's OnFrame.</item>
/// <item><see cref="OnPointerPress"/>/<see cref="OnPointerRelease"/> when a pointer press hits this object's
///   collider; the release goes to the object that got the press, wherever the pointer is then.</item>
/// <item><see cref="OnControllerHit"/> during <see cref="CharacterController.Move"/> on the controller's object.</item>
/// <item><see cref="OnDestroyed"/> at the end of the frame in which the object or component was destroyed, after
///   <see cref="OnDisabled"/>.</item>
/// </list>
/// Only overridden callbacks are called; the engine checks once per type.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    /// <summary>The object this component belongs to.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    internal bool IsCreated, IsLive, IsStarted, IsDestroyed;
    internal CallbackMask Callbacks;

    /// <summary>Enabled flag of the component itself; a disabled component gets no frame or physics callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Owner?.Runtime?.Lifecycle.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Owner != null && Owner.ActiveInHierarchy;

    // ------------------------------------------------------------ services

    /// <summary>The runtime of the owner; set once the object is live.</summary>
    protected Runtime Engine => Owner.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Owner?.Name}' is not in a running scene.");
    protected GameTime Time => Engine.Time;
    protected Input Input => Engine.Input;
    protected SceneManager Scenes => Engine.Scenes;
    protected IPhysicsSystem Physics => Engine.Physics;
    protected UiSystem Ui => Engine.Ui;
    protected AudioSystem Audio => Engine.Audio;
    protected ResourceLibrary Resources => Engine.Resources;
    protected IRandomSource Random => Engine.Random;
    /// <summary>For looks and sounds only; see <see cref="Runtime.CosmeticRandom"/>.</summary>
    protected IRandomSource CosmeticRandom => Engine.CosmeticRandom;
    protected HostServices Host => Engine.Host;
    protected SaveStore Saves => Engine.Saves;

    /// <summary>Shortcuts for the owner's transform and identity.</summary>
    protected Vector3 Position { get => Owner.Position; set => Owner.Position = value; }
    protected Quaternion Rotation { get => Owner.Rotation; set => Owner.Rotation = value; }
    public string Tag => Owner.Tag;
    public string Name => Owner.Name;

    /// <summary>Active scene object by name, or null.</summary>
    protected SceneObject? Find(string name) => Engine.Scenes.Find(name);

    /// <summary>Destroys an object at the end of this frame.</summary>
    protected void Destroy(SceneObject obj) => Engine.Destroy(obj);

    /// <summary>Creates an object from a resource path; null (logged once) when the resource does not exist.</summary>
    protected SceneObject? Instantiate(string resourcePath) => Engine.Resources.Instantiate(resourcePath);

    // ------------------------------------------------------------ callbacks

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnStart() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDestroyed() { }

    /// <summary>A collider entered a trigger of this object, or this object's collider entered a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>A body touched a collider of this object (once per pair of bodies until they separate).</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The character controller on this object hit a collider while moving.</summary>
    protected virtual void OnControllerHit(ControllerHit hit) { }

    protected virtual void OnPointerPress() { }
    protected virtual void OnPointerRelease() { }


    // Engine-side entry points (the callbacks stay protected so game classes override them plainly).
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallStart() => OnStart();
    internal void CallFrame() => OnFrame();
    internal void CallLateFrame() => OnLateFrame();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallDestroyed() => OnDestroyed();
    internal void CallPointerPress() => OnPointerPress();
    internal void CallPointerRelease() => OnPointerRelease();
    internal void CallTriggerEnter(Collider c) => OnTriggerEnter(c);
    internal void CallTriggerExit(Collider c) => OnTriggerExit(c);
    internal void CallCollisionEnter(Collision c) => OnCollisionEnter(c);
    internal void CallControllerHit(ControllerHit h) => OnControllerHit(h);

    public override string ToString() => $"{GetType().Name} on '{Owner?.Path}'";
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Start = 1, Frame = 2, LateFrame = 4, PhysicsStep = 8,
    Trigger = 16, Collision = 32, ControllerHit = 64, Pointer = 128,
}
