using Tessoria.Engine.Rendering;
using Tessoria.Game.UI.Fitting;
using Tessoria.Game.UI.Flow;
using Tessoria.Puzzle;

namespace Tessoria.Game.Progress;

/// <summary>The level selection: the world's name and the grid opened on the page of its current level.</summary>
public sealed class SelectLevelController : BaseController
{
    public Label? worldText;
    public SnapScrollRect? scroll;

    protected override void Start()
    {
        base.Start();
        var world = GameState.chosenWorld;
        if (worldText != null) worldText.text = world >= 1 && world <= Const.WORLD_NAME.Length ? Const.WORLD_NAME[world - 1] : "";
        scroll?.SetPage((LevelController.GetUnlockLevel(world) - 1) / ButtonLevel.LEVELS_PER_PAGE);
    }
}
