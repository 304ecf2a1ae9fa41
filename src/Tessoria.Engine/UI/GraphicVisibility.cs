using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.UI;

internal static class GraphicVisibility
{
    /// <summary>
    /// Shows or hides a control's part: a part on an object of its own is activated with its children; a part on
    /// the control's own object only stops drawing, so the control keeps working.
    /// </summary>
    public static void Show(Graphic? part, GameObject owner, bool visible)
    {
        if (!part.IsAlive()) return;
        if (part!.gameObject != owner) part.gameObject.SetActive(visible);
        else part.enabled = visible;
    }
}
