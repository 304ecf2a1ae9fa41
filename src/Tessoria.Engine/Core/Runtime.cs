using Tessoria.Engine.Audio;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Engine.Tweening;

namespace Tessoria.Engine.Core;

/// <summary>
/// The engine's state for one host: clock, scenes, lifecycle, routines, timers, tweens, input and drawing,
/// and the frame loop that runs them in order, and the class-wide values of its host (<see cref="HostSlot{T}"/>).
/// A host makes one and makes it current on the flow that drives it; tasks and callbacks started from there
/// carry it with them, so many hosts can run side by side in one process.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The ending token is cancelled when the world ends and lives as long as the runtime.")]
public sealed class Runtime
{
    // A flow's own value, not a process-wide one: each test, window or tool flow sees the host it made.
    private static readonly AsyncLocal<Runtime?> current = new();
    private readonly List<InputEvent> events = new(32);

    /// <summary>The runtime of the host running on this flow; an error when code runs outside any host.</summary>
    public static Runtime Current => current.Value
        ?? throw new InvalidOperationException("no host is running on this flow: make a HeadlessHost (or start the window host) before using the engine, and start tasks from its flow");

    /// <summary>The runtime of the host running on this flow, or null outside any host.</summary>
    public static Runtime? CurrentOrNull => current.Value;

    internal readonly HostSlots Slots = new();
    private readonly CancellationTokenSource ending = new();
    internal readonly MainThreadQueue Posted = new();

    internal readonly TimeState TimeState;
    internal readonly Lifecycle Lifecycle = new();
    internal readonly SceneSystem Scenes = new();
    internal readonly CoroutineSystem Coroutines = new();
    internal readonly TimerSystem Timers = new();
    internal readonly TweenSystem Tweens = new();
    internal readonly InputState InputState = new();
    internal readonly EventSystem Events = new();
    internal readonly KeyboardFocus Focus = new();
    internal readonly RenderSystem Render = new();

    public Runtime(IClock clock, IInputSource input, int screenWidth, int screenHeight)
    {
        Clock = clock;
        Input = input;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        TimeState = new TimeState(clock);
        Audio = new HeadlessAudioBackend(() => TimeState.unscaledTime);
    }

    public IClock Clock { get; }

    /// <summary>Cancelled when the host's world ends: background work of the host stops with it.</summary>
    public CancellationToken Ending => ending.Token;

    /// <summary>Where input comes from; the window host sets its device's once the window is open.</summary>
    public IInputSource Input { get; set; }

    public ITextMeasurer Text { get; set; } = new ApproximateTextMeasurer();

    /// <summary>Where sounds go: the window host sets its device's backend; until then plays are only recorded.</summary>
    public IAudioBackend Audio { get; set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>Objects receiving Update, running routines and tweens (diagnostics and benchmarks).</summary>
    public (int updates, int routines, int tweens, int timers) Counts =>
        (Lifecycle.UpdateCount, Coroutines.Count, Tweens.Count, Timers.Count);

    /// <summary>The commands of the last frame drawn.</summary>
    public IReadOnlyList<DrawCommand> LastFrame => Render.LastFrame;

    /// <summary>
    /// Makes a runtime the current one on this flow (and the tasks it starts from now on). A runtime this
    /// flow ran before is ended first: its objects are destroyed, with their notifications, so that nothing
    /// of the old world (a player kept in an instance slot, a pending task) carries over into the new one.
    /// Hosts on other flows are left alone.
    /// </summary>
    public static void MakeCurrent(Runtime runtime)
    {
        var previous = current.Value;
        if (previous != null && previous != runtime) previous.Shutdown();
        current.Value = runtime;
    }

    /// <summary>Queues work for this runtime's next frame, from any thread (a browser's callbacks, say, which run on no host's flow).</summary>
    public void Post(Action action) => Posted.Post(action);

    /// <summary>Makes a runtime current on this flow without ending the one before (driving one of several hosts).</summary>
    public static void Enter(Runtime runtime) => current.Value = runtime;

    /// <summary>Destroys every object of both scenes, kept-across-loads ones included; posted work is dropped.</summary>
    public void Shutdown()
    {
        // The objects' notifications read this host's slots.
        var was = current.Value;
        current.Value = this;
        try
        {
            Posted.Clear();
            ending.Cancel();
            foreach (var scene in new[] { Scenes.Active, Scenes.Persistent })
                foreach (var root in scene.roots.ToArray())
                    Lifecycle.DestroyNow(root);
            Lifecycle.FlushDestroys();
        }
        finally
        {
            current.Value = was;
        }
    }

    /// <summary>
    /// The application paused (its window lost focus or was minimised, or the process is about to end) or
    /// resumed: every active behaviour hears it, the kept-across-loads objects first.
    /// </summary>
    public void ApplicationPause(bool pause)
    {
        Lifecycle.SendApplicationPause(Scenes.Persistent.roots.ToArray(), pause);
        Lifecycle.SendApplicationPause(Scenes.Active.roots.ToArray(), pause);
    }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// One frame: time, posted work, input, Start, Update, routines, timers, tweens, LateUpdate, end-of-frame
    /// destruction and scene loads, then the drawing is recorded. True when the drawing changed.
    /// </summary>
    public bool Frame()
    {
        TimeState.BeginFrame();
        Posted.Drain();
        InputState.BeginFrame();
        events.Clear();
        Input.Drain(events);
        if (events.Count > 0) Render.Invalidate();
        foreach (var e in events)
        {
            var moved = e.Kind == InputEventKind.PointerMove && e.Position != InputState.pointer;
            InputState.Apply(e);
            Events.Process(e);
            if (moved) Focus.Pointer(null);
            else if (e.Kind == InputEventKind.PointerDown) Focus.Pointer(Events.pressedObject);
        }
        InputState.EndEvents();
        Lifecycle.RunStarts();
        Lifecycle.RunUpdates();
        Focus.Run();
        Coroutines.Run();
        Timers.Run();
        Tweens.Run(TimeState.deltaTime, TimeState.unscaledDeltaTime);
        Lifecycle.RunLateUpdates();
        EndOfFrame();
        return Render.Record();
    }

    /// <summary>Runs end-of-frame work now: destructions, then a requested scene load (with its Start calls).</summary>
    internal void EndOfFrame()
    {
        Lifecycle.FlushDestroys();
        if (Scenes.LoadPending)
        {
            Events.Reset();
            Focus.Reset();
            Scenes.ProcessPendingLoad(Lifecycle);
            Lifecycle.FlushDestroys();
            Lifecycle.RunStarts();
        }
    }

    public void Submit(IRenderBackend backend) => Render.Submit(backend);
}
