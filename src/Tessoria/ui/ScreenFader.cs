using Tessoria.Engine;
using Timer = Tessoria.Engine.Timer;

namespace Tessoria;

/// <summary>
/// A full-screen cover that fades in before a scene change and out after it, so scenes never pop. The cover
/// takes every pointer while it is up, so nothing can be pressed in a scene that is on its way out.
/// </summary>
public sealed class ScreenFader : Behaviour
{
    public const float DURATION = 0.37f;
    public const string FADE_OUT = "fade_out";
    public const string FADE_IN = "fade_in";
    public const string OUT_STATE = "ScreenFader_Out";
    public const string IN_STATE = "ScreenFader_In";

    public static ScreenFader? instance;

    public Image? overlay;

    /// <summary>The state of the cover: fading out, fully covered, fading in, or clear.</summary>
    public string state { get; private set; } = IN_STATE;

    private Tween? fade;

    protected override void Awake()
    {
        instance = this;
        overlay ??= GetComponent<Image>();
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnSceneLoaded;

    protected override void OnDisable() => SceneManager.sceneLoaded -= OnSceneLoaded;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void GotoScene(int sceneIndex) => FadeOut(() => CUtils.LoadScene(sceneIndex, false));

    public void FadeOut(Action? onComplete = null)
    {
        Play(FADE_OUT, 1f, OUT_STATE);
        if (overlay != null) overlay.enabled = true;
        Timer.Schedule(this, DURATION, () => onComplete?.Invoke());
    }

    public void FadeIn(Action? onComplete = null)
    {
        Play(FADE_IN, 0f, IN_STATE);
        Timer.Schedule(this, DURATION, () =>
        {
            if (overlay != null) overlay.enabled = false;
            onComplete?.Invoke();
        });
    }

    private void Play(string name, float to, string end)
    {
        state = name;
        fade?.Kill();
        if (overlay == null) return;
        var image = overlay;
        fade = Tween.Value(image.fadeAlpha, to, DURATION, image.SetFadeAlpha, this).SetEase(Ease.Linear).OnComplete(() => state = end);
    }

    private void OnSceneLoaded(Scene scene)
    {
        // The load falls due in the frame the cover completes, so the cover may still be on its last step.
        if (state == OUT_STATE || state == FADE_OUT) FadeIn();
    }

    /// <summary>The fader's template: a cover over everything, drawn by whichever camera is the main one.</summary>
    public static ScreenFader Create(Transform parent)
    {
        var go = new GameObject("ScreenFader", parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;
        go.transform.localScale = 0.01f;
        go.transform.size = new System.Numerics.Vector2(100000, 100000);
        var image = go.AddComponent<Image>();
        image.color = Theme.fader;
        image.SetFadeAlpha(0f);
        image.enabled = false;
        var fader = go.AddComponent<ScreenFader>();
        fader.overlay = image;
        return fader;
    }
}
