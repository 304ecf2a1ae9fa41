using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;
using Tessoria.Game.Puzzle;
using Tessoria.Game.Scenes;
using Tessoria.Tests.Support;
using Xunit.Abstractions;

namespace Tessoria.Tests.Puzzle;

/// <summary>
/// With the shape marks on, the pieces of the largest level are told apart in a greyscale picture of the real
/// window: every piece tile's symbol is found again by its shape alone.
/// </summary>
[Collection(WindowTests.Name)]
public sealed class ShapeMarkWindowTests(ITestOutputHelper output)
{
    private sealed record Mark(int piece, int symbol, Vector2 centre, int size, float shown);

    /// <summary>Where each piece tile's mark is drawn at the window's size, and at what made size, from the headless host.</summary>
    private static List<Mark> Measure(int width, int height, int world, int level)
    {
        var host = new HeadlessHost(width, height);
        AccessSettings.ShapeMarks = true;
        Utils.ReceiveGift(world, level);
        GameState.chosenWorld = world;
        GameState.chosenLevel = level;
        TessoriaGame.Start(scenes: game => game.Register(GameSetup.GAME, GameScene.NAME, GameScene.Build));
        host.LoadScene(GameSetup.GAME);
        host.Run(1f);
        var camera = Camera.main!;
        var marks = new List<Mark>();
        foreach (var piece in TileRegion.instance!.pieces)
            foreach (var tile in piece.tiles)
            {
                var image = tile.mark!;
                var shown = image.transform.size.Y * image.transform.lossyScale * camera.PixelsPerUnit;
                marks.Add(new Mark(piece.id, image.GetComponent<TileMark>()!.symbol, camera.WorldToScreenPoint(image.transform.position), image.sprite!.width, shown));
            }
        return marks;
    }

    private static float Grey(Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    /// <summary>
    /// The greyness of a made symbol over a plain middle grey, drawn at <paramref name="shown"/> pixels as the
    /// window draws it (each pixel samples the sprite between its four nearest texels).
    /// </summary>
    private static float[] Template(int symbol, int size, int shown)
    {
        var pixels = TileMarks.Sprite(symbol, size).Pixels;
        float Texel(int x, int y)
        {
            var c = pixels.Get(Math.Clamp(x, 0, size - 1), Math.Clamp(y, 0, size - 1));
            return Grey(c) * c.a + 0.5f * (1 - c.a);
        }
        var grey = new float[shown * shown];
        var k = size / (float)shown;
        for (var y = 0; y < shown; y++)
            for (var x = 0; x < shown; x++)
            {
                float u = (x + 0.5f) * k - 0.5f, v = (y + 0.5f) * k - 0.5f;
                int x0 = (int)MathF.Floor(u), y0 = (int)MathF.Floor(v);
                float fx = u - x0, fy = v - y0;
                grey[y * shown + x] = (Texel(x0, y0) * (1 - fx) + Texel(x0 + 1, y0) * fx) * (1 - fy) + (Texel(x0, y0 + 1) * (1 - fx) + Texel(x0 + 1, y0 + 1) * fx) * fy;
            }
        return grey;
    }

    /// <summary>Normalised cross-correlation: 1 for the same pattern whatever its brightness and contrast.</summary>
    private static float Correlation(float[] a, float[] b)
    {
        float ma = a.Average(), mb = b.Average(), num = 0, da = 0, db = 0;
        for (var i = 0; i < a.Length; i++)
        {
            num += (a[i] - ma) * (b[i] - mb);
            da += (a[i] - ma) * (a[i] - ma);
            db += (b[i] - mb) * (b[i] - mb);
        }
        return da <= 0 || db <= 0 ? 0 : num / MathF.Sqrt(da * db);
    }

    /// <summary>The symbol whose pattern best matches the grey picture around the point, trying small shifts.</summary>
    private static (int symbol, float score) Find(PngImage shot, Vector2 centre, int made, float shownAt)
    {
        var size = (int)MathF.Round(shownAt);
        var templates = Enumerable.Range(0, TileMarks.Count).Select(s => Template(s, made, size)).ToArray();
        var best = (symbol: -1, score: float.MinValue);
        var crop = new float[size * size];
        for (var dy = -2; dy <= 2; dy++)
            for (var dx = -2; dx <= 2; dx++)
            {
                var x0 = (int)MathF.Round(centre.X - size / 2f) + dx;
                var y0 = (int)MathF.Round(centre.Y - size / 2f) + dy;
                for (var y = 0; y < size; y++)
                    for (var x = 0; x < size; x++)
                        crop[y * size + x] = Grey(shot.GetPixel(x0 + x, y0 + y));
                for (var s = 0; s < TileMarks.Count; s++)
                {
                    var score = Correlation(crop, templates[s]);
                    if (score > best.score) best = (s, score);
                }
            }
        return best;
    }

    [WindowTheory]
    [InlineData(720, 1280)]
    [InlineData(400, 700)]
    public void The_pieces_of_the_largest_level_are_told_apart_in_grey_by_their_symbols(int width, int height)
    {
        var marks = Measure(width, height, 4, 60);
        var prefs = Path.Combine(Path.GetTempPath(), "tessoria-marks-" + Guid.NewGuid().ToString("N"));
        try
        {
            new HeadlessHost();
            PlayerPrefs.UseFolder(prefs);
            AccessSettings.ShapeMarks = true;
            Utils.ReceiveGift(4, 60);
            Assert.True(PlayerPrefs.Save());
            using var game = GameProcess.StartWithScript(["wait 90", "screenshot marks.png", "quit"],
                "--data-dir", prefs, "--level", "4", "60", "--window", width + "x" + height);
            Assert.Equal(0, game.WaitForExit());
            var shot = game.Screenshot("marks.png");
            Assert.Equal((width, height), (shot.Width, shot.Height));

            // Each piece's colour has its own symbol, and every tile's symbol is found again in grey.
            Assert.Equal(marks.Select(m => m.piece).Distinct().Count(), marks.Select(m => m.symbol).Distinct().Count());
            var wrong = new List<string>();
            foreach (var mark in marks)
            {
                var (found, score) = Find(shot, mark.centre, mark.size, mark.shown);
                if (found != mark.symbol) wrong.Add("piece " + mark.piece + " at " + mark.centre + ": " + TileMarks.NAMES[found] + " (" + score.ToString("0.00") + ") for " + TileMarks.NAMES[mark.symbol]);
            }
            output.WriteLine(width + "x" + height + ": " + marks.Count + " tiles of " + marks.Select(m => m.piece).Distinct().Count() + " pieces, marks made at " + string.Join(",", marks.Select(m => m.size).Distinct()) + " px, drawn at " + marks[0].shown.ToString("0.0") + " px, " + wrong.Count + " not found");
            Assert.True(wrong.Count == 0, string.Join("\n", wrong));
        }
        finally
        {
            PlayerPrefs.UseMemory();
            try { Directory.Delete(prefs, true); }
            catch (IOException) { }
        }
    }
}
