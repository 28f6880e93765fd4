using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Diagnostics;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Scenes;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.Engine.Timing;
using CityDrive.Engine.UI;

namespace CityDrive.Engine;

/// <summary>
/// Owns the loaded scene and calls its behaviours. One frame, as <see cref="Frame"/> and <see cref="EndFrame"/> run it:
/// apply a finished scene switch; (input was read by the host); UI input; physics steps (each: pending starts,
/// every physics-step call, the physics world, its notifications); pending starts; frame calls; routines waiting
/// for the next frame or for time; audio. The host draws, then <see cref="EndFrame"/> resumes the routines waiting
/// for the end of the frame.
/// </summary>
public sealed class GameRuntime
{
    private readonly List<Behaviour?> frameList = [];
    private readonly List<Behaviour?> physicsList = [];
    private readonly List<Behaviour?> inputList = [];
    private readonly List<Behaviour> pendingStarts = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action> posted = new();
    private readonly Dictionary<Type, object> parts = [];
    private readonly Lock partsGate = new();
    private readonly GameServices services;
    private PhysicsWorld? scenePhysics;
    private bool frameListDirty;
    private bool physicsListDirty;
    private bool inputListDirty;

    public GameRuntime(GameServices services, SceneCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(services);
        this.services = services;
        Time = new GameTime();
        Routines = new RoutineRunner(Time, (b, what, e) => LogFailure(b, what, e));
        Scenes = new SceneSystem(this, catalog);
        Ui = new UiSystem(this);
        StoreNotice.Attach(this);
    }

    public IPlayerStore Store => services.Store;

    public ILog Log => services.Log;

    /// <summary>The wall clock (the fortune wheel's daily spin).</summary>
    public IClock Clock => services.Clock;

    /// <summary>The runtime's random numbers (advert fill, prize draws).</summary>
    public Random Random => services.Random;

    /// <summary>Opens web pages in the player's browser.</summary>
    public IWebOpener Web => services.Web;

    /// <summary>Settings of this build and machine (web addresses, ad units, fill rates...).</summary>
    public IReadOnlyDictionary<string, string> BuildSettings => services.Settings;

    /// <summary>A build setting, or <paramref name="fallback"/> when it is missing or empty.</summary>
    public string Setting(string name, string fallback) => services.Setting(name, fallback);

    public GameTime Time { get; }

    public InputState Input { get; } = new();

    public AudioSystem Audio { get; } = new();

    public UiSystem Ui { get; }

    public SceneSystem Scenes { get; }

    public RoutineRunner Routines { get; }

    /// <summary>The loaded scene, or null before the first load.</summary>
    public Scene? Scene => Scenes.Current;

    /// <summary>
    /// The physics simulation of the live scene, stepped after each round of physics-step calls. Each live scene has its
    /// own, made when first needed (its first collider or body, or the first read here) and disposed when the scene unloads.
    /// </summary>
    public IPhysicsWorld? Physics => Scene is { IsLive: true } scene ? PhysicsFor(scene) : null;

