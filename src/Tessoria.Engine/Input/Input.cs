using System.Numerics;

namespace Tessoria.Engine;

/// <summary>This frame's keys, pointer and typed text. Escape is the back key.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.InputState;

    public static bool GetKeyDown(Key key) => S.down.Contains(key);
    public static bool GetKey(Key key) => S.held.Contains(key);
    public static bool GetKeyUp(Key key) => S.up.Contains(key);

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

    public static bool anyKeyDown => S.down.Count > 0 || S.pointerWentDown;
}
