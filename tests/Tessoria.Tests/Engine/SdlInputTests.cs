/*
 * Feeds hand-built SDL events to SdlInput and checks what comes out. The small helpers for motion,
 * buttons, fingers and keys choose byte offsets and pass them to Send, which clears one shared
 * unmanaged buffer, writes the fields and calls Take. Engine events queue up inside the input
 * object until Drain moves them to a list, so a test sends its whole sequence first and then
 * compares the list, order included. Window changes take another path: they reach subscribers of
 * WindowEvent during Send and leave the queue empty.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Events;

namespace Tessoria.Tests.Engine;

/// <summary>
/// SDL's events, laid out as SDL_Event is in memory, turned into engine input: mouse, touch, wheel, keys
/// and typed text, in order. The window tests send the same through a real X server.
/// </summary>
public sealed class SdlInputTests : IDisposable
{
    private const int WIDTH = 540, HEIGHT = 960;
    private const uint TOUCH_MOUSE = 0xFFFFFFFF;
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case gets its own
    /// block and Dispose frees it. The size must stay in step with the clearing loop in Send.
    /// </summary>
    private readonly IntPtr ev = Marshal.AllocHGlobal(56);
    /// <summary>
    /// The callback supplies the window size that finger positions, given as fractions, are scaled
    /// by: 0.5 across becomes 0.5 * 540 = 270.
    /// </summary>
    private readonly SdlInput input = new(() => (WIDTH, HEIGHT));

    public void Dispose() => Marshal.FreeHGlobal(ev);

    /// <summary>
    /// The runtime type of each boxed value decides how many bytes are written. Callers therefore
    /// cast, as in (byte)0: a plain int at offset 12 would also overwrite offsets 13 to 15. A value
    /// of a type without a case, such as short, is skipped without an error.
    /// </summary>
    private void Send(uint type, params (int offset, object value)[] fields)
    {
        // The buffer is reused, so without this a field left over from the previous event, such as
        // the mouse id or the repeat flag, would leak into this one.
        for (var i = 0; i < 56; i++) Marshal.WriteByte(ev, i, 0);
        Marshal.WriteInt32(ev, 0, (int)type);
        foreach (var (offset, value) in fields)
        {
            switch (value)
            {
                case int v: Marshal.WriteInt32(ev, offset, v); break;
                case uint v: Marshal.WriteInt32(ev, offset, (int)v); break;
                case long v: Marshal.WriteInt64(ev, offset, v); break;
                case byte v: Marshal.WriteByte(ev, offset, v); break;
                case float v: Marshal.WriteInt32(ev, offset, BitConverter.SingleToInt32Bits(v)); break;
                case string text:
                    var bytes = Encoding.UTF8.GetBytes(text);
                    // No terminator is written; the zeroed bytes after the text end the string.
                    // Text at offset 12 must stay below 44 bytes for one to remain.
                    for (var i = 0; i < bytes.Length; i++) Marshal.WriteByte(ev, offset + i, bytes[i]);
                    break;
            }
        }
        input.Take(ev);
    }

    private void Motion(int x, int y, uint which = 0) => Send(SdlInput.MOUSEMOTION, (12, which), (20, x), (24, y));

    private void Button(bool down, int x, int y, byte button = 1, uint which = 0) =>
        Send(down ? SdlInput.MOUSEBUTTONDOWN : SdlInput.MOUSEBUTTONUP, (12, which), (16, button), (20, x), (24, y));

    private void Finger(uint type, long id, float x, float y) => Send(type, (16, id), (24, x), (28, y));

    private void KeyEvent(bool down, int keycode, byte repeat = 0) =>
        Send(down ? SdlInput.KEYDOWN : SdlInput.KEYUP, (13, repeat), (20, keycode));

    /// <summary>
    /// Draining empties the queue, so a second call returns nothing until more events are sent.
    /// </summary>
    private List<InputEvent> Drain()
    {
        var list = new List<InputEvent>();
        input.Drain(list);
        return list;
    }

    private static InputEvent Pointer(InputEventKind kind, float x, float y) => new(kind, new Vector2(x, y));

    [Fact]
    public void A_press_and_release_between_two_frames_and_a_warp_drag_arrive_whole_and_in_order()
    {
        // This move brings the pointer to the spot, so the presses and releases that follow there
        // add no moves of their own.
        Motion(100, 200);
        Button(true, 100, 200);
        Button(false, 100, 200);
        Button(true, 100, 200);
        Motion(150, 260);
        Motion(150, 260); // no movement: nothing new
        Motion(300, 500);
        Button(false, 300, 500);

        Assert.Equal(
        [
            Pointer(InputEventKind.PointerMove, 100, 200),
            Pointer(InputEventKind.PointerDown, 100, 200), Pointer(InputEventKind.PointerUp, 100, 200),
            Pointer(InputEventKind.PointerDown, 100, 200),
            Pointer(InputEventKind.PointerMove, 150, 260), Pointer(InputEventKind.PointerMove, 300, 500),
            Pointer(InputEventKind.PointerUp, 300, 500),
        ], Drain());
        Assert.Empty(Drain());
    }

    [Fact]
    public void Other_buttons_and_the_mouse_SDL_makes_up_from_touches_are_not_the_pointer()
    {
        Button(true, 10, 10, button: 3);
        Button(false, 10, 10, button: 3);
        Motion(50, 50, TOUCH_MOUSE);
        Button(true, 50, 50, which: TOUCH_MOUSE);
        // The wheel carries the mouse id at offset 12 too, so a wheel step made up from touches
        // must be dropped like the button and the motion.
        Send(SdlInput.MOUSEWHEEL, (12, TOUCH_MOUSE), (20, 1));
        Assert.Empty(Drain());
    }

    [Fact]
    public void One_finger_drives_the_pointer_across_the_window_and_a_second_one_is_ignored_until_it_lifts()
    {
        // The finger lands at 0.5 * 540 = 270 and 0.25 * 960 = 240. A move is queued before the
        // press, so the pointer is already in place when it goes down.
        Finger(SdlInput.FINGERDOWN, 7, 0.5f, 0.25f);
        Finger(SdlInput.FINGERDOWN, 8, 0.1f, 0.1f);
        Finger(SdlInput.FINGERMOTION, 8, 0.2f, 0.2f);
        Finger(SdlInput.FINGERMOTION, 7, 0.75f, 0.5f);
        Button(true, 5, 5); // a mouse press while the finger holds the pointer
        Finger(SdlInput.FINGERUP, 8, 0.2f, 0.2f);
        // 1.2 * 540 = 648 is clamped to 540. The release carries that new position itself, with no
        // move before it.
        Finger(SdlInput.FINGERUP, 7, 1.2f, 0.5f); // SDL may report a lift just outside: kept on the window's edge
        // Finger 8 gets the pointer now through a fresh touch, since finger 7 has lifted.
        Finger(SdlInput.FINGERDOWN, 8, 0f, 1f);

        Assert.Equal(
        [
            Pointer(InputEventKind.PointerMove, 270, 240), Pointer(InputEventKind.PointerDown, 270, 240),
            Pointer(InputEventKind.PointerMove, 405, 480),
            Pointer(InputEventKind.PointerUp, 540, 480),
            Pointer(InputEventKind.PointerMove, 0, 960), Pointer(InputEventKind.PointerDown, 0, 960),
        ], Drain());
    }

    [Theory]
    [InlineData(0, 2, 2f)]
    [InlineData(0, -1, -1f)]
    [InlineData(1, 3, -3f)] // "natural" scrolling: SDL flags the steps as flipped
    public void Wheel_steps_count_up_as_positive_at_the_pointer(int direction, int steps, float expected)
    {
        Motion(40, 60);
        // No position is written into the wheel event; the expected (40, 60) comes from the motion
        // before it, which is why the last drained event is the one compared.
        Send(SdlInput.MOUSEWHEEL, (20, steps), (24, direction));
        Assert.Equal(new InputEvent(InputEventKind.Wheel, new Vector2(40, 60), expected), Drain()[^1]);
    }

    [Fact]
    public void Keys_arrive_once_per_press_with_their_release_and_typed_text_as_characters()
    {
        // SDL sets bit 30 on the keycodes of keys that have no character, and puts the scancode in
        // the low bits.
        const int ScancodeBit = 1 << 30;
        KeyEvent(true, 27);
        KeyEvent(true, 27, repeat: 1);
        KeyEvent(false, 27);
        KeyEvent(true, 'q');
        KeyEvent(true, 79 | ScancodeBit); // the right arrow
        KeyEvent(true, 0x70 | ScancodeBit); // a key the engine does not know
        // Each of the two characters takes two bytes in UTF-8, so decoding byte by byte would give
        // four characters instead of two.
        Send(SdlInput.TEXTINPUT, (12, "ñ¿"));

        var events = Drain();
        Assert.Equal(
            [(InputEventKind.KeyDown, Key.Escape), (InputEventKind.KeyUp, Key.Escape), (InputEventKind.KeyDown, Key.Q), (InputEventKind.KeyDown, Key.Right)],
            events.Where(e => e.Kind != InputEventKind.Text).Select(e => (e.Kind, e.Key)));
        Assert.Equal("ñ¿", string.Concat(events.Where(e => e.Kind == InputEventKind.Text).Select(e => e.Char)));
    }

    [Theory]
    [InlineData(13, true)]  // focus lost
    [InlineData(7, true)]   // minimised
    [InlineData(12, false)] // focus gained
    [InlineData(9, false)]  // restored
    public void Focus_and_minimise_notifications_reach_the_host(byte sdlChange, bool pauses)
    {
        var seen = new List<SdlInput.WindowChange>();
        input.WindowEvent += seen.Add;
        Send(SdlInput.WINDOWEVENT, (12, sdlChange));
        Send(SdlInput.WINDOWEVENT, (12, (byte)200)); // one SDL added later: ignored
        // Exactly one change also proves that the unknown value 200 raised nothing. Gaining focus
        // and restoring do raise a change, just not one of the two that pause.
        var change = Assert.Single(seen);
        Assert.Equal(pauses, change is SdlInput.WindowChange.FocusLost or SdlInput.WindowChange.Minimized);
        Assert.Empty(Drain());
    }

    [Fact]
    public void Controller_buttons_the_left_stick_and_an_unplugging_become_pad_events_in_order()
    {
        Send(SdlInput.CONTROLLERBUTTONDOWN, (8, 3), (12, (byte)0), (13, (byte)1));   // A
        Send(SdlInput.CONTROLLERBUTTONUP, (8, 3), (12, (byte)0));
        Send(SdlInput.CONTROLLERBUTTONDOWN, (8, 3), (12, (byte)14), (13, (byte)1));  // d-pad right
        Send(SdlInput.CONTROLLERBUTTONDOWN, (8, 3), (12, (byte)10), (13, (byte)1));  // right shoulder
        Send(SdlInput.CONTROLLERBUTTONDOWN, (8, 3), (12, (byte)2), (13, (byte)1));   // X: not read
        // The int write puts the low half, 0x8000, at offsets 16 and 17 on a little-endian
        // machine, where the 16-bit axis value is read. Full deflection must come out as exactly
        // -1, with the sign kept.
        Send(SdlInput.CONTROLLERAXISMOTION, (8, 3), (12, (byte)1), (16, (int)(short)-32768)); // left stick full up
        Send(SdlInput.CONTROLLERAXISMOTION, (8, 3), (12, (byte)4), (16, 20000));   // a trigger: not read
        Send(SdlInput.CONTROLLERDEVICEREMOVED, (8, 3));

        Assert.Equal(
        [
            new InputEvent(InputEventKind.PadDown, Pad: PadButton.A),
            new InputEvent(InputEventKind.PadUp, Pad: PadButton.A),
            new InputEvent(InputEventKind.PadDown, Pad: PadButton.DpadRight),
            new InputEvent(InputEventKind.PadDown, Pad: PadButton.RightShoulder),
            new InputEvent(InputEventKind.PadAxis, Wheel: -1f, Axis: PadAxis.LeftY),
            new InputEvent(InputEventKind.PadRemoved),
        ], Drain());
    }
}
