using Tessoria.Engine.Core;

namespace Tessoria.Game.UI.Fitting;

/// <summary>Places its object at a fixed distance (world units) from the edges of the design area, once when it starts.</summary>
public sealed class MarginObject : Behaviour
{
    public bool isMarginLeft;
    public bool isMarginRight;
    public bool isMarginTop;
    public bool isMarginBottom;
    public float marginLeft;
    public float marginRight;
    public float marginTop;
    public float marginBottom;

    protected override void Start()
    {
        var fit = UICamera.instance;
        if (!fit.IsAlive()) return;
        var w = fit!.GetWidth();
        var h = fit.GetHeight();
        var p = transform.position;
        if (isMarginLeft) p = p with { X = marginLeft - w };
        if (isMarginRight) p = p with { X = w - marginRight };
        if (isMarginTop) p = p with { Y = h - marginTop };
        if (isMarginBottom) p = p with { Y = marginBottom - h };
        transform.position = p;
    }
}
