namespace Tessoria.Engine.UI;

/// <summary>
/// A container (a paged scroller) that the focus may leave by an arrow key where no control lies further
/// that way: it can bring more controls in (turn a page) and name the one to focus.
/// </summary>
public interface INavigationEdge
{
    /// <summary>The control to focus after leaving <paramref name="from"/> in the direction (x right, y up), or null to stay.</summary>
    Selectable? NavigateBeyond(Selectable from, System.Numerics.Vector2 direction);
}
