using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>
/// Creates dialogs from their templates, keeps the open ones on a stack so a dialog shown over another can
/// hand the screen back to it, and tells listeners when the first opens and the last closes.
/// </summary>
public sealed class DialogController : Behaviour
{
    public static DialogController? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<DialogController?> instanceSlot = new();

    public Dialog? current;

    /// <summary>The dialog templates, one for each <see cref="DialogType"/>; each builds a fresh dialog under the parent. A type without one (or with null) is a configuration fault.</summary>
    public Dictionary<DialogType, Func<Transform, Dialog>?> baseDialogs = new();

    public event Action? onDialogsOpened;
    public event Action? onDialogsClosed;

    public readonly Stack<Dialog> dialogs = new();

    protected override void Awake()
    {
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A fresh copy of the template for the type, placed at the manager; null for an empty slot.</summary>
    public Dialog? GetDialog(DialogType type)
    {
        if (baseDialogs.GetValueOrDefault(type) is not { } template)
        {
            Log.Error("no dialog template for " + type);
            return null;
        }
        var dialog = template(transform);
        dialog.dialogType = type;
        return dialog;
    }

    public void ShowDialog(DialogType type) => ShowDialog(type, DialogShow.DONT_SHOW_IF_OTHERS_SHOWING);

    public void ShowDialog(DialogType type, DialogShow option)
    {
        var dialog = GetDialog(type);
        if (dialog != null) ShowDialog(dialog, option);
    }

    public void ShowDialog(Dialog dialog, DialogShow option)
    {
        if (IsDialogShowing())
        {
            switch (option)
            {
                case DialogShow.DONT_SHOW_IF_OTHERS_SHOWING:
                    GameObject.DestroyImmediate(dialog.gameObject);
                    return;
                case DialogShow.REPLACE_CURRENT:
                    // The replaced dialog leaves the stack at once: it is on its way out and must never come back.
                    var replaced = current!;
                    replaced.Close();
                    RemoveFromStack(replaced);
                    break;
                case DialogShow.STACK:
                    current!.Hide();
                    break;
            }
        }
        current = dialog;
        if (option != DialogShow.SHOW_PREVIOUS)
        {
            dialog.onDialogClosed += OnOneDialogClosed;
            dialogs.Push(dialog);
        }
        dialog.Show();
        onDialogsOpened?.Invoke();
    }

    public void ShowYesNoDialog(string? title, string content, Action? onYesListener, Action? onNoListenter, DialogShow option)
    {
        if (GetDialog(DialogType.YesNo) is not YesNoDialog dialog) return;
        SetText(dialog.title, title);
        SetText(dialog.message, content);
        dialog.onYesClick = onYesListener;
        dialog.onNoClick = onNoListenter;
        ShowDialog(dialog, option);
    }

    public void ShowOkDialog(string? title, string content, Action? onOkListener, DialogShow option)
    {
        if (GetDialog(DialogType.Ok) is not OkDialog dialog) return;
        SetText(dialog.title, title);
        SetText(dialog.message, content);
        dialog.onOkClick = onOkListener;
        ShowDialog(dialog, option);
    }

    public void CloseCurrentDialog()
    {
        if (current.IsAlive()) current!.Close();
    }

    public void CloseDialog(DialogType type)
    {
        if (current.IsAlive() && current!.dialogType == type) current.Close();
    }

    public bool IsDialogShowing() => current.IsAlive();

    public bool IsDialogShowing(DialogType type) => current.IsAlive() && current!.dialogType == type;

    private static void SetText(GameObject? target, string? text)
    {
        var label = target?.GetComponent<Label>();
        if (label != null) label.text = text ?? "";
    }

    private void OnOneDialogClosed(Dialog dialog)
    {
        if (dialog != current)
        {
            // A dialog that finishes closing under another (replaced, or left visible under one shown over it)
            // leaves the stack now, so that it is never brought back once its object is gone.
            RemoveFromStack(dialog);
            return;
        }
        current = null;
        if (dialogs.Count > 0) dialogs.Pop();
        while (dialogs.Count > 0 && (!dialogs.Peek().IsAlive() || dialogs.Peek().isClosing)) dialogs.Pop();
        if (dialogs.Count == 0)
        {
            onDialogsClosed?.Invoke();
            return;
        }
        ShowDialog(dialogs.Peek(), DialogShow.SHOW_PREVIOUS);
    }

    private void RemoveFromStack(Dialog dialog)
    {
        var kept = dialogs.Where(d => d != dialog).Reverse().ToArray();
        dialogs.Clear();
        foreach (var d in kept) dialogs.Push(d);
    }
}
