using System.Numerics;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Events;

/// <summary>This frame's keys, pointer and typed text. Escape is the back key.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.InputState;

    public static bool GetKeyDown(Key key) => Free(key) && S.down.Contains(key);
    public static bool GetKey(Key key) => Free(key) && S.held.Contains(key);
    public static bool GetKeyUp(Key key) => Free(key) && S.up.Contains(key);

    /// <summary>
    /// The key went down this frame while a Shift key was held, even when both were let go again before the
    /// frame ran (a quick Shift+Tab).
    /// </summary>
    public static bool GetKeyDownWithShift(Key key) => Free(key) && S.downWithShift.Contains(key);

    private static bool Free(Key key) => S.keyOwner == null && (key != Key.Escape || S.backKeyOwner == null);

    /// <summary>
    /// An overlay over every scene (a full-screen ad) that takes the keyboard while it shows: the other
    /// readers of this class see no keys, so the back key that closes the overlay reaches nothing below it.
    /// </summary>
    public static object? keyOwner
    {
        get => S.keyOwner;
        set => S.keyOwner = value;
    }

    /// <summary>
    /// A panel over every scene that answers only to its own buttons (a question that must be answered): while
    /// it holds the back key the other readers of this class do not see Escape; every other key reaches them,
    /// so the keyboard can still move between the panel's buttons and press them.
    /// </summary>
    public static object? backKeyOwner
    {
        get => S.backKeyOwner;
        set => S.backKeyOwner = value;
    }

    /// <summary>The key went down this frame and <paramref name="owner"/> holds the keyboard (or, for the back key, holds that).</summary>
    public static bool GetKeyDownFor(object owner, Key key) =>
        (ReferenceEquals(S.keyOwner, owner) || (key == Key.Escape && S.keyOwner == null && ReferenceEquals(S.backKeyOwner, owner))) && S.down.Contains(key);

    /// <summary>
    /// Takes a key press of this frame for the caller: the readers after it (a screen's back key) no longer see
    /// it go down. Updates run in the order their objects were made, so the reader that uses it comes first.
    /// </summary>
    public static void UseKeyDown(Key key)
    {
        if (S.keyOwner == null) S.down.Remove(key);
    }

    /// <summary>The back key went down this frame.</summary>
    public static bool backKeyDown => GetKeyDown(Key.Escape);

    /// <summary>Pointer position in screen pixels, origin top-left, y down.</summary>
    public static Vector2 mousePosition => S.pointer;

    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerWentDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerWentUp;

    public static float mouseScrollDelta => S.wheel;

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => S.text;

    public static bool anyKeyDown => (S.keyOwner == null && S.down.Count > 0) || S.pointerWentDown;
}
