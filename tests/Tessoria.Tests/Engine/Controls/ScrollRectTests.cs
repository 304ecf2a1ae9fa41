/*
 * Checks scrolling by drag, flick, wheel and code, along with clipping and the sharing of pointer
 * events between the scroll view and what lies in or on it. Most tests use the nested List, a
 * vertical list whose scroll offset runs from 0 at the top to 800 at the bottom. The normalised
 * position runs the other way, from 1 at the top to 0 at the bottom. Tests that need a still list
 * pause before the release, switch inertia off or run on until the motion has died away.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;

namespace Tessoria.Tests.Engine.Controls;

public sealed class ScrollRectTests
{
    /// <summary>A 400 × 400 view at the screen centre over a list of twelve 100-unit rows (1200 tall, 800 hidden), top row showing.</summary>
    public sealed class List
    {
        public readonly UiFixture ui = new();
        public readonly ScrollRect scroll;
        public readonly Transform content;
        public readonly Image[] rows = new Image[12];
        public readonly List<int> clicks = new();

        public List(MovementType movement = MovementType.Elastic, bool inertia = true)
        {
            var view = ui.Box("Scroll View", null, 0, 0, 400, 400);
            view.color = Color.white.WithAlpha(0);
            view.gameObject.AddComponent<RectMask>();
            var c = new GameObject("Content", view.transform);
            content = c.transform;
            // Pivot and anchor both sit on the top edge, so the content's local y is 0 at the top
            // of the list and grows as it scrolls down. Scrolled depends on this.
            content.pivot = new Vector2(0.5f, 1);
            content.anchor = new Vector2(0.5f, 1);
            content.size = new Vector2(400, 1200);
            for (var i = 0; i < rows.Length; i++)
            {
                // Positions count down from the top of the content: row 3 is centred at -350,
                // which is y = -150 on the canvas while the list is at its top. Rows are 90 high
                // at a distance of 100, so there are gaps of 10 between them.
                rows[i] = ui.Box("Row " + i, content, 0, -50 - 100 * i, 380, 90);
                // A for loop has one variable for all its rounds, so without this copy every
                // listener would report 12.
                var n = i;
                rows[i].gameObject.AddComponent<Button>().onClick.AddListener(() => clicks.Add(n));
            }
            scroll = view.gameObject.AddComponent<ScrollRect>();
            scroll.content = content;
            scroll.horizontal = false;
            scroll.movementType = movement;
            scroll.inertia = inertia;
            ui.host.Step();
        }

        /// <summary>How far the list is scrolled down from its top, in layout units.</summary>
        public float Scrolled => content.localPosition.Y;

        /// <summary>A slow drag: many small steps, then a pause before the release so no speed is left.</summary>
        public void SlowDrag(float fromY, float toY)
        {
            ui.PressAndMove(UiFixture.Screen(0, fromY), UiFixture.Screen(0, toY), 30);
            ui.host.Run(0.5f);
            ui.Release();
        }
    }

    /// <summary>
    /// The three movement types differ beyond the ends of the range, so a drag that stays inside
    /// must give the same result for each.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Unrestricted)]
    public void A_drag_inside_the_range_moves_the_content_with_the_pointer(MovementType movement)
    {
        var l = new List(movement, inertia: false);
        Assert.Equal(1f, l.scroll.verticalNormalizedPosition, 3);
        l.SlowDrag(-150, 100);
        // The list has moved by the full 250 units of the drag, with nothing lost to the distance
        // needed before a drag is recognised. The normalised position is then 1 - 250 / 800 =
        // 0.6875.
        Assert.Equal(250f, l.Scrolled, 1);
        Assert.Equal(1 - 250f / 800, l.scroll.verticalNormalizedPosition, 0.001f);
        Assert.Equal(0f, l.content.localPosition.X);
    }

    [Fact]
    public void Pulled_beyond_the_top_an_elastic_list_lags_the_pointer_and_springs_back_when_let_go()
    {
        var l = new List();
        l.ui.PressAndMove(UiFixture.Screen(0, 150), UiFixture.Screen(0, -150), 20);
        var held = l.Scrolled;
        // The pointer went 300 units down from the top of the list. The content has to follow,
        // hence below -1, but by less than the pointer, hence above -299.
        Assert.InRange(held, -299f, -1f);
        // The spring must not pull while the pointer is still held down.
        l.ui.host.Run(0.2f);
        Assert.Equal(held, l.Scrolled, 3);
        l.ui.Release();
        l.ui.host.Run(0.1f);
        // After 0.1 seconds the list is on its way back but has not arrived, which rules out a
        // jump straight to the edge.
        Assert.InRange(l.Scrolled, held + 1, -0.001f);
        l.ui.host.Run(1f);
        Assert.Equal(0f, l.Scrolled, 1);
        Assert.Equal(Vector2.Zero, l.scroll.velocity);
    }

    [Theory]
    [InlineData(150f, -150f, 0f)]
    [InlineData(-150f, 150f, 800f)]
    public void A_clamped_list_stops_hard_at_either_end(float fromY, float toY, float stop)
    {
        var l = new List(MovementType.Clamped);
        // For the lower end the list starts at 0.9 * 800 = 720, so 80 units are left and a drag of
        // 300 would overshoot without the clamp. The other case already starts at the top.
        if (stop > 0) l.scroll.verticalNormalizedPosition = 0.1f;
        l.ui.host.Step();
        l.ui.PressAndMove(UiFixture.Screen(0, fromY), UiFixture.Screen(0, toY), 20);
        Assert.Equal(stop, l.Scrolled, 1);
        l.ui.Release();
        l.ui.host.Run(1f);
        Assert.Equal(stop, l.Scrolled, 1);
    }

    [Fact]
    public void A_flick_keeps_the_list_moving_with_a_speed_that_decays_to_rest()
    {
        var l = new List();
        // Four steps and no pause before the release, so the list still has speed when it is let
        // go.
        l.ui.host.Drag(UiFixture.Screen(0, -100), UiFixture.Screen(0, 0), 4);
        var released = l.Scrolled;
        var speeds = new List<float>();
        // The cap of 240 frames keeps the loop finite if the speed never reaches zero; the check
        // for zero velocity after the loop then fails.
        for (var i = 0; i < 240 && l.scroll.velocity != Vector2.Zero; i++)
        {
            speeds.Add(l.scroll.velocity.Y);
            l.ui.host.Step();
        }
        Assert.True(speeds.Count > 10, "the list kept moving after the release");
        Assert.True(speeds[0] > 0, "moving up, as flicked");
        for (var i = 1; i < speeds.Count; i++) Assert.True(speeds[i] <= speeds[i - 1], $"speed rose at frame {i}");
        Assert.Equal(Vector2.Zero, l.scroll.velocity);
        Assert.True(l.Scrolled > released + 50, $"coasted from {released} to {l.Scrolled}");
        // The list must come to rest inside its range, so that the falling speeds show plain
        // inertia and not the elastic spring.
        Assert.InRange(l.Scrolled, 0, 800);
    }

    [Fact]
    public void Without_inertia_the_list_stops_where_it_is_let_go()
    {
        var l = new List(inertia: false);
        l.ui.host.Drag(UiFixture.Screen(0, -150), UiFixture.Screen(0, 50), 4);
        var released = l.Scrolled;
        l.ui.host.Run(0.5f);
        Assert.Equal(released, l.Scrolled, 3);
        Assert.Equal(Vector2.Zero, l.scroll.velocity);
    }

    /// <summary>
    /// All cases start at 400. One unit of wheel moves the list by 60, downwards when negative: 400
    /// + 60 = 460 and 400 - 60 = 340. Ten units would give 1000 or -200, which the clamp turns into
    /// 800 or 0.
    /// </summary>
    [Theory]
    [InlineData(MovementType.Elastic, -1f, 460f)]
    [InlineData(MovementType.Elastic, 1f, 340f)]
    [InlineData(MovementType.Clamped, -10f, 800f)]
    [InlineData(MovementType.Clamped, 10f, 0f)]
    public void The_wheel_scrolls_the_list_under_the_pointer(MovementType movement, float wheel, float expected)
    {
        var l = new List(movement);
        l.scroll.verticalNormalizedPosition = 0.5f;
        l.ui.host.Input.MoveTo(UiFixture.Screen(0, 0));
        l.ui.host.Input.Wheel(wheel);
        l.ui.host.Run(1f);
        Assert.Equal(expected, l.Scrolled, 1);
    }

    [Fact]
    public void The_wheel_outside_the_view_does_nothing()
    {
        var l = new List();
        // The view ends at y = -200, so the pointer is 100 units below it.
        l.ui.host.Input.MoveTo(UiFixture.Screen(0, -300));
        l.ui.host.Input.Wheel(-3);
        l.ui.host.Run(0.5f);
        Assert.Equal(0f, l.Scrolled);
    }

    [Fact]
    public void Rows_outside_the_view_are_neither_drawn_nor_hit_by_the_pointer()
    {
        var l = new List();
        // Rows 0..3 fill the view; row 4 lies just below it, at layout y -250, still inside the canvas.
        var drawn = l.rows.Select(r => l.ui.Drawn(r.gameObject) != null).ToArray();
        Assert.Equal(new[] { true, true, true, true }, drawn[..4]);
        Assert.All(drawn[4..], Assert.False);
        // The view is 400 by 400 around the screen point (360, 640), which gives this clip
        // rectangle. The view's own image is left out of the check.
        Assert.All(l.ui.host.LastFrame.Where(c => c.Kind == DrawKind.Sprite && c.Owner != l.scroll.gameObject),
            c => Assert.Equal(new RectF(160, 440, 400, 400), c.Clip));
        l.ui.host.Click(UiFixture.Screen(0, -250));
        Assert.Empty(l.clicks);
        // The click on the visible row 3 shows that clicks do arrive, so the empty list above is
        // due to row 4 being hidden.
        l.ui.host.Click(UiFixture.Screen(0, -150));
        Assert.Equal(new[] { 3 }, l.clicks);
    }

    [Fact]
    public void A_drag_that_starts_on_a_row_scrolls_and_does_not_click_it_but_a_tap_does()
    {
        var l = new List();
        var start = l.ui.ScreenOf(l.rows[1]);
        // Screen y grows downwards, so subtracting 120 moves the pointer up and scrolls the list
        // down.
        l.ui.host.Drag(start, start - new Vector2(0, 120), 6);
        Assert.True(l.Scrolled > 100);
        Assert.Empty(l.clicks);
        // Lets the flick run out, so that the row does not move away between finding its place and
        // clicking it.
        l.ui.host.Run(2f);
        var middle = (int)MathF.Round((l.Scrolled - 50) / 100);
        l.ui.host.Click(l.ui.ScreenOf(l.rows[middle]));
        Assert.Equal(new[] { middle }, l.clicks);
    }

    [Fact]
    public void A_row_being_dragged_stops_looking_pressed_once_the_drag_scrolls()
    {
        var l = new List();
        var button = l.rows[1].GetComponent<Button>()!;
        var start = l.ui.ScreenOf(l.rows[1]);
        l.ui.host.Input.MoveTo(start);
        l.ui.host.Step();
        l.ui.host.Input.Press();
        l.ui.host.Step();
        // The press must first show as pressed, or the later check would pass without the drag
        // having done anything.
        Assert.Equal(SelectionState.Pressed, button.currentSelectionState);
        for (var i = 1; i <= 6; i++)
        {
            // Moves up 8 units per frame, 48 in all. The row travels with the pointer once the
            // list scrolls, so it is the drag that ends the pressed look.
            l.ui.host.Input.MoveTo(start - new Vector2(0, 8 * i));
            l.ui.host.Step();
        }
        Assert.NotEqual(SelectionState.Pressed, button.currentSelectionState);
        l.ui.Release();
    }

    /// <summary>
    /// Shared by the vertical and the horizontal test, and includes both ends of the range.
    /// </summary>
    public static TheoryData<float> Positions => new() { 0f, 0.25f, 0.5f, 1f };

    [Theory]
    [MemberData(nameof(Positions))]
    public void Setting_the_normalised_position_places_the_content_over_the_hidden_range(float value)
    {
        var l = new List();
        l.scroll.verticalNormalizedPosition = value;
        // Read before any frame has run, so the setter itself must move the content: 0.25 gives
        // 0.75 * 800 = 600. The check after half a second shows that nothing pulls it away again.
        Assert.Equal((1 - value) * 800, l.Scrolled, 2);
        Assert.Equal(value, l.scroll.verticalNormalizedPosition, 3);
        l.ui.host.Run(0.5f);
        Assert.Equal((1 - value) * 800, l.Scrolled, 2);
    }

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_horizontal_strip_reports_and_takes_its_position_from_the_left_end(float value)
    {
        var ui = new UiFixture();
        var view = ui.Box("Pages", null, 0, 0, 400, 300);
        view.gameObject.AddComponent<RectMask>();
        var content = new GameObject("Content", view.transform).transform;
        content.pivot = new Vector2(0, 0.5f);
        content.anchor = new Vector2(0, 0.5f);
        // 1600 wide in a view of 400 leaves 1200 hidden, so a value of 0.25 puts the content at x
        // = -300.
        content.size = new Vector2(1600, 300);
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.vertical = false;
        ui.host.Step();
        Assert.Equal(0f, scroll.horizontalNormalizedPosition, 3);
        scroll.horizontalNormalizedPosition = value;
        Assert.Equal(-value * 1200, content.localPosition.X, 2);
        // The drag goes 200 left and 100 up. With vertical scrolling off, y must stay exactly 0.
        ui.host.Drag(UiFixture.Screen(100, 0), UiFixture.Screen(-100, 100), 10);
        ui.host.Run(3f);
        Assert.Equal(0f, content.localPosition.Y);
        // 200 of 1200 units is about 0.17, so a gain of 0.05 is a loose lower bound. From 1 there
        // is nothing further to reach, and the strip has to be back at the end after three
        // seconds.
        Assert.InRange(scroll.horizontalNormalizedPosition, MathF.Min(1, value + 0.05f), 1.001f);
    }

    [Fact]
    public void Content_smaller_than_the_view_rests_at_its_pivot_and_springs_back_there()
    {
        var l = new List();
        // Content of 250 in a view of 400 leaves no hidden range to divide by, hence the check
        // that the normalised position is not NaN.
        l.content.size = new Vector2(400, 250);
        l.ui.host.Step();
        l.ui.host.Drag(UiFixture.Screen(0, 0), UiFixture.Screen(0, 100), 5);
        l.ui.host.Run(2f);
        Assert.Equal(0f, l.Scrolled, 2);
        Assert.False(float.IsNaN(l.scroll.normalizedPosition.Y));
    }

    /// <summary>
    /// Counts the clicks that reach the object it sits on.
    /// </summary>
    private sealed class TapProbe : Behaviour, IPointerClickHandler
    {
        public int taps;
        public void OnPointerClick(PointerEventData e) => taps++;
    }

    [Fact]
    public void A_tap_handler_on_the_content_itself_hears_taps_but_not_drags()
    {
        var l = new List();
        // The image gives the content something for the pointer to hit. The rows are switched off
        // because their buttons would otherwise receive the clicks.
        var page = l.content.gameObject.AddComponent<Image>();
        page.color = Color.gray;
        foreach (var row in l.rows) row.gameObject.SetActive(false);
        var tap = l.content.gameObject.AddComponent<TapProbe>();
        l.ui.host.Step();
        // Press and release both happen over the content, so it is the drag in between that must
        // suppress the tap.
        l.ui.host.Drag(UiFixture.Screen(0, -100), UiFixture.Screen(0, 60), 6);
        Assert.Equal(0, tap.taps);
        l.ui.host.Run(2f);
        l.ui.host.Click(UiFixture.Screen(0, 0));
        Assert.Equal(1, tap.taps);
    }

    /// <summary>
    /// Sits on the same object as the ScrollRect and records the order of the drag events. The
    /// scroll field must be set before a drag ends, because OnEndDrag reads it without a null
    /// check.
    /// </summary>
    private sealed class DragProbe : Behaviour, IBeginDragHandler, IEndDragHandler
    {
        public readonly List<string> calls = new();
        public ScrollRect? scroll;
        public void OnBeginDrag(PointerEventData e) => calls.Add("begin");
        /// <summary>
        /// Reads the velocity inside the event, so "end up" requires the release speed to be
        /// available at that moment.
        /// </summary>
        public void OnEndDrag(PointerEventData e) => calls.Add("end " + (scroll!.velocity.Y > 0 ? "up" : "not up"));
    }

    [Fact]
    public void Another_component_on_the_view_hears_the_drag_begin_and_end_and_can_read_the_speed()
    {
        var l = new List();
        var probe = l.scroll.gameObject.AddComponent<DragProbe>();
        probe.scroll = l.scroll;
        var values = new List<Vector2>();
        l.scroll.onValueChanged.AddListener(values.Add);
        l.ui.host.Run(0.2f);
        // A list at rest must not report changes, frame after frame, when its position stays the
        // same.
        Assert.Empty(values);
        l.ui.host.Drag(UiFixture.Screen(0, -100), UiFixture.Screen(0, 100), 5);
        Assert.Equal(new[] { "begin", "end up" }, probe.calls);
        Assert.True(l.Scrolled > 150);
        Assert.NotEmpty(values);
        Assert.All(values, v => Assert.InRange(v.Y, 0f, 1f));
        Assert.Equal(l.scroll.verticalNormalizedPosition, values[^1].Y, 3);
        // Scrolling down lowers the normalised value from 1 towards 0, so the reports may repeat a
        // value but never rise.
        for (var i = 1; i < values.Count; i++) Assert.True(values[i].Y <= values[i - 1].Y);
    }
}
