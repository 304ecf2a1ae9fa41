/*
 * Derives one side of the rectangle from minWidth or minHeight and the other from the screen's
 * aspect, clamped to a range. Start computes that range once, so changing the limits later leaves
 * it as it was, while Update remeasures the screen and resizes.
 */
using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Fitting;

/// <summary>
/// Sizes its rectangle, every frame, to an area that stretches with the screen's aspect inside a range and
/// shrinks, keeping the range's shape, when the screen goes beyond it.
/// </summary>
public sealed class LimitRectSize : Behaviour
{
    public bool landscape;
    public int matchWidthHeight;
    public float minWidth;
    public float minHeight;
    public float maxWidth;
    public float maxHeight;

    public float aspect;
    public float minAspect;
    public float maxAspect;
    public bool matchWidth;
    public float width;
    public float height;
    public Transform? rectTransform;

    protected override void Start()
    {
        matchWidth = matchWidthHeight == 0;
        rectTransform = transform;
        (minAspect, maxAspect) = CCamera.AspectRange(landscape, minWidth, minHeight, maxWidth, maxHeight);
    }

    protected override void Update()
    {
        aspect = CCamera.ScreenAspect(landscape, Screen.width, Screen.height);
        // Math.Clamp throws when its lower bound exceeds its upper, so the upper is raised to at
        // least minAspect.
        var a = Math.Clamp(aspect, minAspect, Math.Max(minAspect, maxAspect));
        if (!landscape)
        {
            if (matchWidth)
            {
                // Aspect here is height over width. With minWidth 600, minAspect 1.5 and aspect
                // 1.2, width becomes 480 and height 1.5 * 480 = 720.
                width = aspect < minAspect ? aspect * minWidth / minAspect : minWidth;
                height = a * width;
            }
            else
            {
                height = aspect > maxAspect ? maxAspect * minHeight / aspect : minHeight;
                width = height / a;
            }
        }
        else if (matchWidth)
        {
            // Aspect is now width over height, so too wide a screen shrinks the rectangle.
            width = aspect > maxAspect ? maxAspect * minWidth / aspect : minWidth;
            height = width / a;
        }
        else
        {
            height = aspect < minAspect ? aspect * minHeight / minAspect : minHeight;
            width = a * height;
        }
        if (rectTransform != null) rectTransform.size = new Vector2(width, height);
    }
}
