using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;

namespace Tessoria.Engine.Desktop;

/// <summary>
/// The window's mouse, touch, keyboard and typed text as engine input events, taken from SDL's own event
/// stream (MonoGame's desktop window runs on SDL) rather than from device state sampled once a frame: a press
/// and release between two frames (a touchpad tap, a quick key tap) and pointer warps while a button is held
/// all arrive, in order. The watch runs on the thread that pumps SDL events (MonoGame's game thread, between
/// frames); the host drains the queue at the start of the next engine frame.
/// Touch drives the same pointer path as the mouse, one finger at a time. Window notifications that matter
/// to the host (focus, minimise, exposure) are reported through <see cref="WindowEvent"/>.
/// </summary>
internal sealed class SdlInput : IInputSource, IDisposable
{
    private const string SDL = SdlLibrary.NAME;

    internal const uint WINDOWEVENT = 0x200;
    internal const uint KEYDOWN = 0x300;
    internal const uint KEYUP = 0x301;
    internal const uint TEXTINPUT = 0x303;
    internal const uint MOUSEMOTION = 0x400;
    internal const uint MOUSEBUTTONDOWN = 0x401;
    internal const uint MOUSEBUTTONUP = 0x402;
    internal const uint MOUSEWHEEL = 0x403;
    internal const uint FINGERDOWN = 0x700;
    internal const uint FINGERUP = 0x701;
    internal const uint FINGERMOTION = 0x702;
    internal const uint CONTROLLERAXISMOTION = 0x650;
    internal const uint CONTROLLERBUTTONDOWN = 0x651;
    internal const uint CONTROLLERBUTTONUP = 0x652;
    internal const uint CONTROLLERDEVICEADDED = 0x653;
    internal const uint CONTROLLERDEVICEREMOVED = 0x654;

    // SDL's game controller button and axis numbers.
    private const byte SDL_BUTTON_A = 0, SDL_BUTTON_B = 1, SDL_BUTTON_LEFTSHOULDER = 9, SDL_BUTTON_RIGHTSHOULDER = 10;
    private const byte SDL_BUTTON_DPAD_UP = 11, SDL_BUTTON_DPAD_DOWN = 12, SDL_BUTTON_DPAD_LEFT = 13, SDL_BUTTON_DPAD_RIGHT = 14;
    private const byte SDL_AXIS_LEFTX = 0, SDL_AXIS_LEFTY = 1;

    /// <summary>The mouse id SDL gives the mouse events it makes up from touches; the touches themselves are used instead.</summary>
    private const uint TOUCH_MOUSEID = 0xFFFFFFFF;

    private const int BUTTON_LEFT = 1;
    private const int KEYCODE_SCANCODE_BIT = 1 << 30;

    /// <summary>SDL's window notifications the host acts on (the values are SDL's).</summary>
    internal enum WindowChange : byte
    {
        Shown = 1, Exposed = 3, Resized = 5, SizeChanged = 6, Minimized = 7, Restored = 9, FocusGained = 12, FocusLost = 13,
    }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(EventFilter filter, IntPtr userdata);

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(EventFilter filter, IntPtr userdata);

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GameControllerOpen(int deviceIndex);

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_GameControllerClose(IntPtr controller);

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr SDL_GameControllerGetJoystick(IntPtr controller);

