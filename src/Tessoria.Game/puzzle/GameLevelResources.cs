using Tessoria.Engine.Core;
using Tessoria.Engine.Platform;
using Tessoria.Game.LevelMaker;
using Tessoria.Puzzle;

namespace Tessoria.Game.Puzzle;

/// <summary>The game's side of level assets: finding them among the engine's resources.</summary>
public static class GameLevelResources
{
    extension(GameLevel)
    {
        /// <summary>
        /// The level asset of a world and level, or null when it is missing or is not a level asset (logged,
        /// naming its resource path).
        /// </summary>
        public static GameLevel? Load(int world, int level)
        {
            // A level tried out from the level maker is played as the maker holds it.
            if (MakerPlay.LevelFor(world, level) is { } tried) return tried;
            var path = LevelPath.Resource(world, level);
            // A level folder given with --levels-dir (the level maker's) comes before the game's own levels.
            var text = LevelFolder.PlayText(world, level) ?? Resources.LoadText(path);
            if (text == null) return null;
            try
            {
                return GameLevel.Read(text, path);
            }
            catch (LevelFormatException e)
            {
                Log.Error(LogText.Clean(e.Message));
                return null;
            }
        }
    }
}
