/*
 * Counts down the time left until a stored action is available, one second per step, in a
 * coroutine that starts only when ShowClockText is called. UpdateTimeClockText recomputes the
 * shared remainingTime from the clock, and a running coroutine carries on from the new value.
 */
using System.Collections;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.Progress;

/// <summary>A label counting down until a timed action is available again, then showing its completion text.</summary>
public sealed class ClockText : Behaviour
{
    public string action = "";
    public int duration;
    public string contentWhenComplete = "";
    public bool availableFirstTime = true;
    public Action? onClockComplete;
    public int remainingTime;

    private Label? label;
    private Coroutine? loop;

    protected override void Awake() => label = GetComponent<Label>();

    public void ShowClockText()
    {
        if (CUtils.IsActionAvailable(action, duration, availableFirstTime))
        {
            Complete();
            return;
        }
        remainingTime = Remaining();
        // Two loops would both lower remainingTime and the label would count twice as fast, so the
        // earlier one ends first.
        StopCoroutine(loop);
        loop = StartCoroutine(Tick());
    }

    public void UpdateTimeClockText()
    {
        if (CUtils.IsActionAvailable(action, duration, availableFirstTime)) return;
        remainingTime = Remaining();
        Show();
    }

    /// <summary>
    /// The elapsed seconds are cut to whole ones: with duration 60 and 12.7 seconds gone, 60 - 12 =
    /// 48.
    /// </summary>
    private int Remaining() => duration - (int)(CUtils.GetCurrentTime() - CUtils.GetActionTime(action));

    private IEnumerator Tick()
    {
        while (remainingTime > 0)
        {
            Show();
            yield return new WaitForSeconds(1f);
            remainingTime--;
        }
        Complete();
    }

    private void Show()
    {
        if (label != null) label.text = TimerText.Format(remainingTime, true, true, true);
    }

    private void Complete()
    {
        if (label != null) label.text = contentWhenComplete;
        onClockComplete?.Invoke();
    }
}
