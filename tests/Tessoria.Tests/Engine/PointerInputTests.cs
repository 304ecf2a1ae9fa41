/*
 * Checks which object receives pointer notifications, and in what order, when a press, drag or
 * release is simulated. Catchers write "name:event" into one static list, so a test sees the order
 * across objects and also that the others stayed silent. Input calls only set the pointer's state,
 * and the next host step turns it into notifications. UiFixture.Screen converts layout coordinates
 * into the screen positions that the input expects.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;

namespace Tessoria.Tests.Engine;

public sealed class PointerInputTests
{
    /// <summary>Takes every pointer notification and writes them down in order, with its name.</summary>
    private sealed class Catcher : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public static readonly List<string> Calls = new();
        /// <summary>
        /// Kept per object, unlike Calls, so a test can read the positions that one target was
        /// given.
        /// </summary>
        public readonly List<Vector2> dragPositions = new();
        public void OnPointerDown(PointerEventData e) => Calls.Add(name + ":down");
        public void OnPointerUp(PointerEventData e) => Calls.Add(name + ":up");
        public void OnPointerClick(PointerEventData e) => Calls.Add(name + ":click");
        public void OnBeginDrag(PointerEventData e) => Calls.Add(name + ":begin");
        public void OnDrag(PointerEventData e) { Calls.Add(name + ":drag"); dragPositions.Add(e.position); }
        public void OnEndDrag(PointerEventData e) => Calls.Add(name + ":end");
    }

    private static Catcher Target(UiFixture ui, string name, Transform? parent, float x, float y, float w, float h)
    {
        var image = ui.Box(name, parent, x, y, w, h);
        return image.gameObject.AddComponent<Catcher>();
    }

    [Theory]
    [InlineData(false, "front")] // the later sibling is drawn over the earlier one
    [InlineData(true, "back")]   // unless the front one does not take pointer input
    public void A_press_reaches_the_topmost_object_that_takes_input(bool frontIgnoresPointer, string expected)
    {
        var ui = new UiFixture();
        Catcher.Calls.Clear();
        Target(ui, "back", null, 0, 0, 200, 200);
        var front = Target(ui, "front", null, 20, 0, 200, 200);
        front.GetComponent<Image>()!.raycastTarget = !frontIgnoresPointer;
        ui.host.Step();

        // The point (10, 0) lies inside both boxes, so only drawing order and raycastTarget decide
        // who gets the press.
        ui.host.Click(UiFixture.Screen(10, 0));

        Assert.Equal(new[] { expected + ":down", expected + ":up", expected + ":click" }, Catcher.Calls);
    }

    [Fact]
    public void A_press_on_a_child_without_handlers_goes_to_the_nearest_parent_that_has_them()
    {
        var ui = new UiFixture();
        Catcher.Calls.Clear();
        var piece = Target(ui, "piece", null, 0, 0, 300, 300);
        // The tile has an image that can be hit but no handlers, so the event climbs from it to
        // the piece.
        ui.Box("tile", piece.transform, 50, 50, 80, 80);
        ui.host.Step();

        ui.host.Click(UiFixture.Screen(50, 50));

        Assert.Equal(new[] { "piece:down", "piece:up", "piece:click" }, Catcher.Calls);
    }

    [Fact]
    public void Drag_and_release_reach_the_pressed_object_after_the_pointer_left_it()
    {
        var ui = new UiFixture();
        Catcher.Calls.Clear();
        var piece = Target(ui, "piece", null, -200, 0, 100, 100);
        Target(ui, "other", null, 200, 0, 100, 100);
        ui.host.Step();

        var to = UiFixture.Screen(200, 0);
        // Four steps give four drag calls, with one begin before the first. The piece stays the
        // receiver although the pointer ends over "other", which hears nothing, and there is no
        // click because the release was elsewhere.
        ui.host.Drag(UiFixture.Screen(-200, 0), to, steps: 4);

        Assert.Equal(new[] { "piece:down", "piece:begin", "piece:drag", "piece:drag", "piece:drag", "piece:drag", "piece:up", "piece:end" }, Catcher.Calls);
        // The last drag must report the end point itself and not the step before it.
        Assert.Equal(to, piece.dragPositions[^1]);
    }

    [Fact]
    public void Release_without_movement_reaches_the_pressed_object_and_no_drag_is_reported()
    {
        var ui = new UiFixture();
        Catcher.Calls.Clear();
        Target(ui, "piece", null, 0, 0, 100, 100);
        ui.host.Step();

        // The pointer is placed in a frame of its own, before the press, so that arriving there
        // does not count as movement while pressed.
        ui.host.Input.MoveTo(UiFixture.Screen(0, 0));
        ui.host.Step();
        ui.host.Input.Press();
        ui.host.Step();
        // A pointer reported again where it already is has not moved.
        ui.host.Input.MoveTo(UiFixture.Screen(0, 0));
        ui.host.Step();
        ui.host.Input.Release();
        ui.host.Step();

        Assert.Equal(new[] { "piece:down", "piece:up", "piece:click" }, Catcher.Calls);
    }

    [Theory]
    [InlineData("a", "a", true)]
    [InlineData("a", "b", false)]
    [InlineData("a", "nothing", false)]
    public void A_click_is_a_press_and_release_on_the_same_object(string pressOn, string releaseOn, bool clicked)
    {
        var ui = new UiFixture();
        Catcher.Calls.Clear();
        var places = new Dictionary<string, Vector2>
        {
            ["a"] = UiFixture.Screen(-200, 0),
            ["b"] = UiFixture.Screen(200, 0),
            ["nothing"] = UiFixture.Screen(0, 400),
        };
        Target(ui, "a", null, -200, 0, 100, 100);
        Target(ui, "b", null, 200, 0, 100, 100);
        ui.host.Step();

        ui.host.Input.MoveTo(places[pressOn]);
        ui.host.Step();
        ui.host.Input.Press();
        ui.host.Step();
        // Move and release share one step here, so a single frame has to deliver both the drag and
        // the release.
        var moved = releaseOn != pressOn;
        if (moved) ui.host.Input.MoveTo(places[releaseOn]);
        ui.host.Input.Release();
        ui.host.Step();

        // From "a" to "b" this builds down, begin, drag, up, end, all on "a". Without movement it
        // is down, up, click. Click, when there is one, comes between up and end.
        var expected = new List<string> { pressOn + ":down" };
        if (moved) expected.AddRange(new[] { pressOn + ":begin", pressOn + ":drag" });
        expected.Add(pressOn + ":up");
        if (clicked) expected.Add(pressOn + ":click");
        if (moved) expected.Add(pressOn + ":end");
        Assert.Equal(expected, Catcher.Calls);
    }
}
