using System.Globalization;
using System.Text;

namespace Tessoria.Engine.Core;

/// <summary>
/// Makes text that came from outside (a file, a server, the command line) safe to put in a log line: control
/// characters, lone surrogates and the invisible characters that reorder or break lines are written as
/// \uXXXX escapes, so a hostile text can neither forge log lines nor drive the terminal, and a long text is
/// cut with a note of how long it was.
/// </summary>
public static class LogText
{
    /// <summary>Characters of outside text kept in one log line.</summary>
    public const int MaxLength = 300;

    /// <summary>Characters of an outside address kept in one log line (tracking parameters make them long).</summary>
    public const int MaxAddressLength = 2000;

    public static string Clean(string? text, int maxLength = MaxLength)
    {
        if (text == null) return "(none)";
        var clean = new StringBuilder(Math.Min(text.Length, maxLength) + 16);
        var shown = 0;
        var i = 0;
        for (; i < text.Length && shown < maxLength; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                clean.Append(c).Append(text[++i]);
                shown++;
            }
            else if (NeedsEscape(c))
            {
                clean.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                shown++;
            }
            else
            {
                clean.Append(c);
                shown++;
            }
        }
        if (i < text.Length)
            clean.Append("… (cut: ").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters in all)");
        return clean.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || char.IsSurrogate(c)
        || c is '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069') or '\u200e' or '\u200f';
}
