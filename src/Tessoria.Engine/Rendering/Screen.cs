using Tessoria.Engine.Core;

namespace Tessoria.Engine.Rendering;

/// <summary>The size in pixels of what the game draws into (the window's client area).</summary>
public static class Screen
{
    public static int width => Runtime.Current.ScreenWidth;
    public static int height => Runtime.Current.ScreenHeight;
}
