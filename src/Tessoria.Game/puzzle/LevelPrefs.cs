using System.Text.Json;
using Tessoria.Engine.Core;

namespace Tessoria.Game.Puzzle;

/// <summary>
/// Where the pieces lay when the level was last finished. Stored as compact JSON,
/// {"piecesPrefs":[{"id":0,"boardPosition":"0,0"},...]}, the form earlier versions wrote.
/// </summary>
public sealed class LevelPrefs
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true };

    public List<PiecePrefs> piecesPrefs = new();

    public string ToJson() => JsonSerializer.Serialize(this, Options);

    /// <summary>
    /// Reads a stored record. Anything that is not that JSON form is logged and read as an empty record,
    /// so the level starts from the tray and the stored text is left as it is until the next completion.
    /// </summary>
    public static LevelPrefs FromJson(string text, string what)
    {
        if (string.IsNullOrEmpty(text)) return new LevelPrefs();
        try
        {
            var read = JsonSerializer.Deserialize<LevelPrefs>(text, Options);
            if (read?.piecesPrefs != null)
            {
                read.piecesPrefs.RemoveAll(p => p == null);
                return read;
            }
            Log.Error("saved placement " + what + " has no piece list; starting from the tray");
        }
        catch (JsonException e)
        {
            Log.Error("saved placement " + what + " is not readable (" + LogText.Clean(e.Message) + "); starting from the tray");
        }
        return new LevelPrefs();
    }
}
