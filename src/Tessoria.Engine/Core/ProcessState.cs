using Tessoria.Engine.Platform;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;

namespace Tessoria.Engine.Core;

/// <summary>
/// Class-wide state that a fresh run starts without. A headless host resets it when it starts, after the
/// previous host's world is destroyed, so that each host on one process sees what a new game process would.
/// A class that keeps state in static fields registers its reset once (the game does so in one place,
/// <c>GameStatics</c>, the back ends in their classes' static constructors); the window host needs none, as it
/// runs one game per process.
/// </summary>
public static class ProcessState
{
    private static readonly List<Action> resets = [DeviceClock.Reset, DeviceLocale.Reset, ScreenEdgeStrip.Reset, Button.ResetClickFeedback, Log.ResetLimits];

    /// <summary>Adds a reset; the same one registered twice runs once.</summary>
    public static void Register(Action reset)
    {
        lock (resets)
        {
            if (!resets.Contains(reset)) resets.Add(reset);
        }
    }

    /// <summary>Runs every registered reset in the order they were registered.</summary>
    public static void Reset()
    {
        Action[] all;
        lock (resets) all = resets.ToArray();
        foreach (var reset in all) reset();
    }
}
