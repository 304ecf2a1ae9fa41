/*
 * Each BeginFrame turns the clock's advance into one frame's deltas and running totals.
 */
namespace Tessoria.Engine.Timing;

internal sealed class TimeState
{
    public readonly IClock clock;
    private double lastClock;
    public double gameTime;
    public double unscaledTime;
    public float deltaTime;
    public float unscaledDeltaTime;
    public float timeScale = 1f;
    public int frameCount;

    public TimeState(IClock clock)
    {
        this.clock = clock;
        lastClock = clock.Seconds;
    }

    public void BeginFrame()
    {
        var now = clock.Seconds;
        // A restarted clock can read less than lastClock; that frame then counts as zero.
        var raw = Math.Max(0, now - lastClock);
        lastClock = now;
        // A 2 s stall adds only 1/3 s, so unscaledTime then lags the clock.
        unscaledDeltaTime = (float)Math.Min(raw, Time.MaximumDeltaTime);
        deltaTime = unscaledDeltaTime * timeScale;
        unscaledTime += unscaledDeltaTime;
        gameTime += deltaTime;
        frameCount++;
    }
}
