namespace Tessoria.Engine.Core;

/// <summary>
/// Text from outside the program (a settings file, a server's answer, a script) that cannot be read; the
/// message names the source and what is wrong, already cleaned for the log.
/// </summary>
public sealed class InputFormatException : FormatException
{
    public InputFormatException(string message) : base(message)
    {
    }

    public InputFormatException(string message, Exception inner) : base(message, inner)
    {
    }
}
