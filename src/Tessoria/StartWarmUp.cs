using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Game;

namespace Tessoria;

/// <summary>
/// The first screen run once, unseen, on a headless host of its own while the window and its GL device are
/// made, which keeps the main thread in SDL and the driver for a good part of the start. What the window's
/// first scene then does for the first time in the process (compiling the game's code, loading its types,
/// reading the settings, measuring text and making the pixels of its shape sprites) has been done already,
/// beside it.
/// The run touches nothing of the player's and says nothing: its host keeps its preferences in memory and
/// its files in a folder of its own (removed after), no ads or analytics server is set on it, its log lines
/// go nowhere, and the host is ended when the screen has run a frame, which cancels what it started.
/// </summary>
internal static class StartWarmUp
{
    /// <summary>How long the window waits for the run before it builds its own first scene anyway.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Starts the run on a thread of its own; the task ends when it is over, and never faults. The screen is
    /// built at the options' size at once; the shape sprites' pixels wait for <paramref name="windowSize"/>,
    /// the size the window opens at (a remembered or fitted one can differ), and are made at that size:
    /// sprites are made for the size they are shown at, and pixels made for another would only be kept. A
    /// size that does not come (the window failed, or is slow to be made) leaves them to the window.
    /// </summary>
    public static Task Begin(GameOptions options, Task<(int width, int height)> windowSize, Action<GameOptions> openFirstScene)
    {
        // The thread starts with no host: it must not inherit the window's, which making its own host
        // would end (a host made on a flow ends the one that flow ran before).
        using (ExecutionContext.SuppressFlow())
            return Task.Factory.StartNew(() => Run(options, windowSize, openFirstScene), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    private static void Run(GameOptions options, Task<(int width, int height)> windowSize, Action<GameOptions> openFirstScene)
    {
        string? folder = null;
        Exception? failure = null;
        // The font search is the process's and runs once, saying what it found and what it refused. The game's
        // own check runs it beside this, and the run below measures text: should the run come first, the search
        // would say nothing, so it is made here, before the run goes quiet (it is made once whoever asks first).
        Fonts.Problem();
        Log.Quietly(() =>
        {
            try
            {
                folder = Directory.CreateTempSubdirectory("tessoria-warm-up-").FullName;
                var host = new HeadlessHost(options.WindowWidth, options.WindowHeight);
                try
                {
                    AppPaths.SetDataDir(folder);
                    TessoriaGame.Start(options);
                    // Read as the game reads them, then without their servers: nothing is fetched or sent.
                    AdsSettings.Current.adsServer = "";
                    FrameworkSettings.Current.analyticsServer = "";
                    FrameworkSettings.Current.webHost = "";
                    openFirstScene(options);
                    // The frame that builds and starts the scene, and one as the scene then runs.
                    host.Step();
                    host.Step();
                    // Shape sprites are the process's, shared with the window's scene: their pixels, made here,
                    // are what its first frame uploads.
                    if (!windowSize.Wait(Patience) || !windowSize.IsCompletedSuccessfully) return;
                    var (width, height) = windowSize.Result;
                    if ((width, height) != (options.WindowWidth, options.WindowHeight))
                    {
                        host.Resize(width, height);
                        host.Step();
                    }
                    var sprites = host.LastFrame.Select(c => c.Sprite).OfType<Sprite>().Distinct().ToList();
                    Parallel.ForEach(sprites, s => _ = s.Pixels);
                }
                finally { host.End(); }
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        if (folder != null)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        // Only the first frame is slower for it.
        if (failure != null) Log.Info("start warm-up stopped (" + failure.GetType().Name + ": " + LogText.Clean(failure.Message) + "); the first screen is built without it");
    }
}
