using Tessoria.AdFramework.Ads;
using Tessoria.AdFramework.Analytics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Game;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Flow;

namespace Tessoria;

/// <summary>
/// The game put together: the one place that builds what lives for the whole run. The host makes it once
/// at start (the window game in its program, each headless host in its test fixture), then loads the
/// first scene. What it builds is found through the class-wide accessors such as
/// <see cref="GameMaster.instance"/> or <see cref="PubliController.publiController"/>, which read the running host.
/// </summary>
public sealed class TessoriaGame
{
    private static readonly HostSlot<TessoriaGame?> running = new();

    private TessoriaGame(GameOptions options) => this.options = options;

    /// <summary>The game of the running host; an error when the host started none.</summary>
    public static TessoriaGame Current => running.Value
        ?? throw new InvalidOperationException("no game was started on this host: make one with TessoriaGame.Start before loading its scenes");

    /// <summary>The options of this run.</summary>
    public readonly GameOptions options;

    /// <summary>
    /// Starts the game on the running host: the options of the run, then the scenes (every scene of the
    /// build, or those <paramref name="scenes"/> registers). What lives across scene loads is built when the
    /// first scene loads, so that what a fixture sets up between start and first load (settings,
    /// preferences, a clock) is what it sees.
    /// </summary>
    public static TessoriaGame Start(GameOptions? options = null, Action<TessoriaGame>? scenes = null)
    {
        if (running.Value != null) throw new InvalidOperationException("a game was already started on this host");
        var game = new TessoriaGame(options ?? GameOptions.Current);
        running.Value = game;
        GameOptions.Current = game.options;
        // The game's screens reach the ad framework only through the interface the game owns.
        IAdFramework.Current = new GameAdFramework();
        if (scenes != null) scenes(game);
        else GameSetup.RegisterScenes(game.Scene);
        return game;
    }

    /// <summary>
    /// In a window, the sound clips are made once its first frame is drawn rather than when the first scene
    /// asks for them: made sooner, their work slows the window's start. The players take them when they arrive.
    /// </summary>
    public static void MakeSoundsAfterFirstFrame(WindowHost host)
    {
        Synth.Deferred = true;
        void Begin(int frame)
        {
            host.FrameDrawn -= Begin;
            Synth.Start();
        }
        host.FrameDrawn += Begin;
    }

    /// <summary>A scene's builder as this game registers it: the long-lived objects are there before the scene's own.</summary>
    public Action Scene(Action build) => () =>
    {
        BuildLongLived();
        build();
    };

    /// <summary>Registers a scene of this game (see <see cref="Scene"/>).</summary>
    public void Register(int buildIndex, string name, Action build) => SceneManager.Register(buildIndex, name, Scene(build));

    /// <summary>
    /// Builds, once a host, every service that outlives scene loads, in this order: the preferences (values
    /// of every type but double go through the cipher) and the game state with its hint credits; the
    /// persistent root with the configuration and job hooks, the sound, the music, the screen fader; then
    /// the ad framework when an ads server is set, the install registrar and the consent popup. The dialogs
    /// are each scene's own (its dialog layer).
    /// </summary>
    private void BuildLongLived()
    {
        if (GameMaster.instance.IsAlive()) return;
        CPlayerPrefs.useRijndael(CommonConst.ENCRYPTION_PREFS);
        _ = GameState.hint;
        GameMaster.Create();
        FrameworkSetup.Build(AdsSetup.Build(AdsSettings.Current));
    }
}
