using System.Numerics;
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;

namespace Tessoria.Engine.UI;

/// <summary>
/// A one-line text input. A click focuses it (through the event system's selection); while focused it takes
/// the typed characters, Backspace removes the last one, Enter ends editing, and a caret blinks after the
/// text in real time. Losing the focus (a click elsewhere, Enter, disabling) raises <see cref="onEndEdit"/>.
/// The value is shown by <see cref="textComponent"/>; <see cref="placeholder"/> shows while the value is empty.
/// </summary>
public sealed class InputField : Selectable, ISelectHandler, IDeselectHandler
{
    private string value = "";
    private Image? caret;
    private float blinkStart;

    // A text input takes its keys itself (Tab, the arrows and Space among them), so the keyboard's focus passes it by.
    public InputField()
    {
        pressedScale = 1f;
        navigable = false;
    }

    /// <summary>The label that shows the value.</summary>
    public Label? textComponent;

    /// <summary>Shown while the value is empty (usually a dimmer label with a hint).</summary>
    public Graphic? placeholder;

    /// <summary>Most characters the value may hold; 0 for no limit.</summary>
    public int characterLimit;

    /// <summary>Caret blinks per second; 0 keeps it steadily visible.</summary>
    public float caretBlinkRate = 0.85f;

    /// <summary>Caret width in the text label's local units.</summary>
    public float caretWidth = 2f;

    public Color caretColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>
    /// Focusing the field selects its whole value, shown highlighted, so that the first typed character or
    /// Backspace replaces it.
    /// </summary>
    public bool selectOnFocus;

    /// <summary>The highlight over a selected value.</summary>
    public Color selectionColor = new(0.35f, 0.55f, 1f, 0.45f);

    /// <summary>The whole value is selected: typing replaces it.</summary>
    public bool isAllSelected { get; private set; }

    private Image? selection;

    public readonly ControlEvent<string> onValueChanged = new();
    public readonly ControlEvent<string> onEndEdit = new();

    public bool isFocused { get; private set; }

    /// <summary>The value; setting it cuts it to the character limit and raises <see cref="onValueChanged"/> when it changed.</summary>
    public string text
    {
        get => value;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string newText) => SetText(newText, false);

    /// <summary>Focuses the field from code, as a click on it would.</summary>
    public void ActivateInputField() => EventSystem.current.SetSelectedGameObject(gameObject);

    /// <summary>Ends editing from code, as Enter would.</summary>
    public void DeactivateInputField()
    {
        if (EventSystem.current.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
        // The event system tells only enabled objects of their deselection, so a field being disabled ends here.
        EndEdit();
    }

    public void OnSelect()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        isFocused = true;
        isAllSelected = selectOnFocus && value.Length > 0;
        blinkStart = Time.unscaledTime;
    }

    public void OnDeselect() => EndEdit();

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowText();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    protected internal override void Update()
    {
        base.Update();
        if (isFocused && !IsInteractable()) DeactivateInputField();
        if (isFocused) TakeKeys();
        ShowCaret();
    }

    private void TakeKeys()
    {
        var typed = Input.inputString;
        var edited = value;
        if (isAllSelected && (Input.GetKeyDown(Key.Backspace) || HasPrintable(typed)))
        {
            // The selection goes as a whole: Backspace removes it, a character takes its place.
            isAllSelected = false;
            edited = "";
            if (!HasPrintable(typed))
            {
                SetText(edited, true);
                blinkStart = Time.unscaledTime;
                if (Input.GetKeyDown(Key.Enter)) DeactivateInputField();
                return;
            }
        }
        if (typed.Length > 0)
        {
            var sb = new StringBuilder(edited);
            for (var i = 0; i < typed.Length; i++)
            {
                // Control characters (backspace, return, tab) arrive as keys too; taking them here would act twice.
                if (char.IsControl(typed[i])) continue;
                // A character outside the basic plane is two units long and goes in whole or not at all.
                var units = i + 1 < typed.Length && char.IsSurrogatePair(typed[i], typed[i + 1]) ? 2 : 1;
                if (characterLimit <= 0 || sb.Length + units <= characterLimit) sb.Append(typed, i, units);
                i += units - 1;
            }
            edited = sb.ToString();
        }
        if (Input.GetKeyDown(Key.Backspace) && edited.Length > 0)
            edited = edited[..^(edited.Length >= 2 && char.IsSurrogatePair(edited[^2], edited[^1]) ? 2 : 1)];
        if (edited != value)
        {
            SetText(edited, true);
            blinkStart = Time.unscaledTime;
        }
        if (Input.GetKeyDown(Key.Enter)) DeactivateInputField();
    }

