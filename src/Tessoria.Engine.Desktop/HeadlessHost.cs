using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// Runs scenes with no window and no GL: a manual clock that tests step, scripted input, and the same
/// frame loop and drawing records as the window. What a player would see is read off <see cref="LastFrame"/>.
/// The host is a value its maker holds: it becomes the running host of the flow that makes it (and of the
/// tasks started from there), and again of whichever flow steps it; hosts on other flows never see it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(int width = 720, int height = 1280, ITextMeasurer? text = null)
    {
        Clock = new ManualClock();
        Input = new ScriptedInput();
        Runtime = new Runtime(Clock, Input, width, height);
        Runtime.MakeCurrent(Runtime);
        Runtime.Text = text ?? Fonts.TryMeasurer() ?? new ApproximateTextMeasurer();
        // Every host starts with empty preferences that never reach the player's folder; a test that
        // wants real files points the store at a folder of its own afterwards.
        PlayerPrefs.UseMemory();
    }

    public Runtime Runtime { get; }
    public ManualClock Clock { get; }
    public ScriptedInput Input { get; }

    public IReadOnlyList<DrawCommand> LastFrame => Runtime.LastFrame;

    /// <summary>Loads a scene and runs one frame, so the scene is built and started.</summary>
    public void LoadScene(int buildIndex)
    {
        Runtime.Enter(Runtime);
        SceneManager.LoadScene(buildIndex);
        Step();
    }

    /// <summary>Frames whose drawing changed: the ones a window would have drawn.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Advances the clock and runs one frame.</summary>
    public void Step(float seconds = 1f / 60f)
    {
        Runtime.Enter(Runtime);
        Clock.Advance(seconds);
        if (Runtime.Frame()) FramesDrawn++;
    }

    /// <summary>Runs frames of the given length until the time has passed.</summary>
    public void Run(float seconds, float frame = 1f / 60f)
    {
        var frames = (int)MathF.Ceiling(seconds / frame - 1e-4f);
        for (var i = 0; i < frames; i++) Step(frame);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time limit.</summary>
    public bool RunUntil(Func<bool> condition, float limitSeconds = 10f, float frame = 1f / 60f)
    {
        for (var t = 0f; t < limitSeconds; t += frame)
        {
            if (condition()) return true;
            Step(frame);
        }
        return condition();
    }

    /// <summary>
    /// Makes this the running host of the calling flow. Needed after a host was made inside an awaited
    /// method: what such a method sets does not flow back to its caller (stepping the host does the same).
    /// </summary>
    public void Enter() => Runtime.Enter(Runtime);

    public void Resize(int width, int height) => Runtime.SetScreenSize(width, height);

    /// <summary>
    /// Ends the host's world, as a game process ends: every object is destroyed with its notifications,
    /// posted work is dropped and the host's background work is cancelled.
    /// </summary>
    public void End() => Runtime.Shutdown();

    /// <summary>Presses, moves in steps and releases the pointer, a frame after each event, as a player drags.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 8)
    {
        Input.MoveTo(from);
        Step();
        Input.Press();
        Step();
        for (var i = 1; i <= steps; i++)
        {
            Input.MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        Input.Release();
        Step();
    }

    /// <summary>Moves to a point, presses and releases there: a click.</summary>
    public void Click(Vector2 at)
    {
        Input.MoveTo(at);
        Step();
        Input.Press();
        Step();
        Input.Release();
        Step();
    }

    public void PressKey(Key key)
    {
        Input.KeyDown(key);
        Step();
        Input.KeyUp(key);
        Step();
    }

    /// <summary>Every text drawn in the last frame, in drawing order.</summary>
    public IEnumerable<string> VisibleTexts() => LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!);

    /// <summary>The screen centre of an object's rectangle as drawn by the camera that draws it (or the main camera).</summary>
    public Vector2 ScreenPointOf(Transform t, Camera? camera = null)
    {
        var cam = camera ?? t.GetComponentInParent<Canvas>()?.worldCamera ?? Camera.main
            ?? throw new InvalidOperationException("no camera draws " + t.name);
        var r = t.worldRect;
        return cam.WorldToScreenPoint(new Vector3(r.Center, 0));
    }
}
