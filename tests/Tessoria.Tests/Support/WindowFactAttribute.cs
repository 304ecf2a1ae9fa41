namespace Tessoria.Tests.Support;

/// <summary>A test that opens a real window: skipped, with the reason, where no X display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (XDisplay.SkipReason is { } reason) Skip = reason;
    }

    /// <summary>The test also works the window from outside with xdotool (skipped without it).</summary>
    public bool NeedsXdotool
    {
        get => needsXdotool;
        init
        {
            needsXdotool = value;
            if (value && Skip == null && !XDisplay.Required && !XDisplay.HasXdotool) Skip = "xdotool is not installed (apt-get install xdotool)";
        }
    }

    /// <summary>The test reads the window's properties with xprop (skipped without it).</summary>
    public bool NeedsXprop
    {
        get => needsXprop;
        init
        {
            needsXprop = value;
            if (value && Skip == null && !XDisplay.Required && XDisplay.FindOnPath("xprop") == null) Skip = "xprop is not installed (apt-get install x11-utils)";
        }
    }

    private readonly bool needsXdotool;
    private readonly bool needsXprop;
}
