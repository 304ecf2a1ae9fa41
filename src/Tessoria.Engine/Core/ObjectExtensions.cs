namespace Tessoria.Engine.Core;

public static class ObjectExtensions
{
    /// <summary>Not null and not destroyed: the test to use before touching a stored reference.</summary>
    public static bool IsAlive(this Component? component) => component != null && !component.destroyed;

    public static bool IsAlive(this GameObject? gameObject) => gameObject != null && !gameObject.destroyed;
}
