using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.UI;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle;

namespace Tessoria.Game.Progress;

/// <summary>A level of the grid, numbered from its place in its page: passed, current or locked.</summary>
public sealed class ButtonLevel : MyButton
{
    public const int LEVELS_PER_PAGE = 20;

    public int level;
    public Label? levelText;
    public Sprite? pass;
    public Sprite? current;
    public Sprite? locked;

    /// <summary>Shown only on a locked level (a padlock).</summary>
    public GameObject? lockIcon;

    protected override void Start()
    {
        base.Start();
        level = transform.GetSiblingIndex() + (transform.parent?.GetSiblingIndex() ?? 0) * LEVELS_PER_PAGE + 1;
        if (levelText != null) levelText.text = level.ToString();
        var unlock = LevelController.GetUnlockLevel(GameState.chosenWorld);
        var image = GetComponent<Image>();
        if (image != null) image.sprite = level < unlock ? pass : level == unlock ? current : locked;
        // The keyboard's focus starts on the level to play next.
        if (level == Math.Min(unlock, Const.MAX_LEVEL) && GetComponentInParent<FocusScope>() is { } scope && button != null) scope.firstSelected = button;
        var isLocked = level > unlock;
        lockIcon?.SetActive(isLocked);
        if (!isLocked) return;
        levelText?.gameObject.SetActive(false);
        if (button != null) button.interactable = false;
    }

    public override void OnButtonClick()
    {
        GameState.chosenLevel = level;
        GameState.daily = null;
        CUtils.LoadScene(GameSetup.GAME, true);
        base.OnButtonClick();
    }
}
