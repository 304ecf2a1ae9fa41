using Tessoria.Engine.Web;

namespace Tessoria.Tests.Support;

/// <summary>
/// A web engine for tests of what the game does with pages (when a house ad shows, what a failed load does),
/// without a browser: every load ends at once, as loaded, or as failed where <see cref="fails"/> gives a
/// reason. The real engine is put back on dispose; tests of the browser itself use the real one.
/// </summary>
internal sealed class StandInWebEngine : IWebEngine, IDisposable
{
    private readonly IWebEngine previous;

    /// <summary>The reason a load of the address fails, or null when it loads.</summary>
    public Func<string, string?> fails = _ => null;

    public bool available = true;

    public readonly List<string> loads = new();

    public StandInWebEngine()
    {
        previous = WebEngine.Current;
        WebEngine.Current = this;
    }

    public bool Available => available;

    public IWebPage OpenPage(IWebPageEvents events, int width, int height) => new Page(this, events);

    public void Shutdown() { }

    public void Dispose() => WebEngine.Current = previous;

    private sealed class Page(StandInWebEngine engine, IWebPageEvents events) : IWebPage
    {
        public void Load(string url)
        {
            engine.loads.Add(url);
            if (!engine.available)
            {
                events.Failed("no web engine");
                return;
            }
            if (engine.fails(url) is { } reason) events.Failed(reason);
            else events.Loaded(url);
        }

        public void Resize(int width, int height) { }
        public void Evaluate(string script) { }
        public void Pointer(WebPointer kind, float x, float y) { }
        public void Wheel(float x, float y, float deltaY) { }
        public void Key(string key) { }
        public void Type(string text) { }
        public void Dispose() { }
    }
}
