using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.UI.Flow;

namespace Tessoria.Game.UI;

/// <summary>
/// Small builders that the scene and dialog layouts are written with: a node, an image, a label, a button.
/// Positions and sizes are layout units of the parent; an anchor measures the position from a point of the
/// parent's rectangle (for example the top edge), so edge-bound parts follow a canvas that is refitted.
/// </summary>
public static class Ui
{
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    public static GameObject Node(Transform parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(position, 0);
        go.transform.size = size;
        go.transform.anchor = anchor;
        return go;
    }

    public static Image Image(Transform parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null, Vector2? anchor = null)
    {
        var image = Node(parent, name, position, size, anchor).AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        if (sprite != null && sprite.border > 0) image.type = ImageType.Sliced;
        image.raycastTarget = false;
        return image;
    }

    public static Label Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        FontStyle style = FontStyle.Normal, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? anchor = null)
    {
        var label = Node(parent, name, position, size, anchor).AddComponent<Label>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.fontStyle = style;
        label.alignment = alignment;
        label.autoShrink = true;
        return label;
    }

    /// <summary>An image that takes the pointer, with a button on it, hover and press tints and a caption when given.</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null,
        string? caption = null, Vector2? anchor = null)
    {
        var image = Image(parent, name, position, size, color, sprite, anchor);
        image.raycastTarget = true;
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        button.highlightedColor = new Color(1.08f, 1.08f, 1.08f);
        button.pressedColor = new Color(0.82f, 0.82f, 0.82f);
        button.disabledColor = new Color(0.6f, 0.6f, 0.6f, 0.6f);
        if (caption != null)
        {
            var label = Text(image.transform, "Caption", caption, Vector2.Zero, size - new Vector2(24, 8), Theme.BUTTON, Theme.light, FontStyle.Bold);
            label.shadowColor = Theme.shadow;
        }
        return button;
    }

    /// <summary>A button whose press runs the action (dialog buttons, whose handlers click themselves).</summary>
    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, Color color, Action onClick,
        Sprite? sprite = null, string? caption = null, Vector2? anchor = null)
    {
        var button = Button(parent, name, position, size, color, sprite, caption, anchor);
        button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A button driven by a game button component (which registers its own click handler when it starts).</summary>
    public static T Button<T>(Transform parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null,
        string? caption = null, Vector2? anchor = null) where T : MyButton, new()
    {
        var button = Button(parent, name, position, size, color, sprite, caption, anchor);
        return button.gameObject.AddComponent<T>();
    }

    /// <summary>A rectangle with its pivot at the lower-left corner, for children placed in layout units from there.</summary>
    public static Transform Container(Transform parent, string name, Vector3 at)
    {
        var t = new GameObject(name, parent).transform;
        t.pivot = Vector2.Zero;
        t.localPosition = at;
        return t;
    }

    /// <summary>An icon centred on its parent, tinted.</summary>
    public static Image Icon(Transform parent, Sprite? sprite, float size, Color color, Vector2? position = null) =>
        Image(parent, "Icon", position ?? Vector2.Zero, new Vector2(size, size), color, sprite);
}
