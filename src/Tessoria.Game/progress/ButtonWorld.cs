using Tessoria.Engine.Rendering;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle;

namespace Tessoria.Game.Progress;

/// <summary>A world of the world selection: shows how many of its levels are passed and opens its level grid.</summary>
public sealed class ButtonWorld : MyButton
{
    public Label? progressText;
    public int world;

    protected override void Start()
    {
        base.Start();
        world = transform.GetSiblingIndex() + 1;
        if (progressText != null) progressText.text = (LevelController.GetUnlockLevel(world) - 1) + "/" + Const.MAX_LEVEL;
    }

    public override void OnButtonClick()
    {
        GameState.chosenWorld = world;
        CUtils.LoadScene(GameSetup.LEVEL_SELECT, true);
        base.OnButtonClick();
    }
}
