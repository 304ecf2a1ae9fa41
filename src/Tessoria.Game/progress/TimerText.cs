/*
 * Keeps a whole number of seconds and writes it to the Label found on its own object. Run starts
 * the Tick coroutine, which redraws, waits a second and then steps timeValue, until Stop clears
 * isRunning or a countdown completes. SetTime and AddTime change the same timeValue, so a running
 * count goes on from the new value.
 */
using System.Collections;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;

namespace Tessoria.Game.Progress;

/// <summary>A label that counts seconds up or down once a second, shown as hours, minutes and seconds.</summary>
public sealed class TimerText : Behaviour
{
    public bool countUp = true;
    public bool runOnStart;
    public int timeValue;
    public bool showHour;
    public bool showMinute = true;
    public bool showSecond = true;
    public Action? onCountDownComplete;
    public bool isRunning;

    private Label? label;

    protected override void Awake() => label = GetComponent<Label>();

    protected override void Start()
    {
        Show();
        if (runOnStart && !isRunning) Run();
    }

    public void Run()
    {
        // A second Tick beside the first would step timeValue twice a second.
        if (isRunning) return;
        isRunning = true;
        StartCoroutine(Tick());
    }

    /// <summary>
    /// Only clears the flag; Tick ends when its loop next tests it, after the wait in progress.
    /// </summary>
    public void Stop() => isRunning = false;

    public void SetTime(int seconds)
    {
        timeValue = Math.Max(0, seconds);
        Show();
    }

    public void AddTime(int seconds)
    {
        timeValue += seconds;
        Show();
    }

    /// <summary>The text for a number of seconds in the chosen fields.</summary>
    public static string Format(int seconds, bool showHour, bool showMinute, bool showSecond)
    {
        var span = TimeSpan.FromSeconds(seconds);
        // 3725 seconds gives 01:02:05, or 01:02 without the seconds.
        if (showHour && showMinute)
            return showSecond
                ? string.Format("{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds)
                : string.Format("{0:D2}:{1:D2}", span.Hours, span.Minutes);
        return string.Format("{0:D2}:{1:D2}", span.Minutes, span.Seconds);
    }

    private void Show()
    {
        if (label != null) label.text = Format(timeValue, showHour, showMinute, showSecond);
    }

    private IEnumerator Tick()
    {
        while (isRunning)
        {
            Show();
            yield return new WaitForSeconds(1f);
            if (countUp)
            {
                timeValue++;
                continue;
            }
            // Tested after the wait, so zero stays shown for a second: from 2, completion comes
            // after three seconds.
            if (timeValue == 0)
            {
                onCountDownComplete?.Invoke();
                isRunning = false;
                yield break;
            }
            timeValue--;
        }
    }
}
