using System.Numerics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Rendering;
using Tessoria.Engine.Timing;

namespace Tessoria.Bench;

/// <summary>
/// The scene the engine is measured on: 1,000 objects, of which 300 hexagon images in a board of 20 × 15 and
/// 20 labels; the rest are the containers and empty children a real screen has. The board sways a little
/// every frame, so every frame's drawing changes and is really drawn.
/// </summary>
public static class BenchScene
{
    public const int OBJECTS = 1000;
    public const int HEXAGONS = 300;
    public const int LABELS = 20;
    public const int COLUMNS = 20;
    public const int ROWS = 15;
    public const int HEX_WIDTH = 36;

    public static readonly Color[] Palette =
    [
        Color.Hex("#EF476F"), Color.Hex("#F78C6B"), Color.Hex("#FFD166"), Color.Hex("#06D6A0"), Color.Hex("#118AB2"), Color.Hex("#8E6CEF"),
    ];

    /// <summary>The texts of the labels, shared with the bare MonoGame loop so both draw the same.</summary>
    public static string LabelText(int i) => "Level " + (i + 1) + " · Niveau réussi";

    /// <summary>Where hexagon i sits, in layout units from the screen centre (shared with the bare loop).</summary>
    public static Vector2 HexPosition(int i)
    {
        var col = i % COLUMNS;
        var row = i / COLUMNS;
        var x = (col - (COLUMNS - 1) / 2f) * HEX_WIDTH * 0.78f;
        var y = (row - (ROWS - 1) / 2f) * HEX_WIDTH * 0.9f + (col % 2 == 1 ? HEX_WIDTH * 0.45f : 0) + 120;
        return new Vector2(x, y);
    }

    public static Vector2 LabelPosition(int i) => new(i % 2 == 0 ? -170 : 170, -360 - (i / 2) * 28);

    public static void Build()
    {
        var made = 0;
        GameObject Make(string name, Transform? parent)
        {
            made++;
            return new GameObject(name, parent);
        }

        var cameraObject = Make("Main Camera", null);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 6.4f;
        camera.backgroundColor = Color.Hex("#1B2340");

        var ui = Make("UI", null);
        ui.AddComponent<Canvas>().worldCamera = camera;
        ui.transform.localScale = 0.01f;
        ui.transform.size = new Vector2(720, 1280);

        var board = Make("Board", ui.transform);
        board.AddComponent<Sway>();
        var hex = Shapes.Hexagon(HEX_WIDTH, bevel: 4, gradient: 0.2f);
        for (var row = 0; row < ROWS; row++)
        {
            var line = Make("Row" + row, board.transform);
            for (var col = 0; col < COLUMNS; col++)
            {
                var i = row * COLUMNS + col;
                var tile = Make("Tile" + i, line.transform);
                tile.transform.localPosition = new Vector3(HexPosition(i), 0);
                var image = tile.AddComponent<Image>();
                image.sprite = hex;
                image.color = Palette[i % Palette.Length];
                image.SetNativeSize();
            }
        }

        var captions = Make("Captions", ui.transform);
        for (var i = 0; i < LABELS; i++)
        {
            var go = Make("Label" + i, captions.transform);
            go.transform.localPosition = new Vector3(LabelPosition(i), 0);
            go.transform.size = new Vector2(330, 28);
            var label = go.AddComponent<Label>();
            label.text = LabelText(i);
            label.fontSize = 22;
            label.color = Color.white;
        }

        // The rest: empty holders and markers, as the pooled and inactive parts of a real screen.
        var spare = Make("Spare", ui.transform);
        while (made < OBJECTS) Make("Spare" + made, spare.transform);
    }

    /// <summary>Moves the board a little every frame, so every frame draws.</summary>
    private sealed class Sway : Behaviour
    {
        protected internal override void Update()
        {
            transform.localPosition = new Vector3(MathF.Sin(Time.time * 2) * 8, 0, 0);
        }
    }
}
