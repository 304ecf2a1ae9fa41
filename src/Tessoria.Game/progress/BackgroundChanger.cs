using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;

namespace Tessoria.Game.Progress;

/// <summary>Picks the background picture for the current level: the last one whose first level has been reached.</summary>
public sealed class BackgroundChanger : Behaviour
{
    public Image? image;
    public Sprite?[] sprites = [];
    public int[] levelIndexes = [];

    protected override void Start()
    {
        if (image == null || sprites.Length == 0) return;
        var index = PictureFor(LevelController.GetCurrentLevel(), levelIndexes);
        if (index < sprites.Length) image.sprite = sprites[index];
    }

    /// <summary>The largest i with levelIndexes[i] ≤ level, searching from the end; 0 when none.</summary>
    public static int PictureFor(int level, int[] levelIndexes)
    {
        for (var i = levelIndexes.Length - 1; i >= 0; i--)
            if (levelIndexes[i] <= level) return i;
        return 0;
    }
}
