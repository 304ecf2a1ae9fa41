using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Web.Chromium;

namespace Tessoria.Engine.Web;

/// <summary>
/// What a web view needs from a browser engine: pages that load addresses, run scripts, take input and
/// send back frames and events. Engine calls return at once; the work runs on the engine's own threads
/// and the events may arrive on any thread.
/// </summary>
public interface IWebEngine
{
    IWebPage OpenPage(IWebPageEvents events, int width, int height);

    /// <summary>Whether pages can be shown: a browser is installed and has not failed to start.</summary>
    bool Available { get; }

    /// <summary>Closes every page and the browser.</summary>
    void Shutdown();
}

/// <summary>One page of a browser engine. Calls are carried out in the order they are made.</summary>
public interface IWebPage : IDisposable
{
    void Resize(int width, int height);
    void Load(string url);
    void Evaluate(string script);
    void Pointer(WebPointer kind, float x, float y);
    void Wheel(float x, float y, float deltaY);

    /// <summary>A named key ("Enter", "Backspace", "ArrowLeft", ...).</summary>
    void Key(string key);

    void Type(string text);
}

public enum WebPointer { Move, Down, Up }

/// <summary>What a page reports; called on any thread.</summary>
public interface IWebPageEvents
{
    void Message(string text);
    void Failed(string reason);
    void Loaded(string url);

    /// <summary>A new picture of the page (RGBA, the page's size).</summary>
    void Frame(PixelBuffer frame);

    /// <summary>The page tried to go to another address (a link, a script); it stays where it is.</summary>
    void Navigate(string url);
}

/// <summary>
/// The web engine pages open on: the process's Chromium back end, started on first use (one browser serves
/// every host of the process), unless the running host put another in its place.
/// </summary>
public static class WebEngine
{
    /// <summary>The name of the function a page calls to send a text to the game: <c>window.tessoriaPost(text)</c>.</summary>
    public const string BRIDGE_FUNCTION = "tessoriaPost";

    private static readonly Lazy<ChromiumWebEngine> shared = new(() => new ChromiumWebEngine());
    private static readonly HostSlot<IWebEngine?> chosen = new();

    /// <summary>The engine the running host's pages open on; tests may put another in its place (null restores the default).</summary>
    public static IWebEngine Current
    {
        get => chosen.Value ?? shared.Value;
        set => chosen.Value = value;
    }

    /// <summary>Closes the running host's browser if one was started (on quit).</summary>
    public static void Shutdown()
    {
        if (Runtime.CurrentOrNull != null && chosen.Value is { } own) own.Shutdown();
        else if (shared.IsValueCreated) shared.Value.Shutdown();
    }
}
