namespace Tessoria.Puzzle;

/// <summary>A level text that cannot be read; the message names the level, the text and the entry.</summary>
public sealed class LevelFormatException : Exception
{
    public LevelFormatException(string message) : base(message)
    {
    }
}