    /// <summary>
    /// The runtime's part of type <typeparamref name="T"/>, made on first use (settings, platform services, handling...).
    /// Game components find their partners above the engine this way; the engine's own parts are the properties here.
    /// </summary>
    public T Get<T>()
        where T : class, IRuntimePart<T>
    {
        lock (partsGate)
        {
            if (parts.TryGetValue(typeof(T), out var part))
                return (T)part;
            var made = T.Create(this);
            parts[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>
    /// The part registered under <typeparamref name="T"/> (set by the host or made by <see cref="Get{T}"/>), or null.
    /// Seams the host may leave out (the network when playing alone) are found this way.
    /// </summary>
    public T? Find<T>()
        where T : class
    {
        lock (partsGate)
            return parts.TryGetValue(typeof(T), out var part) ? (T)part : null;
    }

    /// <summary>
    /// Registers <paramref name="part"/> as the runtime's <typeparamref name="T"/>, replacing any one before: how the
    /// host and tests put in their own (an interface as the key for a seam). Set parts before the scene that reads them loads.
    /// </summary>
    public void Set<T>(T part)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        lock (partsGate)
            parts[typeof(T)] = part;
    }

    /// <summary>When set, times each behaviour type's calls and the engine's sections of the update (benchmarks only).</summary>
    public UpdateProfiler? Profiler { get; set; }

    /// <summary>Reads the drawn screen; set by the window, null headless.</summary>
    public IScreenCapture? ScreenCapture { get; set; }

    /// <summary>True between the start of <see cref="Frame"/> and the end of <see cref="EndFrame"/>.</summary>
    public bool InFrame { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Number of behaviours with a frame call registered (for diagnostics and benchmarks).</summary>
    public int FrameBehaviourCount => frameList.Count;

    /// <summary>
    /// Queues an action to run on the game's thread at the start of the next frame. Safe to call from any
    /// thread: SDK callbacks that arrive elsewhere come through here.
    /// </summary>
    public void Post(Action action) => posted.Enqueue(action);

    /// <summary>Asks the host to end the application after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Runs one frame up to drawing, <paramref name="realDelta"/> seconds after the previous one.</summary>
    public void Frame(float realDelta)
    {
        InFrame = true;
        Time.BeginFrame(realDelta);
        Scenes.Advance();
        RunPosted();
        var profiler = Profiler;
        long t = profiler is null ? 0 : UpdateProfiler.Now;
        Ui.Update();
        profiler?.Add("UI update (input, layout)", t);
        // The frame's input reaches what the physics steps use before they run: a key acts in the frame it went down.
        RunPendingStarts();
        RunInputCalls();
        int steps = Time.TakeSteps();
        if (steps > 0)
            scenePhysics?.RestoreStepPoses();
        for (int s = 0; s < steps; s++)
            PhysicsStep();
        t = profiler is null ? 0 : UpdateProfiler.Now;
        scenePhysics?.ShowInterpolated(Time.InterpolationFactor);
        profiler?.Add("physics interpolation", t);
        RunPendingStarts();
        RunFrameCalls();
        t = profiler is null ? 0 : UpdateProfiler.Now;
        Routines.RunFrame();
        profiler?.Add("routines", t);
        t = profiler is null ? 0 : UpdateProfiler.Now;
        Audio.Update(Time.UnscaledDeltaTime);
        profiler?.Add("audio", t);
    }

    /// <summary>Finishes the frame after drawing: routines waiting for the end of the frame.</summary>
    public void EndFrame()
    {
        Routines.RunEndOfFrame();
        InFrame = false;
    }

    internal void Register(Behaviour b)
    {
        if (b.WantsFrame && b.FrameSlot < 0)
        {
            b.FrameSlot = frameList.Count;
            frameList.Add(b);
        }
        if (b.WantsPhysics && b.PhysicsSlot < 0)
        {
            b.PhysicsSlot = physicsList.Count;
            physicsList.Add(b);
        }
        if (b.WantsInput && b.InputSlot < 0)
        {
            b.InputSlot = inputList.Count;
            inputList.Add(b);
        }
        if (!b.IsStarted && !b.PendingStart)
        {
            b.PendingStart = true;
            pendingStarts.Add(b);
        }
    }

    internal void Unregister(Behaviour b)
    {
        if (b.FrameSlot >= 0)
        {
            frameList[b.FrameSlot] = null;
            b.FrameSlot = -1;
            frameListDirty = true;
        }
        if (b.PhysicsSlot >= 0)
        {
            physicsList[b.PhysicsSlot] = null;
            b.PhysicsSlot = -1;
            physicsListDirty = true;
        }
        if (b.InputSlot >= 0)
        {
            inputList[b.InputSlot] = null;
            b.InputSlot = -1;
            inputListDirty = true;
        }
    }

    internal void SceneSwitched()
    {
        pendingStarts.RemoveAll(static b => b.IsDestroyed);
        if (scenePhysics is not null && scenePhysics.Scene != Scene)
        {
            scenePhysics.Dispose();
            scenePhysics = null;
        }
    }

    /// <summary>The physics world of a live scene, made on first use; null for a scene that is not the live one.</summary>
    internal PhysicsWorld? PhysicsFor(Scene scene)
    {
        if (scene != Scene || !scene.IsLive)
            return null;
        if (scenePhysics is null || scenePhysics.Scene != scene)
        {
            scenePhysics?.Dispose();
            scenePhysics = new PhysicsWorld(this, scene);
        }
        return scenePhysics;
    }

    /// <summary>Runs a lifecycle call; a fault in one component is logged and the rest of the frame goes on.</summary>
    internal void Guard(Behaviour b, string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            LogFailure(b, what, e);
        }
    }

    private void RunPosted()
    {
        // Only what was queued before this frame; an action that posts again runs next frame.
        int n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error($"Posted call failed: {e}");
            }
        }
    }