    [DllImport(SDL, CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_JoystickInstanceID(IntPtr joystick);

    // SDL keeps a raw pointer to the filter: the delegate must live as long as the watch.
    private static readonly EventFilter Filter = OnSdlEvent;
    private static SdlInput? watching;

    private static readonly Dictionary<int, Key> KeyMap = BuildKeyMap();

    private readonly object gate = new();
    private readonly List<InputEvent> queue = new(64);
    private readonly Func<(int width, int height)> windowSize;
    private readonly byte[] textBytes = new byte[32];
    private readonly char[] textChars = new char[32];
    private Vector2 pointer;
    private long finger = -1;

    // Controllers plugged in, to be opened on the game thread (not inside SDL's callback), and those opened, by instance id.
    private readonly List<int> toOpen = new();
    private readonly List<int> toClose = new();
    private readonly Dictionary<int, IntPtr> controllers = new();
    private bool mouseHeld;

    /// <param name="windowSize">The window's client size, to place touches (SDL gives them from 0 to 1 across the window).</param>
    public SdlInput(Func<(int width, int height)> windowSize) => this.windowSize = windowSize;

    /// <summary>Raised on the pumping thread for the window notifications of <see cref="WindowChange"/>.</summary>
    public event Action<WindowChange>? WindowEvent;

    /// <summary>Starts watching SDL's events; false (and logged) when SDL cannot be reached.</summary>
    public bool Start()
    {
        try
        {
            watching = this;
            SDL_AddEventWatch(Filter, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            watching = null;
            Log.Error("SDL's event watch is not available; the window has no input", e);
            return false;
        }
    }

    /// <summary>
    /// Opens the controllers plugged in since the last call, so that SDL sends their buttons and sticks; called
    /// by the host between frames, outside SDL's event callback.
    /// </summary>
    public void OpenControllers()
    {
        int[] devices, gone;
        lock (gate)
        {
            if (toOpen.Count == 0 && toClose.Count == 0) return;
            devices = toOpen.ToArray();
            toOpen.Clear();
            gone = toClose.ToArray();
            toClose.Clear();
        }
        foreach (var id in gone)
        {
            if (!controllers.Remove(id, out var handle)) continue;
            try { SDL_GameControllerClose(handle); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            Log.Info("game controller " + id + " disconnected");
        }
        foreach (var device in devices)
        {
            try
            {
                var controller = SDL_GameControllerOpen(device);
                if (controller == IntPtr.Zero) continue;
                var id = SDL_JoystickInstanceID(SDL_GameControllerGetJoystick(controller));
                if (!controllers.TryAdd(id, controller))
                {
                    SDL_GameControllerClose(controller);
                    continue;
                }
                Log.Info("game controller " + id + " connected");
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                Log.Error("SDL's game controllers are not available", e);
                return;
            }
        }
    }

    public void Dispose()
    {
        foreach (var controller in controllers.Values)
        {
            try { SDL_GameControllerClose(controller); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        controllers.Clear();
        if (watching != this) return;
        watching = null;
        try { SDL_DelEventWatch(Filter, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    public void Drain(List<InputEvent> into)
    {
        lock (gate)
        {
            into.AddRange(queue);
            queue.Clear();
        }
    }

    private static int OnSdlEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        try
        {
            watching?.Take(sdlEvent);
        }
        catch (Exception e)
        {
            // An exception must not unwind into SDL's C code.
            Log.Error("an SDL event could not be read", e);
        }
        return 1;
    }

    /// <summary>Turns one SDL event (a pointer to SDL_Event) into engine events.</summary>
    internal void Take(IntPtr ev)
    {
        var type = (uint)Marshal.ReadInt32(ev, 0);
        switch (type)
        {
            case MOUSEMOTION:
                if ((uint)Marshal.ReadInt32(ev, 12) == TOUCH_MOUSEID) return;
                Pointer(InputEventKind.PointerMove, new Vector2(Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24)));
                break;
            case MOUSEBUTTONDOWN:
            case MOUSEBUTTONUP:
                {
                    if ((uint)Marshal.ReadInt32(ev, 12) == TOUCH_MOUSEID || Marshal.ReadByte(ev, 16) != BUTTON_LEFT) return;
                    var at = new Vector2(Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24));
                    var down = type == MOUSEBUTTONDOWN;
                    // While a finger holds the pointer the mouse's button is not the pointer's.
                    if (finger >= 0 || down == mouseHeld) return;
                    mouseHeld = down;
                    Pointer(down ? InputEventKind.PointerDown : InputEventKind.PointerUp, at);
                    break;
                }
            case MOUSEWHEEL:
                {
                    if ((uint)Marshal.ReadInt32(ev, 12) == TOUCH_MOUSEID) return;
                    var steps = Marshal.ReadInt32(ev, 20);
                    // Direction 1 is SDL_MOUSEWHEEL_FLIPPED ("natural" scrolling): the steps come negated.
                    if (Marshal.ReadInt32(ev, 24) == 1) steps = -steps;
                    if (steps != 0) Add(new InputEvent(InputEventKind.Wheel, pointer, steps));
                    break;
                }
            case FINGERDOWN:
            case FINGERUP:
            case FINGERMOTION:
                Touch(type, Marshal.ReadInt64(ev, 16), Marshal.PtrToStructure<float>(ev + 24), Marshal.PtrToStructure<float>(ev + 28));
                break;
            case KEYDOWN:
            case KEYUP:
                {
                    // Held keys repeat as further key-downs; the engine wants the first press only.
                    if (type == KEYDOWN && Marshal.ReadByte(ev, 13) != 0) return;
                    if (!KeyMap.TryGetValue(Marshal.ReadInt32(ev, 20), out var key)) return;
                    Add(new InputEvent(type == KEYDOWN ? InputEventKind.KeyDown : InputEventKind.KeyUp, pointer, Key: key));
                    break;
                }
            case TEXTINPUT:
                Text(ev + 12);
                break;
            case CONTROLLERBUTTONDOWN:
            case CONTROLLERBUTTONUP:
                if (PadButtonOf(Marshal.ReadByte(ev, 12)) is var button and not PadButton.None)
                    Add(new InputEvent(type == CONTROLLERBUTTONDOWN ? InputEventKind.PadDown : InputEventKind.PadUp, pointer, Pad: button));
                break;
            case CONTROLLERAXISMOTION:
                {
                    var axis = Marshal.ReadByte(ev, 12);
                    if (axis != SDL_AXIS_LEFTX && axis != SDL_AXIS_LEFTY) return;
                    var value = Math.Max(-1f, Marshal.ReadInt16(ev, 16) / 32767f);
                    Add(new InputEvent(InputEventKind.PadAxis, pointer, value, Axis: axis == SDL_AXIS_LEFTX ? PadAxis.LeftX : PadAxis.LeftY));
                    break;
                }
            case CONTROLLERDEVICEADDED:
                lock (gate) toOpen.Add(Marshal.ReadInt32(ev, 8));
                break;
            case CONTROLLERDEVICEREMOVED:
                {
                    // Unplugged mid-game: whatever it held is let go; its handle is closed on the game thread.
                    lock (gate) toClose.Add(Marshal.ReadInt32(ev, 8));
                    Add(new InputEvent(InputEventKind.PadRemoved, pointer));
                    break;
                }
            case WINDOWEVENT:
                {
                    var change = (WindowChange)Marshal.ReadByte(ev, 12);
                    if (Enum.IsDefined(change)) WindowEvent?.Invoke(change);
                    break;
                }
        }
    }

    private static PadButton PadButtonOf(byte sdlButton) => sdlButton switch
    {
        SDL_BUTTON_A => PadButton.A,
        SDL_BUTTON_B => PadButton.B,
        SDL_BUTTON_DPAD_UP => PadButton.DpadUp,
        SDL_BUTTON_DPAD_DOWN => PadButton.DpadDown,
        SDL_BUTTON_DPAD_LEFT => PadButton.DpadLeft,
        SDL_BUTTON_DPAD_RIGHT => PadButton.DpadRight,
        SDL_BUTTON_LEFTSHOULDER => PadButton.LeftShoulder,
        SDL_BUTTON_RIGHTSHOULDER => PadButton.RightShoulder,
        _ => PadButton.None,
    };

    private void Touch(uint type, long id, float x, float y)
    {
        // One finger drives the pointer; others are ignored until it lifts.
        if (type == FINGERDOWN)
        {
            if (finger >= 0 || mouseHeld) return;
            finger = id;
        }
        else if (id != finger)
        {
            return;
        }
        var (w, h) = windowSize();
        var at = new Vector2(MathF.Round(Math.Clamp(x, 0f, 1f) * w), MathF.Round(Math.Clamp(y, 0f, 1f) * h));
        switch (type)
        {
            case FINGERDOWN:
                Pointer(InputEventKind.PointerMove, at);
                Pointer(InputEventKind.PointerDown, at);
                break;
            case FINGERMOTION:
                Pointer(InputEventKind.PointerMove, at);
                break;
            default:
                finger = -1;
                Pointer(InputEventKind.PointerUp, at);
                break;
        }
    }

    private void Pointer(InputEventKind kind, Vector2 at)
    {
        if (kind == InputEventKind.PointerMove && at == pointer) return;
        pointer = at;
        Add(new InputEvent(kind, at));
    }

    private void Text(IntPtr utf8)
    {
        var n = 0;
        while (n < textBytes.Length && (textBytes[n] = Marshal.ReadByte(utf8, n)) != 0) n++;
        var count = Encoding.UTF8.GetChars(textBytes, 0, n, textChars, 0);
        for (var i = 0; i < count; i++)
        {
            // Control characters (backspace, enter, tab) also arrive as keys; only printable text is typed text.
            if (!char.IsControl(textChars[i])) Add(new InputEvent(InputEventKind.Text, pointer, Char: textChars[i]));
        }
    }

    private void Add(in InputEvent e)
    {
        lock (gate) queue.Add(e);
    }

    /// <summary>SDL key codes: the character for keys that type one, the scancode with bit 30 for the rest.</summary>
    private static Dictionary<int, Key> BuildKeyMap()
    {
        static int Scan(int code) => code | KEYCODE_SCANCODE_BIT;
        var map = new Dictionary<int, Key>
        {
            [27] = Key.Escape, [13] = Key.Enter, [32] = Key.Space, [8] = Key.Backspace, [127] = Key.Delete, [9] = Key.Tab,
            [Scan(80)] = Key.Left, [Scan(79)] = Key.Right, [Scan(82)] = Key.Up, [Scan(81)] = Key.Down,
            [Scan(74)] = Key.Home, [Scan(77)] = Key.End, [Scan(75)] = Key.PageUp, [Scan(78)] = Key.PageDown,
            [Scan(225)] = Key.LeftShift, [Scan(229)] = Key.RightShift, [Scan(224)] = Key.LeftControl, [Scan(228)] = Key.RightControl,
            [Scan(88)] = Key.Enter, // the keypad's Enter
        };
        for (var i = 0; i < 26; i++) map['a' + i] = Key.A + i;
        for (var i = 0; i < 10; i++) map['0' + i] = Key.D0 + i;
        for (var i = 0; i < 12; i++) map[Scan(58 + i)] = Key.F1 + i;
        return map;
    }
}