    private static bool HasPrintable(string typed)
    {
        foreach (var c in typed)
            if (!char.IsControl(c)) return true;
        return false;
    }

    private void EndEdit()
    {
        if (!isFocused) return;
        isFocused = false;
        isAllSelected = false;
        ShowCaret();
        onEndEdit.Invoke(value);
    }

    private void SetText(string? newText, bool notify)
    {
        newText ??= "";
        if (characterLimit > 0 && newText.Length > characterLimit)
        {
            // Never cut between the two halves of a character outside the basic plane.
            var cut = char.IsSurrogatePair(newText[characterLimit - 1], newText[characterLimit]) ? characterLimit - 1 : characterLimit;
            newText = newText[..cut];
        }
        if (newText == value) return;
        value = newText;
        ShowText();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowText()
    {
        if (textComponent.IsAlive()) textComponent!.text = value;
        GraphicVisibility.Show(placeholder, gameObject, value.Length == 0);
    }

    private void ShowCaret()
    {
        ShowSelection();
        var visible = isFocused && textComponent.IsAlive() && isActiveAndEnabled
            && (caretBlinkRate <= 0 || (Time.unscaledTime - blinkStart) * caretBlinkRate % 1f < 0.5f);
        if (!visible)
        {
            if (caret.IsAlive()) caret!.enabled = false;
            return;
        }
        if (!caret.IsAlive()) caret = MakeCaret();
        caret!.enabled = true;
        caret.color = caretColor;
        PlaceCaret(caret, textComponent!);
    }

    private void ShowSelection()
    {
        var visible = isAllSelected && isFocused && textComponent.IsAlive() && isActiveAndEnabled && value.Length > 0;
        if (!visible)
        {
            if (selection.IsAlive()) selection!.enabled = false;
            return;
        }
        if (!selection.IsAlive()) selection = MakeCaret("Selection");
        selection!.enabled = true;
        selection.color = selectionColor;
        var label = textComponent!;
        var r = label.transform.rect;
        var width = MathF.Min(Runtime.Current.Text.Measure(value, label.fontSize, label.fontStyle).X, r.Width);
        var x = ((int)label.alignment % 3) switch
        {
            0 => r.X + width / 2,
            1 => r.Center.X,
            _ => r.XMax - width / 2,
        };
        var world = label.transform.TransformPoint(new Vector3(x, r.Center.Y, 0));
        var t = selection.transform;
        t.SetAsLastSibling();
        t.localPosition = transform.InverseTransformPoint(world);
        var s = transform.lossyScale == 0 ? 1 : label.transform.lossyScale / transform.lossyScale;
        t.size = new Vector2(width + 6, label.fontSize * 1.2f) * s;
    }

    private Image MakeCaret(string name = "Caret")
    {
        var go = new GameObject(name, transform);
        var image = go.AddComponent<Image>();
        image.raycastTarget = false;
        return image;
    }

    /// <summary>Puts the caret just after the text as the label aligns it, drawn over the label.</summary>
    private void PlaceCaret(Image image, Label label)
    {
        var r = label.transform.rect;
        var width = MathF.Min(value.Length == 0 ? 0 : Runtime.Current.Text.Measure(value, label.fontSize, label.fontStyle).X, r.Width);
        var x = ((int)label.alignment % 3) switch
        {
            0 => r.X + width,
            1 => r.Center.X + width / 2,
            _ => r.XMax,
        };
        var world = label.transform.TransformPoint(new Vector3(x + caretWidth / 2, r.Center.Y, 0));
        var t = image.transform;
        t.SetAsLastSibling();
        t.localPosition = transform.InverseTransformPoint(world);
        var s = transform.lossyScale == 0 ? 1 : label.transform.lossyScale / transform.lossyScale;
        t.size = new Vector2(caretWidth, label.fontSize * 1.1f) * s;
    }
}
