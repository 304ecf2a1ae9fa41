using Tessoria.Engine.Web.Chromium;

namespace Tessoria.Tests.Engine.Web;

/// <summary>
/// A test that drives a real Chromium: skipped, with the reason, where none is installed, unless
/// TESSORIA_REQUIRE_CHROMIUM is set (CI sets it where it could install one), and then it runs and fails.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class BrowserFactAttribute : FactAttribute
{
    public const string RequireVariable = "TESSORIA_REQUIRE_CHROMIUM";

    public BrowserFactAttribute()
    {
        if (ChromiumWebEngine.FindExecutable() == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable(RequireVariable)))
            Skip = "no Chromium installed (apt-get install chromium)";
    }

    /// <summary>The test also opens the game's window (skipped, with the reason, where no display can be had).</summary>
    public bool NeedsDisplay
    {
        get => needsDisplay;
        init
        {
            needsDisplay = value;
            if (value && Skip == null && XDisplay.SkipReason is { } reason) Skip = reason;
        }
    }

    private readonly bool needsDisplay;
}
