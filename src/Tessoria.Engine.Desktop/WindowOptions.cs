using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.Desktop;

/// <summary>How the window host opens and when it stops.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Tessoria";

    /// <summary>
    /// The window's icon (straight RGBA), or null for SDL's default. Asked for once the window exists, so it
    /// can be painted on another thread while MonoGame opens the window.
    /// </summary>
    public Func<PixelBuffer?>? Icon { get; init; }

    /// <summary>Client size in pixels at start.</summary>
    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>
    /// Open the window to fit the display: <see cref="Width"/> x <see cref="Height"/> where that fits in
    /// <see cref="WindowPlace.FIT_SHARE"/> of the display's usable height, else the same shape scaled down.
    /// </summary>
    public bool FitDisplay { get; init; }

    /// <summary>Where the window was when last closed: restored (in place of the size above) while it is still on a display.</summary>
    public WindowPlace? Place { get; init; }

    /// <summary>As <see cref="Place"/>, still being read while the window is made (it is waited for before the window takes its size).</summary>
    public Task<WindowPlace?>? PlaceReading { get; init; }

    /// <summary>Quit after this many frames (0: run until asked to quit).</summary>
    public int QuitAfterFrames { get; init; }

    /// <summary>A PNG of the last frame before quitting after <see cref="QuitAfterFrames"/>.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Input from a script instead of the mouse and keyboard (window tests).</summary>
    public InputScript? Script { get; init; }

    /// <summary>Input from this source instead of the mouse and keyboard, when there is no <see cref="Script"/> (a driver in the benchmarks).</summary>
    public IInputSource? Input { get; init; }

    /// <summary>The frame loop's clock; null for real time. A clock stepped once a frame makes every run draw the same frames.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Draw every frame even when nothing changed, and do not wait between frames (frame-time runs).</summary>
    public bool Benchmark { get; init; }
}
