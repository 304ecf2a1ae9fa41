using Tessoria.Engine.Core;
using Tessoria.Game.LevelMaker;

namespace Tessoria.Game.Puzzle;

public static partial class Utils
{
    /// <summary>Whether the level maker is open; the game's cells then become editable.</summary>
    public static bool IsMakingLevel() => MakeLevelController.instance.IsAlive();
}
