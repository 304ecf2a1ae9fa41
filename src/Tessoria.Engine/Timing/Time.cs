using Tessoria.Engine.Core;

namespace Tessoria.Engine.Timing;

/// <summary>
/// Frame time. Game time is scaled by <see cref="timeScale"/>; unscaled time is real time.
/// A frame's delta is capped so that a stall (a debugger, a slow load) does not jump animations.
/// </summary>
public static class Time
{
    public const float MaximumDeltaTime = 1f / 3f;

    private static TimeState S => Runtime.Current.TimeState;

    public static float time => (float)S.gameTime;
    public static double timeAsDouble => S.gameTime;
    public static float deltaTime => S.deltaTime;
    public static float unscaledTime => (float)S.unscaledTime;
    public static double unscaledTimeAsDouble => S.unscaledTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static int frameCount => S.frameCount;
    public static float realtimeSinceStartup => (float)S.clock.Seconds;

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = Math.Max(0, value);
    }
}
