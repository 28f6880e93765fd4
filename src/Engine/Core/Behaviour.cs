using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Timing;

namespace CityDrive.Engine.Core;

/// <summary>
/// A component with a lifecycle. The runtime calls, in this order: <see cref="OnLoad"/> once when the object is
/// first active in the hierarchy; <see cref="OnEnable"/>; <see cref="OnStart"/> once before its first input, physics
/// step or frame call; then, each frame, <see cref="OnInput"/>, <see cref="OnPhysicsStep"/> for each step due and
/// <see cref="OnFrame"/>; <see cref="OnDisable"/> when it is
/// switched off or its object leaves the hierarchy; <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private static readonly ConcurrentDictionary<Type, (bool Frame, bool Physics, bool Input)> hookCache = new();

    private bool enabled = true;
    private bool live;
    private bool loaded;

    internal int FrameSlot = -1;
    internal int PhysicsSlot = -1;
    internal int InputSlot = -1;
    internal bool PendingStart;

    /// <summary>An enabled behaviour gets frame, physics and start calls while its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
                return;
            enabled = value;
            if (!live)
                return;
            if (value)
                EnableNow();
            else
                DisableNow();
        }
    }

    public bool IsActiveAndEnabled => live && enabled;

    public bool IsStarted { get; internal set; }

    internal bool WantsFrame => Hooks.Frame;

    internal bool WantsPhysics => Hooks.Physics;

    internal bool WantsInput => Hooks.Input;

    private (bool Frame, bool Physics, bool Input) Hooks => hookCache.GetOrAdd(GetType(),
        static t => (Overrides(t, nameof(OnFrame)), Overrides(t, nameof(OnPhysicsStep)), Overrides(t, nameof(OnInput))));

    protected internal virtual void OnLoad()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    /// <summary>
    /// Once a frame, after the frame's input is in (<see cref="GameRuntime.Input"/>, the UI's routing) and before the
    /// frame's physics steps: read the player's input here into what the steps use, so a key acts in the frame it went
    /// down. Transforms still hold the poses the last frame drew.
    /// </summary>
    protected internal virtual void OnInput()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerStay(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    protected internal virtual void OnCollisionBegin(Collision collision)
    {
    }

    protected internal virtual void OnCollisionStay(Collision collision)
    {
    }

    /// <summary>Called once when a contact that began has been gone for a few physics steps, or its other side left the world.</summary>
    protected internal virtual void OnCollisionExit(Collision collision)
    {
    }

    /// <summary>Starts a routine: it runs at once up to its first wait, then on the runtime's clock.</summary>
    public Routine StartRoutine(IEnumerator routine) => StartRoutine(null, routine);

    /// <summary>Starts a routine under a name that <see cref="StopRoutine(string)"/> can stop.</summary>
    public Routine StartRoutine(string? name, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Routines.Start(this, name, routine);
    }

    /// <summary>
    /// Starts a routine like <see cref="StartRoutine(IEnumerator)"/> (it runs at once up to its first wait), but hands
    /// back no <see cref="Routine"/>: the runner reuses the record once the routine has ended. For routines started
    /// over and over in steady play; with a reusable body (an enumerator that can run again after it ended) such a
    /// start allocates nothing.
    /// </summary>
    /// <remarks>
    /// <see cref="StopAllRoutines"/>, switching the object off, destroying it and unloading the scene stop a pooled
    /// routine like any other. It has no name and no handle, so <see cref="StopRoutine(string)"/> cannot reach it and
    /// nothing can wait for it.
    /// </remarks>
    public void StartPooledRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Runtime.Routines.StartPooled(this, routine);
    }

    /// <summary>Stops every routine of this behaviour started under the name.</summary>
    public void StopRoutine(string name) => Runtime.Routines.StopByName(this, name);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopAllRoutines()
    {
        if (GameObject.Scene.IsLive)
            Runtime.Routines.StopAll(this);
    }

    /// <summary>Calls an action once after the given game time, under a name (a delayed call).</summary>
    public void Schedule(string name, float seconds, Action action) => StartRoutine(name, Delayed(seconds, action));

    public void CancelSchedule(string name) => StopRoutine(name);

    public bool IsScheduled(string name) => Runtime.Routines.IsRunning(this, name);

    internal override void HierarchyActiveChanged(bool active)
    {
        if (active == live)
            return;
        if (active)
        {
            live = true;
            if (!loaded)
            {
                loaded = true;
                Runtime.Guard(this, nameof(OnLoad), OnLoad);
                if (!live || IsDestroyed)
                    return;
            }
            if (enabled)
                EnableNow();
        }
        else
        {
            if (enabled)
                DisableNow();
            live = false;
            StopAllRoutines();
        }
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed)
            return;
        if (live)
            HierarchyActiveChanged(false);
        base.DestroyNow();
        if (loaded)
            Runtime.Guard(this, nameof(OnDestroy), OnDestroy);
    }

    private void EnableNow()
    {
        Runtime.Register(this);
        Runtime.Guard(this, nameof(OnEnable), OnEnable);
    }

    private void DisableNow()
    {
        Runtime.Unregister(this);
        Runtime.Guard(this, nameof(OnDisable), OnDisable);
    }

    private static IEnumerator Delayed(float seconds, Action action)
    {
        yield return new WaitSeconds(seconds);
        action();
    }

    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);
}
