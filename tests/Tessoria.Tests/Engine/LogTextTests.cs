using Tessoria.Engine.Core;

namespace Tessoria.Tests.Engine;

public sealed class LogTextTests
{
    /// <summary>
    /// The direction override U+202E is not a control character, yet it is escaped too: left in, it
    /// would make the fourth text display as "evilexe.png".
    /// </summary>
    [Theory]
    [InlineData("plain text, ñandú 🎲", "plain text, ñandú 🎲")]
    [InlineData("line\nforged [error] line", "line\\u000aforged [error] line")]
    [InlineData("\u001b]0;title\u0007\u0000\u007f\u0085", "\\u001b]0;title\\u0007\\u0000\\u007f\\u0085")]
    [InlineData("evil\u202egnp.exe", "evil\\u202egnp.exe")]
    [InlineData(null, "(none)")]
    public void Outside_text_keeps_what_is_printable_and_escapes_the_rest(string? text, string expected) =>
        Assert.Equal(expected, LogText.Clean(text));

    [Fact]
    public void Lone_surrogates_are_escaped_and_pairs_kept()
    {
        // Built from chars: an attribute argument cannot carry a lone surrogate.
        var text = "a" + (char)0xD800 + "b" + (char)0xDC00 + "🎲";
        Assert.Equal("a\\ud800b\\udc00🎲", LogText.Clean(text));
    }

    [Fact]
    public void Long_text_is_cut_with_a_note_and_never_between_the_halves_of_a_character()
    {
        // Exactly 300 characters pass untouched; the 301st brings the cut and the note.
        Assert.Equal(new string('a', 300), LogText.Clean(new string('a', 300)));
        Assert.Equal(new string('a', 300) + "… (cut: 301 characters in all)", LogText.Clean(new string('a', 301)));

        // A die takes two UTF-16 units but counts as one character, so 300 dice, or 600 units, are
        // kept.
        var dice = string.Concat(Enumerable.Repeat("🎲", 400));
        var cut = LogText.Clean(dice);
        Assert.StartsWith(string.Concat(Enumerable.Repeat("🎲", 300)) + "…", cut, StringComparison.Ordinal);
        Assert.DoesNotContain(cut, char.IsControl);
        Assert.Equal(cut.Count(char.IsHighSurrogate), cut.Count(char.IsLowSurrogate));
    }

    [Fact]
    public void An_exception_message_is_cleaned_and_cut_where_it_is_logged()
    {
        using var log = new LogCapture();
        Log.Error("reading failed", new FormatException("bad\u001b[2J\n[error] forged" + new string('x', 1000)));

        var line = Assert.Single(log.Errors);
        Assert.StartsWith("reading failed: FormatException: bad\\u001b[2J\\u000a[error] forged", line, StringComparison.Ordinal);
        Assert.Contains("(cut: ", line, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', line);
    }
}
