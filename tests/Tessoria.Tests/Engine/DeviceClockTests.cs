/*
 * Checks that one override drives both DeviceClock.Now and DeviceClock.UtcNow, and that passing
 * null returns to the system clock.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;

namespace Tessoria.Tests.Engine;

public sealed class DeviceClockTests
{
    // The clock override is the host's: each test's starts at the system clock.
    private readonly HeadlessHost host = new();

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void An_override_moves_both_clocks_to_the_same_moment(DateTimeKind kind)
    {
        var moment = new DateTime(2030, 2, 28, 23, 30, 0, kind);
        DeviceClock.Override(() => moment);

        Assert.Equal(DateTimeKind.Local, DeviceClock.Now.Kind);
        // DateTime equality compares ticks and ignores Kind, so the kinds need their own
        // assertions.
        Assert.Equal(DateTimeKind.Utc, DeviceClock.UtcNow.Kind);
        Assert.Equal(DeviceClock.UtcNow, DeviceClock.Now.ToUniversalTime());
        // An Unspecified moment counts as local time, so only a Utc one is converted before
        // comparing.
        var expectedLocal = kind == DateTimeKind.Utc ? moment.ToLocalTime() : moment;
        Assert.Equal(expectedLocal.Ticks, DeviceClock.Now.Ticks);
    }

    [Fact]
    public void Moving_a_day_ahead_and_back_to_the_system_clock()
    {
        var day = new DateTime(2030, 1, 1, 12, 0, 0);
        DeviceClock.Override(() => day);
        Assert.Equal(day, DeviceClock.Now);
        // The override captured the variable, not its value, so assigning to it moves the clock
        // without another Override call.
        day = day.AddDays(1);
        Assert.Equal(new DateTime(2030, 1, 2, 12, 0, 0), DeviceClock.Now);

        DeviceClock.Override(null);
        // Reading the system clock before and after brackets the value, so no tolerance is needed.
        var before = DateTime.UtcNow;
        var now = DeviceClock.UtcNow;
        Assert.InRange(now, before, DateTime.UtcNow);
    }
}
