/*
 * Starts the game with two unusable font files and a folder holding one real font, all named
 * through its environment. The output must show each bad file refused for its own reason and the
 * real font in use.
 */
using Tessoria.Tests.Engine;
using Tessoria.Tests.Support;

namespace Tessoria.Tests.Window;

[Collection(WindowTests.Name)]
public sealed class FontFallbackWindowTests
{
    [WindowFact]
    public void The_game_refuses_a_truncated_font_and_a_non_font_file_and_runs_on_the_font_it_finds()
    {
        using var folder = new TempFolder();
        var fonts = Directory.CreateDirectory(folder.File("fonts")).FullName;
        var found = Path.Combine(fonts, "DejaVuSans.ttf");
        File.Copy(FontFileTests.RealFont, found);
        var truncated = folder.File("truncated.ttf");
        // The first 50,000 bytes keep the font's signature, so this file gets as far as its tables
        // before it is refused, while the text file already fails at the signature. The real font
        // must be at least that long, or the slice throws.
        File.WriteAllBytes(truncated, File.ReadAllBytes(FontFileTests.RealFont)[..50_000]);
        var notAFont = folder.File("notes.ttf");
        File.WriteAllText(notAFont, string.Concat(Enumerable.Repeat("not a font\n", 100)));

        using var game = GameProcess.StartWithEnvironment(FontFileTests.FontEnvironment(truncated, notAFont, fonts), needsDisplay: true, "--frames", "3");

        Assert.Equal(0, game.WaitForExit());
        Assert.Contains("font " + truncated + " refused: table", game.Output, StringComparison.Ordinal);
        Assert.Contains("font " + notAFont + " refused: no TrueType or OpenType signature", game.Output, StringComparison.Ordinal);
        // The bold face stands in from the regular one: no bold face is in the folder.
        Assert.Contains("fonts: " + found + "\n", game.Output + "\n", StringComparison.Ordinal);
    }
}
