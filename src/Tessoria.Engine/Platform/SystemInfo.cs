/*
 * Works out the machine's language and region from environment variables, falling back to the
 * current UI culture. Locale picks the tag, the language and country codes are cut from it, and
 * the language name is looked up by language code. Only the name table is stored, so each read
 * consults the environment again.
 */
using System.Globalization;

namespace Tessoria.Engine.Platform;

/// <summary>Language and region of the machine, read from LANG / LC_ALL (the culture is invariant in this build).</summary>
public static class SystemInfo
{
    /// <summary>
    /// Keys are lower case because LanguageCode lowers its result before the lookup.
    /// </summary>
    private static readonly Dictionary<string, string> Names = new()
    {
        ["en"] = "English", ["es"] = "Spanish", ["fr"] = "French", ["de"] = "German", ["it"] = "Italian",
        ["pt"] = "Portuguese", ["nl"] = "Dutch", ["ru"] = "Russian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["zh"] = "Chinese", ["ar"] = "Arabic", ["pl"] = "Polish", ["tr"] = "Turkish", ["sv"] = "Swedish",
        ["da"] = "Danish", ["fi"] = "Finnish", ["no"] = "Norwegian", ["nb"] = "Norwegian", ["cs"] = "Czech",
        ["el"] = "Greek", ["hu"] = "Hungarian", ["ro"] = "Romanian", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
        ["th"] = "Thai", ["id"] = "Indonesian", ["he"] = "Hebrew",
        ["af"] = "Afrikaans", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian", ["ca"] = "Catalan",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["is"] = "Icelandic", ["lv"] = "Latvian", ["lt"] = "Lithuanian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["hr"] = "Serbo-Croatian", ["sr"] = "Serbo-Croatian", ["sh"] = "Serbo-Croatian",
        ["in"] = "Indonesian", ["iw"] = "Hebrew",
    };

    /// <summary>The locale tag, such as "en_US", or "" when unknown.</summary>
    public static string Locale
    {
        get
        {
            // Order matters: the first usable value wins, so LC_ALL overrides LC_MESSAGES, which
            // overrides LANG.
            foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            {
                var s = Environment.GetEnvironmentVariable(v);
                // "C", "POSIX" and forms like "C.UTF-8" name no language, so the search moves on.
                if (string.IsNullOrEmpty(s) || s is "C" or "POSIX" || s.StartsWith("C.", StringComparison.Ordinal)) continue;
                // Drops encoding and modifier: "de_DE.UTF-8" and "de_DE@euro" both become "de_DE".
                var cut = s.IndexOfAny(['.', '@']);
                return cut >= 0 ? s[..cut] : s;
            }
            // The invariant culture's name is empty, which makes the result "".
            var culture = CultureInfo.CurrentUICulture.Name;
            return culture.Replace('-', '_');
        }
    }

    /// <summary>Two-letter language code, lower case ("en" when unknown).</summary>
    public static string LanguageCode
    {
        get
        {
            var l = Locale;
            var code = l.Length >= 2 ? l[..2].ToLowerInvariant() : "";
            return code.Length == 2 && char.IsLetter(code[0]) ? code : "en";
        }
    }

    /// <summary>Two-letter region code, upper case ("" when unknown).</summary>
    public static string CountryCode
    {
        get
        {
            var l = Locale;
            var i = l.IndexOfAny(['_', '-']);
            // For "en_US" i is 2 and the length 5 just meets i + 3, giving "US"; a bare "en" gives
            // "".
            return i >= 0 && l.Length >= i + 3 ? l.Substring(i + 1, 2).ToUpperInvariant() : "";
        }
    }

    public static string LanguageName => Names.TryGetValue(LanguageCode, out var n) ? n : "Unknown";
}
