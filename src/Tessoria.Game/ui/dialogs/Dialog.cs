using Tessoria.Engine.Core;
using Tessoria.Engine.Events;
using Tessoria.Engine.UI;
using Timer = Tessoria.Engine.Timing.Timer;

namespace Tessoria.Game.UI.Dialogs;

/// <summary>
/// Base of every popup: shown with the animator's "show" trigger once it rests in "Idle", closed with its
/// "hide" trigger and destroyed when the hiding clip has played. The back key closes a visible dialog.
/// </summary>
public class Dialog : Behaviour
{
    public const string IDLE_STATE = "Idle";

    public Animator? anim;

    /// <summary>Name of the animator state that hides the dialog; its length is the close delay.</summary>
    public string? hidingAnimation;

    public GameObject? title;
    public GameObject? message;

    public event Action<Dialog>? onDialogOpened;
    public event Action<Dialog>? onDialogClosed;
    public event Action? onDialogCompleteClosed;

    /// <summary>Raised by the close button's action (<see cref="OnCloseClick"/>), before the dialog closes.</summary>
    public event Action<Dialog>? onButtonCloseClicked;

    public DialogType dialogType;

    /// <summary>The animator state last read by <see cref="IsIdle"/>.</summary>
    public AnimatorStateInfo info;

    protected bool isShowing;

    /// <summary>Set once a close has begun; such a dialog is never brought back from the stack.</summary>
    public bool isClosing { get; private set; }

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
    }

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
        if (anim == null || !IsIdle()) return;
        isShowing = true;
        anim.SetTrigger("show");
        onDialogOpened?.Invoke(this);
    }

    public virtual void Close()
    {
        if (!isShowing) return;
        isShowing = false;
        isClosing = true;
        if (anim != null && IsIdle() && hidingAnimation != null)
        {
            anim.SetTrigger("hide");
            Timer.Schedule(this, anim.GetState(hidingAnimation)?.length ?? 0f, DoClose);
            return;
        }
        DoClose();
    }

    /// <summary>Takes the dialog off the screen without destroying it (a dialog stacked under another).</summary>
    public void Hide()
    {
        gameObject.SetActive(false);
        isShowing = false;
    }

    public bool IsIdle()
    {
        if (anim == null) return false;
        info = anim.GetCurrentAnimatorStateInfo(0);
        return info.name == IDLE_STATE;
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
