/*
 * Tests the action times of CUtils against a clock that the tests move by hand. The constructor
 * makes DeviceClock read the now field, and a test lets time pass by assigning that field. xUnit
 * builds a new instance for each case, so each starts at the same moment. Marks are stored in the
 * preferences under the action's name followed by "_time".
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Tests.Progress;

public sealed class ActionTimeTests
{
    private DateTime now = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Local);

    public ActionTimeTests()
    {
        new HeadlessHost();
        // The lambda reads the field at each call, so later assignments to now are seen without
        // another override.
        DeviceClock.Override(() => now);
    }

    /// <summary>
    /// Subtracting two DateTime values ignores their kind, so the expected number is plain local
    /// time since 1970 and does not depend on the machine's time zone.
    /// </summary>
    [Fact]
    public void The_clock_counts_local_seconds_and_days_from_1970()
    {
        var local = (now - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.Equal(local, CUtils.GetCurrentTime());
        Assert.Equal(local / 86400, CUtils.GetCurrentTimeInDays(), 9);

        now = now.AddDays(1).AddSeconds(1);
        Assert.Equal(local + 86401, CUtils.GetCurrentTime());
    }

    [Fact]
    public void A_never_marked_action_has_no_time_and_no_delta()
    {
        Assert.Equal(0, CUtils.GetActionTime("spin"));
        Assert.Equal(0, CUtils.GetActionDeltaTime("spin"));
        // The reads above return 0 without creating the key.
        Assert.False(CPlayerPrefs.HasKey("spin_time"));
    }

    [Fact]
    public void A_mark_is_stored_as_plain_seconds_and_the_delta_grows_with_the_clock()
    {
        CUtils.SetActionTime("spin");
        var marked = CUtils.GetCurrentTime();
        now = now.AddSeconds(90.5);

        Assert.Equal(marked, CUtils.GetActionTime("spin"));
        // Read through PlayerPrefs, below CPlayerPrefs, to show that the stored text is a readable
        // number.
        Assert.Equal(marked, double.Parse(PlayerPrefs.GetString("spin_time"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(90.5, CUtils.GetActionDeltaTime("spin"), 6);
    }

    /// <summary>
    /// When the first use is not allowed, the check itself writes the mark, so the waiting time
    /// starts there. When it is allowed, the action stays unmarked.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    public void A_never_marked_action_is_available_only_when_allowed_the_first_time(bool availableFirstTime, bool available, bool marks)
    {
        Assert.Equal(available, CUtils.IsActionAvailable("gift", 60, availableFirstTime));
        Assert.Equal(marks, CPlayerPrefs.HasKey("gift_time"));
        if (marks) Assert.Equal(CUtils.GetCurrentTime(), CUtils.GetActionTime("gift"));
    }

    /// <summary>
    /// With a time of 60, a delay of 59.9 seconds is too short and exactly 60 is enough. Once a
    /// mark exists the first-time flag has no influence, so both calls must agree; in the available
    /// rows the second call also shows that the first did not renew the mark.
    /// </summary>
    [Theory]
    [InlineData(59.9, false)]
    [InlineData(60.0, true)]
    [InlineData(3600, true)]
    [InlineData(-5, false)] // the clock was moved back
    public void A_marked_action_is_available_once_the_whole_seconds_since_the_mark_reach_the_time(double later, bool available)
    {
        CUtils.SetActionTime("gift");
        now = now.AddSeconds(later);

        Assert.Equal(available, CUtils.IsActionAvailable("gift", 60, true));
        Assert.Equal(available, CUtils.IsActionAvailable("gift", 60, false));
    }
}
