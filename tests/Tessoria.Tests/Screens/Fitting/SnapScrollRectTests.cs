/*
 * Exercises a paged horizontal scroller through the PagedScroller fixture, which brings the
 * content, indicators, caption, simulated input and a log of page events. A move reaches the
 * SnapScrollRect by a direct call or as input to the headless host; the tests then run frames and
 * compare index, target, lerp flag, scroll position and events. Pages rest at evenly spaced points
 * from 0 to 1, index / (pages - 1), so page 2 of 5 rests at 0.5. SetPage raises a page event too,
 * so tests that start from a chosen page clear the log before they act.
 */
using Tessoria.Engine.Audio;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Game.UI.Audio;
using Tessoria.Game.UI.Dialogs;
using Tessoria.Game.UI.Fitting;

namespace Tessoria.Tests.Screens.Fitting;

public sealed class SnapScrollRectTests
{
    /// <summary>
    /// Pages count from 0, so 7 of 5 is held at 4, -3 at 0 and 3 of 3 at 2.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 2)]
    [InlineData(5, 7, 4)]
    [InlineData(5, -3, 0)]
    [InlineData(3, 3, 2)]
    public void SetPage_clamps_and_jumps_there_at_once(int pages, int asked, int expected)
    {
        var s = new PagedScroller(pages);

        s.snap.SetPage(asked);

        Assert.Equal(expected, s.snap.index);
        Assert.Equal(expected / (float)(pages - 1), s.snap.target, 5);
        Assert.Equal(s.snap.target, s.Position, 3);
        Assert.Equal(-600f * expected, s.content.localPosition.X, 1);
        Assert.False(s.snap.lerp);
        Assert.Equal(expected, s.ActiveIndicator());
        Assert.Single(s.indicators, g => g.activeSelf);
        Assert.Equal("Page " + (expected + 1), s.caption.text);
        // Exactly one event for the jump, carrying the clamped page and not the one asked for;
        // building the fixture must raise none.
        Assert.Equal(new[] { expected }, s.pageEvents);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_single_page_has_the_one_point_zero_and_every_move_stays_there(int screens)
    {
        var s = new PagedScroller(1);
        // With one page there is no gap to measure, and a step of 1 / (screens - 1) would divide
        // by zero. The NaN check below makes sure no such value reaches the scroll position.
        s.snap.InitPoints(screens);
        Assert.Equal(new[] { 0f }, s.snap.points);
        Assert.Equal(0f, s.snap.stepSize);

        s.snap.SetPage(3);
        s.snap.NextPage();
        s.snap.PreviousPage();
        s.host.PressKey(Key.Right);
        s.Drag(100, -200, frames: 3);
        s.Settle();

        Assert.Equal(0, s.snap.index);
        Assert.Equal(0, s.snap.FlickPage(1));
        Assert.Equal(0, s.snap.FlickPage(-1));
        Assert.False(float.IsNaN(s.Position));
        Assert.Equal(0f, s.snap.target);
        Assert.All(s.pageEvents, p => Assert.Equal(0, p));
    }

    [Theory]
    // from page, finger from → to (layout units), frames of the drag, page it ends on
    [InlineData(0, 200, 50, 3, 1)]    // quick flick to the left: next page
    [InlineData(2, -200, -50, 3, 1)]  // quick flick to the right: previous page
    [InlineData(0, 100, -250, 30, 1)] // slow drag past half a page: the nearest page
    [InlineData(0, 100, 0, 30, 0)]    // slow drag of a sixth of a page: back to where it was
    [InlineData(1, -100, 200, 30, 0)] // slow drag back by half a page and more
    [InlineData(4, 200, -250, 3, 4)]  // a flick past the last page stays on it
    public void Drags_settle_on_a_page(int start, float fromX, float toX, int frames, int expected)
    {
        var s = new PagedScroller(5);
        s.snap.SetPage(start);
        s.pageEvents.Clear();

        // A page is 600 units wide, so the slow drag from 100 to -250 covers 350 / 600 = 0.58 of a
        // page and ends nearer page 1. The 3-frame drag from 200 to 50 covers just a quarter, yet
        // turns the page because it is quick.
        s.Drag(fromX, toX, frames);
        s.Settle();

        Assert.Equal(expected, s.snap.index);
        Assert.False(s.snap.lerp);
        Assert.Equal(expected * 0.25f, s.Position, 2);
        Assert.Equal(expected, s.ActiveIndicator());
        // An event is required even when the drag ends on its starting page: indexing from the end
        // throws on an empty list.
        Assert.Equal(expected, s.pageEvents[^1]);
    }

    [Fact]
    public void A_flick_moves_on_only_after_a_short_pause()
    {
        var s = new PagedScroller(5);
        s.Drag(200, 50, frames: 3);
        // Letting go only records the direction; the index and the event wait until FLICK_DELAY
        // has passed.
        Assert.Equal(0, s.snap.index);
        Assert.Empty(s.pageEvents);
        Assert.Equal(1, s.snap.direction);

        s.host.Run(SnapScrollRect.FLICK_DELAY + 0.02f);
        Assert.Equal(1, s.snap.index);
        Assert.True(s.snap.lerp);
        s.Settle();
        Assert.Equal(0.25f, s.Position, 2);
    }

    [Fact]
    public void A_drag_stops_a_snap_under_way()
    {
        var s = new PagedScroller(5);
        s.snap.MoveToPage(3);
        s.host.Step();
        Assert.True(s.snap.lerp);

        s.host.Input.MoveTo(PagedScroller.Screen(0));
        s.host.Step();
        s.host.Input.Press();
        s.host.Step();
        s.host.Input.MoveTo(PagedScroller.Screen(-20));
        s.host.Step();
        Assert.False(s.snap.lerp);
        var held = s.Position;
        // The pointer is still down, so half a second of frames must neither resume the old snap
        // nor start a new one.
        s.host.Run(0.5f);
        Assert.Equal(held, s.Position, 3);
    }

    public enum Control { RightKey, LeftKey, WheelTowards, WheelAway, NextArrow, PreviousArrow }

    [Theory]
    [InlineData(Control.RightKey, 3)]
    [InlineData(Control.LeftKey, 1)]
    [InlineData(Control.WheelTowards, 3)]
    [InlineData(Control.WheelAway, 1)]
    [InlineData(Control.NextArrow, 3)]
    [InlineData(Control.PreviousArrow, 1)]
    public void Keys_wheel_and_arrows_move_one_page(Control control, int expected)
    {
        var s = new PagedScroller(5);
        s.snap.SetPage(2);
        s.Settle(0.1f);
        s.pageEvents.Clear();

        switch (control)
        {
            case Control.RightKey: s.host.PressKey(Key.Right); break;
            case Control.LeftKey: s.host.PressKey(Key.Left); break;
            case Control.WheelTowards:
            case Control.WheelAway:
                s.host.Input.MoveTo(PagedScroller.Screen(0));
                s.host.Step();
                // A positive wheel step goes to the previous page, a negative one to the next.
                s.host.Input.Wheel(control == Control.WheelAway ? 1 : -1);
                s.host.Step();
                break;
            case Control.NextArrow: s.snap.NextPage(); break;
            case Control.PreviousArrow: s.snap.PreviousPage(); break;
        }
        s.Settle();

        Assert.Equal(new[] { expected }, s.pageEvents);
        Assert.Equal(expected * 0.25f, s.Position, 2);
    }

    [Theory]
    [InlineData(Key.Right)]
    [InlineData(Key.Left)]
    public void The_page_keys_do_nothing_while_a_dialog_is_open_over_the_pages(Key key)
    {
        var s = new PagedScroller(5);
        s.snap.SetPage(2);
        var dialogs = new GameObject("Dialogs").AddComponent<DialogController>();
        dialogs.current = new GameObject("Dialog").AddComponent<Dialog>();
        s.Settle(0.1f);
        s.pageEvents.Clear();

        s.host.PressKey(key);
        s.Settle();
        Assert.Empty(s.pageEvents);
        Assert.Equal(0.5f, s.Position, 3);

        // The test does not reset current itself: once the dialog's object is destroyed, the keys
        // must work again.
        GameObject.DestroyImmediate(dialogs.current.gameObject);
        s.host.PressKey(key);
        s.Settle();
        Assert.Equal(new[] { key == Key.Right ? 3 : 1 }, s.pageEvents);
    }

    [Fact]
    public void The_arrows_and_keys_click_and_a_drag_does_not()
    {
        var s = new PagedScroller(5);
        var root = new GameObject("GameMaster");
        GameObject.DontDestroyOnLoad(root);
        Sound.Create(root.transform);
        s.host.Step();
        var audio = (HeadlessAudioBackend)s.host.Runtime.Audio;
        int Clicks() => audio.Played.Count(e => e.source == "Sound" && e.clip == Synth.Click.name);

        s.snap.NextPage();
        s.host.PressKey(Key.Left);
        Assert.Equal(2, Clicks());
        // The same drag turns a page in the tests above; here it must do so without adding to the
        // two clicks from NextPage and the Left key.
        s.Drag(200, 50, frames: 3);
        s.Settle();
        s.snap.SetPage(3);
        Assert.Equal(2, Clicks());
    }

    [Fact]
    public void A_tap_on_the_content_moves_to_the_page_tapped()
    {
        // A view wider than a page shows the start of the next page beside the current one.
        var s = new PagedScroller(4, viewWidth: 700, pageWidth: 500);
        // Offsets count from the view's centre: its left edge is -350, page 1 starts at -350 + 500
        // = 150, and 30 more gives 180, short of the right edge at 350.
        var nextPageEdge = PagedScroller.Screen(-350 + 500 + 30);

        s.host.Click(nextPageEdge);
        s.Settle();

        Assert.Equal(1, s.snap.index);
        Assert.Equal(new[] { 1 }, s.pageEvents);
    }

    [Fact]
    public void Scaled_pages_grow_when_current_instantly_on_SetPage_and_over_time_on_MoveToPage()
    {
        var s = new PagedScroller(3, scaleItems: true);
        s.snap.SetPage(1);
        Assert.Equal(new[] { 1f, 1.2f, 1f }, Enumerable.Range(0, 3).Select(i => s.content.GetChild(i).localScale));

        s.snap.MoveToPage(2);
        s.host.Step();
        var midway = s.content.GetChild(2).localScale;
        Assert.InRange(midway, 1.0001f, 1.1999f);
        s.host.Run(s.snap.scaleItem.time + 0.05f);
        Assert.Equal(new[] { 1f, 1f, 1.2f }, Enumerable.Range(0, 3).Select(i => s.content.GetChild(i).localScale));
    }

    [Theory]
    // pages, current page, position, flick direction, page taken
    [InlineData(5, 0, 0.06f, 1, 1)]
    [InlineData(5, 1, 0.26f, 1, 1)]   // barely moved: stays
    [InlineData(5, 1, 0.32f, 1, 2)]
    [InlineData(5, 2, 0.46f, -1, 2)]  // within a fifth of a step of its own point
    [InlineData(5, 2, 0.44f, -1, 1)]
    [InlineData(5, 3, 0.5f, 1, 3)]
    [InlineData(5, 4, 1.2f, 1, 4)]    // nothing beyond: the last page
    [InlineData(5, 0, -0.2f, -1, 0)]  // nothing before: the first page
    [InlineData(2, 0, 0.5f, 1, 1)]
    public void The_flick_rule_takes_a_near_page_or_the_first_one_beyond(int pages, int current, float position, int towards, int expected)
    {
        var s = new PagedScroller(pages);
        // The index is set directly because SetPage would move the position with it, and the rule
        // needs the two apart.
        s.snap.index = current;
        s.scroll.horizontalNormalizedPosition = position;
        // Positions such as 1.2 and -0.2 must survive unclamped, or the rows beyond the ends would
        // not test an overshoot.
        Assert.Equal(position, s.Position, 3);
        // With five pages a step is 0.25 and a fifth of it 0.05. At 0.32 page 1 has been left by
        // 0.07, so the first point beyond is taken, 0.5, page 2; at 0.26 the distance is 0.01 and
        // page 1 stays. From page 3 at 0.5 the first point beyond is 0.75, page 3 itself.
        Assert.Equal(expected, s.snap.FlickPage(towards));
    }

    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.125f, 0)] // halfway: the first of equals
    [InlineData(0.13f, 1)]
    [InlineData(0.9f, 4)]
    [InlineData(-1f, 0)]
    public void The_nearest_page_is_the_first_minimum(float position, int expected)
    {
        var s = new PagedScroller(5);
        // 0.125 is equally far from 0 and 0.25, and the lower index wins; 0.13 is 0.13 from the
        // first and 0.12 from the second, so page 1.
        Assert.Equal(expected, s.snap.NearestPage(position));
    }
}
