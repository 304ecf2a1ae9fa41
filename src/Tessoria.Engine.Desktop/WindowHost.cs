using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using XColor = Microsoft.Xna.Framework.Color;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// Runs the engine in a real MonoGame window: one engine frame per tick at the target frame rate, drawing
/// only when the frame's drawing changed (software GL costs a core per drawn frame), the window's size as
/// the screen size, mouse and keyboard (or a script) as input. Only one window host may run per process.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static int made;
    private readonly HostGame game;
    private readonly Runtime? given;

    /// <summary>
    /// Makes the window. A runtime made beforehand (and current on this flow, so that the game could read its
    /// preferences while the window was being made) becomes the window's; without one the window makes its own.
    /// </summary>
    public WindowHost(WindowOptions? options = null, Runtime? runtime = null)
    {
        // A second MonoGame game in one process crashes inside GL when the first one's context is released late.
        if (Interlocked.Increment(ref made) > 1)
            throw new InvalidOperationException("only one window host can run in a process; start another process for another window");
        Options = options ?? new WindowOptions();
        given = runtime;
        SdlLibrary.Install();
        game = new HostGame(this);
    }

    public WindowOptions Options { get; }

    /// <summary>The size the window opens at (a remembered one, or the one asked, fitted to the display when asked), known once the host is made.</summary>
    public (int width, int height) OpeningSize => game.openingSize;

    /// <summary>The engine state of this window; current from the start of <see cref="Run"/>.</summary>
    public Runtime? Runtime { get; private set; }

    /// <summary>Engine frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Frames actually drawn (the rest had nothing new to show).</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>Pixels drawn a drawn frame, on average, as a share of the window's pixels (the kept layer's copy counts whole).</summary>
    public double Overdraw => FramesDrawn > 0 && game.ScreenPixels > 0 ? game.PixelsDrawn / FramesDrawn / game.ScreenPixels : 0;

    /// <summary>Drawn frames that reused the kept layer.</summary>
    public int LayerFrames => game.LayerFrames;

    /// <summary>Raised after each drawn frame, with the number of the engine frame it showed.</summary>
    public event Action<int>? FrameDrawn;

    /// <summary>
    /// Raised on the game's thread when the window was moved or resized (noticed at the next frame), once at
    /// the start and once more as the window closes, before the game hears of its pause: what to remember.
    /// </summary>
    public event Action<WindowPlace>? PlaceChanged;

    /// <summary>
    /// Opens the window, makes the runtime current, calls <paramref name="start"/> (register and load the
    /// first scene there) and runs until the game quits, the frame limit is reached or the window is closed.
    /// </summary>
    public void Run(Action start)
    {
        game.start = start;
        game.Run();
        var line = "frames: " + FramesRun + " run, " + FramesDrawn + " drawn";
        if (FramesDrawn > 0)
            line += "; overdraw " + Overdraw.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " (pixels drawn a frame / window pixels), "
                + LayerFrames + " frames over the kept layer, " + game.PartFrames + " of them redrawn only where they changed";
        if (game.steadyFrom is { } from)
        {
            // Measured after start-up work (scene building, sound synthesis) has settled.
            var cpu = Process.GetCurrentProcess().TotalProcessorTime - from.cpu;
            var c = System.Globalization.CultureInfo.InvariantCulture;
            line += "; cpu " + cpu.TotalSeconds.ToString("0.00", c) + " s in " + (game.Seconds - from.wall).ToString("0.00", c)
                + " s after frame " + HostGame.SteadyFrame;
        }
        Log.Info(line);
    }

    /// <summary>Saves a PNG of the frame being run now, once it is drawn (the same picture as a script's "screenshot").</summary>
    public void RequestScreenshot(string path) => game.screenshot = path;

    public void Dispose() => game.Dispose();

    private sealed class HostGame : Game
    {
        private readonly WindowHost host;
        private readonly GraphicsDeviceManager graphics;
        private readonly Stopwatch pace = Stopwatch.StartNew();
        internal const int SteadyFrame = 120;
        internal (TimeSpan cpu, double wall)? steadyFrom;
        internal Action start = () => { };
        private SpriteBatchRenderer? renderer;
        private bool swapKeepsFrame;
        private SdlInput? sdl;
        private readonly List<InputEvent> discarded = new(16);
        private readonly List<PosixSignalRegistration> signals = new(2);
        private volatile string? signalled;
        private bool? pauseChange;
        private bool paused;
        private double nextTick;
        private bool forceDraw = true;
        private bool drawableStale;
        internal double PixelsDrawn;
        internal double ScreenPixels;
        internal int LayerFrames;
        internal int PartFrames;
        internal string? screenshot;
        private bool exitAfterDraw;
        private WindowPlace? restore;
        private WindowPlace? lastPlace;
        internal readonly (int width, int height) openingSize;

        public HostGame(WindowHost host)
        {
            this.host = host;
            // SDL's video is up once the game exists: the displays can be asked before the window takes its size.
            var (width, height) = ChooseSize(host.Options);
            openingSize = (width, height);
            graphics = new GraphicsDeviceManager(this)
            {
                PreferredBackBufferWidth = width,
                PreferredBackBufferHeight = height,
                SynchronizeWithVerticalRetrace = false,
                GraphicsProfile = GraphicsProfile.HiDef,
            };
            // The host paces frames itself: one engine frame per tick, never a burst of catch-up updates.
            IsFixedTimeStep = false;
            InactiveSleepTime = TimeSpan.Zero;
            IsMouseVisible = true;
            Window.AllowUserResizing = true;
            Window.Title = host.Options.Title;
        }

        /// <summary>The window's first size: a remembered place still on a display, else the size asked, fitted to the display when asked.</summary>
        private (int width, int height) ChooseSize(WindowOptions options)
        {
            int w = Math.Max(1, options.Width), h = Math.Max(1, options.Height);
            var remembered = options.Place ?? options.PlaceReading?.GetAwaiter().GetResult();
            if (remembered == null && !options.FitDisplay) return (w, h);
            var displays = SdlDisplays.Usable();
            if (remembered is { } place)
            {
                if (WindowPlace.Restorable(place, displays) is { } back)
                {
                    restore = back;
                    return (back.Width, back.Height);
                }
                Log.Info("the window's last place " + place + " is on no display now; it opens on the first one");
            }
            if (!options.FitDisplay || displays.Count == 0) return (w, h);
            var fit = WindowPlace.Fit(displays[0].Width, displays[0].Height, w, h);
            if (fit != (w, h)) Log.Info("window " + w + "x" + h + " does not fit the display's " + displays[0].Width + "x" + displays[0].Height + "; opening at " + fit.width + "x" + fit.height);
            return fit;
        }

        protected override void Initialize()
        {
            base.Initialize();
            if (restore is { } place) Window.Position = new Point(place.X, place.Y);
            // MonoGame makes the real window as the game starts, with its own icon: ours replaces that.
            if (host.Options.Icon?.Invoke() is { } icon) WindowIcon.Set(Window.Handle, icon);
            var bounds = Window.ClientBounds;
            // SDL's events give every press, release and move, however quick; they also tell of focus and
            // exposure. Under a script they only serve the window notifications.
            sdl = new SdlInput(() => (Window.ClientBounds.Width, Window.ClientBounds.Height));
            sdl.WindowEvent += OnWindowEvent;
            sdl.Start();
            IInputSource source = (IInputSource?)host.Options.Script ?? host.Options.Input ?? sdl;
            var runtime = host.given ?? new Runtime(host.Options.Clock ?? new RealClock(), source, Math.Max(1, bounds.Width), Math.Max(1, bounds.Height));
            if (host.given != null)
            {
                runtime.Input = source;
                runtime.SetScreenSize(bounds.Width, bounds.Height);
                // The game's time starts with the window, as it does for a runtime made here.
                (runtime.Clock as RealClock)?.Restart();
            }
            Runtime.MakeCurrent(runtime);
            runtime.Text = Fonts.TryMeasurer() ?? new ApproximateTextMeasurer();
            runtime.Audio = new MonoGameAudioBackend();
            host.Runtime = runtime;
            Application.isHeadless = false;
            renderer = new SpriteBatchRenderer(GraphicsDevice);
            Window.ClientSizeChanged += OnClientSizeChanged;
            Exiting += (_, _) =>
            {
                NotePlace();
                Pause(true);
            };
            foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT })
                signals.Add(PosixSignalRegistration.Create(signal, OnSignal));
            Log.Info("window " + bounds.Width + "x" + bounds.Height + " on " + GraphicsAdapter.DefaultAdapter.Description);
            // The GL context was made on the window at MonoGame's first size and the driver learns the new
            // size only at a swap: the probe's swaps, before the window is shown, settle it, and the first frame fills it.
            swapKeepsFrame = SwapKeepsFrame();
            drawableStale = false;
            start();
        }

        /// <summary>
        /// Whether a swap leaves the back buffer as it was drawn, as software GL under X does (it copies the
        /// buffer to the window): then a frame that changes a little need only redraw that part, and the swap
        /// shows the whole of it. Two frames of different colours are presented and the back buffer read back:
        /// a driver that exchanges buffers shows the first again, one that discards them something else.
        /// </summary>
        private bool SwapKeepsFrame()
        {
            // Both all but black: what the window shows until the first frame.
            var first = new XColor(1, 2, 3);
            var second = new XColor(4, 5, 6);
            var read = new XColor[1];
            try
            {
                GraphicsDevice.Clear(first);
                GraphicsDevice.Present();
                GraphicsDevice.Clear(second);
                GraphicsDevice.Present();
                GraphicsDevice.GetBackBufferData(new Rectangle(0, 0, 1, 1), read, 0, 1);
            }
            catch (Exception e) when (e is NotSupportedException or NotImplementedException or InvalidOperationException)
            {
                return false;
            }
            var keeps = read[0] == second;
            Log.Info(keeps ? "window: the swap keeps the frame; a frame that changes a little redraws only that part" : "window: every frame is drawn whole");
            return keeps;
        }

        /// <summary>
        /// Presents once, so that the driver takes the window's current size for its drawable. Software GL
        /// under X reads the window's size after a swap, not when the window changes: without this, the first
        /// frame after a size change is drawn into a buffer of the old size, and a scene at rest (which draws
        /// nothing more) keeps showing that picture, cut and shifted.
        /// </summary>
        private void SettleDrawable()
        {
            GraphicsDevice.Clear(XColor.Black);
            GraphicsDevice.Present();
            drawableStale = false;
        }

        private void OnClientSizeChanged(object? sender, EventArgs e)
        {
            var b = Window.ClientBounds;
            if (b.Width <= 0 || b.Height <= 0) return;
            if (graphics.PreferredBackBufferWidth != b.Width || graphics.PreferredBackBufferHeight != b.Height)
            {
                graphics.PreferredBackBufferWidth = b.Width;
                graphics.PreferredBackBufferHeight = b.Height;
                graphics.ApplyChanges();
            }
            host.Runtime?.SetScreenSize(b.Width, b.Height);
            host.Runtime?.Render.DropLayer();
            forceDraw = true;
            drawableStale = true;
        }

        /// <summary>On the thread that pumps SDL's events, between frames: noted here, acted on at the next update.</summary>
        private void OnWindowEvent(SdlInput.WindowChange change)
        {
            switch (change)
            {
                case SdlInput.WindowChange.FocusLost:
                case SdlInput.WindowChange.Minimized:
                    pauseChange = true;
                    break;
                case SdlInput.WindowChange.FocusGained:
                case SdlInput.WindowChange.Restored:
                    pauseChange = false;
                    break;
            }
            // Whatever the change, the window may have been uncovered, cleared or resized.
            forceDraw = true;
        }

        private void OnSignal(PosixSignalContext context)
        {
            // Quit the ordinary way, on the game's own thread, so the game pauses and saves first.
            context.Cancel = true;
            signalled = context.Signal.ToString();
        }

        /// <summary>The desktop's application pause: sent once for each change, and always before the process ends.</summary>
        private void Pause(bool pause)
        {
            if (pause == paused || host.Runtime == null) return;
            paused = pause;
            host.Runtime.ApplicationPause(pause);
        }

        protected override void Update(GameTime gameTime)
        {
            var runtime = host.Runtime!;
            // MonoGame runs one update before its loop, with no draw after it: the schedule starts at the
            // loop's first, so that the first frame is drawn at once rather than a tick later.
            if (!host.Options.Benchmark && host.FramesRun > 0) Pace();
            if (host.Options.Script != null || host.Options.Input != null)
            {
                sdl!.Drain(discarded);
                discarded.Clear();
            }
            sdl!.OpenControllers();
            if (pauseChange is { } pause)
            {
                pauseChange = null;
                Pause(pause);
            }
            if (signalled is { } signal)
            {
                signalled = null;
                Log.Info(signal + " received; quitting");
                Application.Quit();
            }
            NotePlace();
            var changed = runtime.Frame();
            host.FramesRun++;
            if (host.FramesRun == SteadyFrame) steadyFrom = (Process.GetCurrentProcess().TotalProcessorTime, Seconds);
            var script = host.Options.Script;
            if (script?.ScreenshotRequest is { } requested)
            {
                screenshot = requested;
                script.ScreenshotRequest = null;
            }
            var limit = host.Options.QuitAfterFrames;
            if (limit > 0 && host.FramesRun >= limit)
            {
                exitAfterDraw = true;
                screenshot ??= host.Options.ScreenshotPath;
            }
            if (Application.quitRequested || script?.QuitRequested == true) exitAfterDraw = true;

            var draw = changed || forceDraw || screenshot != null || host.Options.Benchmark;
            if (!draw)
            {
                SuppressDraw();
                if (exitAfterDraw) Exit();
            }
            base.Update(gameTime);
        }

        private void NotePlace()
        {
            var b = Window.ClientBounds;
            if (b.Width <= 0 || b.Height <= 0) return;
            var place = new WindowPlace(b.X, b.Y, b.Width, b.Height);
            if (place == lastPlace) return;
            lastPlace = place;
            host.PlaceChanged?.Invoke(place);
        }

        internal double Seconds => pace.Elapsed.TotalSeconds;

        /// <summary>Waits for the next tick at the target rate; a late frame moves the schedule rather than bursting.</summary>
        private void Pace()
        {
            var rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
            var period = 1.0 / rate;
            var now = pace.Elapsed.TotalSeconds;
            if (nextTick == 0) nextTick = now;
            var wait = nextTick - now;
            if (wait >= 0.001) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Floor(wait * 1000)));
            nextTick += period;
            if (now - nextTick > period) nextTick = now + period;
        }

        protected override void Draw(GameTime gameTime)
        {
            var runtime = host.Runtime!;
            // Asked before the settling swap below can change it: a frame after a resize or a window event is
            // drawn whole, whatever the driver keeps.
            var partAllowed = !drawableStale && !forceDraw && screenshot == null;
            if (drawableStale) SettleDrawable();
            renderer!.PixelsDrawn = 0;
            renderer.KeepsLastFrame = partAllowed && swapKeepsFrame;
            runtime.Submit(renderer);
            PixelsDrawn += renderer.PixelsDrawn;
            ScreenPixels = (double)Screen.width * Screen.height;
            if (runtime.Render.LayeredCommands > 0) LayerFrames++;
            if (runtime.Render.PartFrame) PartFrames++;
            forceDraw = false;
            host.FramesDrawn++;
            if (screenshot != null)
            {
                Save(screenshot);
                screenshot = null;
            }
            base.Draw(gameTime);
            if (host.FramesDrawn == 1)
            {
                var ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                Log.Info("first frame drawn " + ms.ToString("0", System.Globalization.CultureInfo.InvariantCulture) + " ms after the process started");
            }
            host.FrameDrawn?.Invoke(host.FramesRun);
            if (exitAfterDraw) Exit();
        }

        private void Save(string path)
        {
            var w = GraphicsDevice.PresentationParameters.BackBufferWidth;
            var h = GraphicsDevice.PresentationParameters.BackBufferHeight;
            try
            {
                var data = new XColor[w * h];
                GraphicsDevice.GetBackBufferData(data);
                var image = new PixelBuffer(w, h);
                var rgba = image.Rgba;
                for (var i = 0; i < data.Length; i++)
                {
                    var c = data[i];
                    rgba[i * 4] = c.R;
                    rgba[i * 4 + 1] = c.G;
                    rgba[i * 4 + 2] = c.B;
                    // The window is opaque whatever alpha the frame left in the back buffer.
                    rgba[i * 4 + 3] = 255;
                }
                PngWriter.Write(path, image);
                Log.Info("screenshot " + path + " (" + w + "x" + h + ")");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("screenshot " + path + " could not be written", e);
            }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                renderer?.Dispose();
                renderer = null;
                sdl?.Dispose();
                foreach (var signal in signals) signal.Dispose();
                signals.Clear();
                graphics.Dispose();
            }
            base.Dispose(disposing);
        }
    }
}
