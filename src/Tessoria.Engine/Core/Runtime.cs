using Tessoria.Engine.Audio;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Engine.Tweening;

namespace Tessoria.Engine.Core;

/// <summary>
/// The engine's state for one host: clock, scenes, lifecycle, routines, timers, tweens, input and drawing,
/// and the frame loop that runs them in order. A host makes one and makes it current.
/// </summary>
public sealed class Runtime
{
    private static Runtime? current;
    private readonly List<InputEvent> events = new(32);

    /// <summary>The runtime of the host that is running (a bare one for code that runs with no host).</summary>
    public static Runtime Current => current ??= new Runtime(new ManualClock(), new ScriptedInput(), 720, 1280);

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

    public IInputSource Input { get; }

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
    /// Makes a runtime the current one. The previous runtime's objects are destroyed first, with their
    /// notifications, so that nothing of the old world (a player kept in a static instance field, a pending
    /// task) carries over into the new one.
    /// </summary>
    public static void MakeCurrent(Runtime runtime)
    {
        if (current != null && current != runtime) current.Shutdown();
        current = runtime;
        MainThread.Clear();
    }

    /// <summary>Destroys every object of both scenes, kept-across-loads ones included.</summary>
    private void Shutdown()
    {
        foreach (var scene in new[] { Scenes.Active, Scenes.Persistent })
            foreach (var root in scene.roots.ToArray())
                Lifecycle.DestroyNow(root);
        Lifecycle.FlushDestroys();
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
        MainThread.Drain();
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
