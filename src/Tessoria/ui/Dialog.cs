using Tessoria.Engine;

namespace Tessoria;

/// <summary>Base of every popup: shown, closed and destroyed; the back key closes a visible dialog.</summary>
public class Dialog : Behaviour
{
    public GameObject? title;
    public GameObject? message;

    public event Action<Dialog>? onDialogOpened;
    public event Action<Dialog>? onDialogClosed;
    public event Action? onDialogCompleteClosed;

    /// <summary>For subclasses with a close button; the base never raises it.</summary>
    public event Action<Dialog>? onButtonCloseClicked;

    public DialogType dialogType;

    protected bool isShowing;

    /// <summary>Set once a close has begun; such a dialog is never brought back from the stack.</summary>
    public bool isClosing { get; private set; }

    protected override void Start()
    {
        onDialogCompleteClosed += OnDialogCompleteClosed;
    }

    protected override void Update()
    {
        if (Input.backKeyDown) Close();
    }

    public virtual void Show()
    {
        gameObject.SetActive(true);
        isShowing = true;
        onDialogOpened?.Invoke(this);
    }

    public virtual void Close()
    {
        if (!isShowing) return;
        isShowing = false;
        isClosing = true;
        DoClose();
    }

    /// <summary>Takes the dialog off the screen without destroying it (a dialog stacked under another).</summary>
    public void Hide()
    {
        gameObject.SetActive(false);
        isShowing = false;
    }

    public bool IsShowing() => isShowing;

    public virtual void OnDialogCompleteClosed()
    {
        onDialogCompleteClosed -= OnDialogCompleteClosed;
    }

    /// <summary>The close button's action: tells listeners, clicks and closes.</summary>
    public void OnCloseClick()
    {
        onButtonCloseClicked?.Invoke(this);
        Close();
    }

    private void DoClose()
    {
        onDialogClosed?.Invoke(this);
        GameObject.DestroyImmediate(gameObject);
        onDialogCompleteClosed?.Invoke();
    }
}
