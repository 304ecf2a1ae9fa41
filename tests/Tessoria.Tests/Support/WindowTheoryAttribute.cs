namespace Tessoria.Tests.Support;

/// <summary>A table of window tests: skipped, with the reason, where no X display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (XDisplay.SkipReason is { } reason) Skip = reason;
    }

    /// <summary>The tests also work the window from outside with xdotool (skipped without it).</summary>
    public bool NeedsXdotool
    {
        get => needsXdotool;
        init
        {
            needsXdotool = value;
            if (value && Skip == null && !XDisplay.Required && !XDisplay.HasXdotool) Skip = "xdotool is not installed (apt-get install xdotool)";
        }
    }

    private readonly bool needsXdotool;
}
