using Tessoria.Engine.Core;

namespace Tessoria.Engine.Web;

/// <summary>
/// An in-app web view: a page drawn inside the window over the scenes. Made on a new scene object with
/// <see cref="WebView.Create"/> and removed by destroying that object. Callbacks arrive on the main thread.
/// </summary>
public interface IWebView
{
    /// <summary>The scene object the view lives on; destroying it closes the page.</summary>
    GameObject gameObject { get; }

    /// <summary>
    /// Sets the callbacks: a message sent by the page's script (through <c>window.tessoriaPost(text)</c>),
    /// a failed load with its reason, and a finished load with the page's address.
    /// </summary>
    void Init(Action<string>? onMessage, Action<string>? onError, Action<string>? onLoaded);

    /// <summary>Distances in window pixels from the window's edges; the page is sized to what is left.</summary>
    void SetMargins(int left, int top, int right, int bottom);

    void LoadURL(string url);

    /// <summary>Runs a script in the page; its result is not returned (the page answers through the message bridge).</summary>
    void EvaluateJS(string script);

    void SetVisibility(bool visible);

    bool GetVisibility();
}