    private void PhysicsStep()
    {
        RunPendingStarts();
        Time.BeginStep();
        RunCalls(physicsList, Hook.Physics);
        var profiler = Profiler;
        try
        {
            long t = profiler is null ? 0 : UpdateProfiler.Now;
            scenePhysics?.Step(GameTime.FixedDeltaTime);
            profiler?.Add("physics world step (all)", t);
        }
        catch (Exception e)
        {
            Log.Error($"Physics: step failed: {e}");
        }
        Time.EndStep();
        Compact(physicsList, ref physicsListDirty, Hook.Physics);
    }

    private void RunPendingStarts()
    {
        // Starts may enable more behaviours; those start in the same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var b = pendingStarts[i];
            b.PendingStart = false;
            if (b.IsDestroyed || b.IsStarted || !b.IsActiveAndEnabled)
                continue;
            b.IsStarted = true;
            Guard(b, nameof(Behaviour.OnStart), b.OnStart);
        }
        pendingStarts.Clear();
    }

    private void RunFrameCalls()
    {
        RunCalls(frameList, Hook.Frame);
        Compact(frameList, ref frameListDirty, Hook.Frame);
    }

    private void RunInputCalls()
    {
        RunCalls(inputList, Hook.Input);
        Compact(inputList, ref inputListDirty, Hook.Input);
    }

    /// <summary>One round of a hook over its list; a fault in one behaviour is logged and the round goes on.</summary>
    private void RunCalls(List<Behaviour?> list, Hook hook)
    {
        var profiler = Profiler;
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b is null || !b.IsStarted)
                continue;
            try
            {
                long t0 = profiler is null ? 0 : UpdateProfiler.Now;
                switch (hook)
                {
                    case Hook.Input:
                        b.OnInput();
                        break;
                    case Hook.Physics:
                        b.OnPhysicsStep();
                        break;
                    default:
                        b.OnFrame();
                        break;
                }
                profiler?.Add(b.GetType(), HookName(hook), t0);
            }
            catch (Exception e)
            {
                LogFailure(b, HookName(hook), e);
            }
        }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Input => nameof(Behaviour.OnInput),
        Hook.Physics => nameof(Behaviour.OnPhysicsStep),
        _ => nameof(Behaviour.OnFrame),
    };

    private static void Compact(List<Behaviour?> list, ref bool dirty, Hook hook)
    {
        if (!dirty)
            return;
        dirty = false;
        int w = 0;
        for (int r = 0; r < list.Count; r++)
        {
            var b = list[r];
            if (b is null)
                continue;
            list[w] = b;
            if (hook == Hook.Input)
                b.InputSlot = w;
            else if (hook == Hook.Physics)
                b.PhysicsSlot = w;
            else
                b.FrameSlot = w;
            w++;
        }
        list.RemoveRange(w, list.Count - w);
    }

    private void LogFailure(Behaviour b, string what, Exception e) =>
        Log.Error($"{b.GetType().Name} on \"{(b.IsDestroyed ? "(destroyed)" : b.Name)}\" failed in {what}: {e}");

    private enum Hook
    {
        Input,
        Physics,
        Frame,
    }
}
