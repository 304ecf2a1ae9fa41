using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.UI.Fitting;
using Timer = Tessoria.Engine.Timing.Timer;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// A full-screen cover that fades over the screen before a scene change ("fade_out") and away after it
/// ("fade_in"), so scenes never pop. The cover takes every pointer while it is up, so nothing can be pressed
/// in a scene that is on its way out.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    public const float DURATION = 0.37f;
    public const string FADE_OUT = "fade_out";
    public const string FADE_IN = "fade_in";
    public const string OUT_STATE = "ScreenFader_Out";
    public const string IN_STATE = "ScreenFader_In";

    public static ScreenFader? instance { get => instanceSlot.Value; set => instanceSlot.Value = value; }
    private static readonly HostSlot<ScreenFader?> instanceSlot = new();

    public Animator? animator;
    public Image? overlay;

    // Scenes whose load behind the cover is under way.
    private readonly HashSet<int> pendingLoads = new();

    protected override void Awake()
    {
        instance = this;
        animator ??= GetComponent<Animator>();
        overlay ??= GetComponent<Image>();
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// Loads the scene behind the cover. A second request for a scene whose load is already under way (a back
    /// key pressed again while the cover comes down) adds nothing: the scene loads once.
    /// </summary>
    public void GotoScene(int sceneIndex)
    {
        if (!pendingLoads.Add(sceneIndex)) return;
        FadeOut(() =>
        {
            pendingLoads.Remove(sceneIndex);
            CUtils.LoadScene(sceneIndex, false);
        });
    }

    public void FadeOut(Action? onComplete = null)
    {
        animator?.SetTrigger(FADE_OUT);
        if (overlay != null) overlay.enabled = true;
        Timer.Schedule(this, DURATION, () => onComplete?.Invoke());
    }

    public void FadeIn(Action? onComplete = null)
    {
        animator?.SetTrigger(FADE_IN);
        Timer.Schedule(this, DURATION, () =>
        {
            // A new fade-out that began meanwhile keeps its cover.
            if (overlay != null && !Covering) overlay.enabled = false;
            onComplete?.Invoke();
        });
    }

    /// <summary>Fading out or fully covered. The load falls due in the frame the cover completes, so the cover may still be on its last step.</summary>
    private bool Covering => animator != null && (animator.IsInState(OUT_STATE) || animator.IsInState(FADE_OUT));

    private void OnSceneLoaded(Scene scene)
    {
        if (Covering) FadeIn();
    }

    /// <summary>The fader's template: a cover over everything, drawn by whichever camera is the main one.</summary>
    public static ScreenFader Create(Transform parent)
    {
        var go = new GameObject("ScreenFader", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 2000;
        // Rebinds the canvas to each new scene's camera and fetches the settings document after every load.
        go.AddComponent<DDOLCameraUI>();
        go.transform.localScale = 0.01f;
        go.transform.size = new System.Numerics.Vector2(100000, 100000);
        var image = go.AddComponent<Image>();
        image.color = Theme.fader;
        image.enabled = false;
        var animator = go.AddComponent<Animator>();
        animator.AddState(IN_STATE, 0f, _ => image.SetFadeAlpha(0f));
        animator.AddState(FADE_OUT, DURATION, t => image.SetFadeAlpha(t), OUT_STATE);
        animator.AddState(OUT_STATE, 0f, _ => image.SetFadeAlpha(1f));
        animator.AddState(FADE_IN, DURATION, t => image.SetFadeAlpha(1f - t), IN_STATE);
        animator.AddTransition(FADE_OUT, null, FADE_OUT);
        animator.AddTransition(FADE_IN, null, FADE_IN);
        var fader = go.AddComponent<ScreenFader>();
        fader.animator = animator;
        fader.overlay = image;
        return fader;
    }
}
