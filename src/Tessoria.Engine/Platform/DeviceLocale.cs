using Tessoria.Engine.Core;

namespace Tessoria.Engine.Platform;

/// <summary>
/// The device's country and display language as a phone reports them: the region of the current locale
/// (as written, "ES", "419"), and the name of the locale's language in that language ("español",
/// "Deutsch", "English"). The build runs with invariant globalization, so the locale comes from LC_ALL,
/// LC_MESSAGES or LANG (<see cref="SystemInfo.Locale"/>) and the names from a table of our own; a language
/// missing from the table reports its code. Either is "" when the locale does not say.
/// Tests replace <see cref="source"/> to play a device; a source that throws plays a failing platform call.
/// </summary>
public static class DeviceLocale
{
    /// <summary>The locale tag to report ("es_ES", "de-AT"); null: the machine's own.</summary>
    public static Func<string>? source { get => sourceSlot.Value; set => sourceSlot.Value = value; }
    private static readonly HostSlot<Func<string>?> sourceSlot = new();

    private static readonly Dictionary<string, string> NativeNames = new()
    {
        ["ar"] = "العربية", ["bg"] = "български", ["ca"] = "català", ["cs"] = "čeština", ["da"] = "dansk",
        ["de"] = "Deutsch", ["el"] = "Ελληνικά", ["en"] = "English", ["es"] = "español", ["et"] = "eesti",
        ["eu"] = "euskara", ["fi"] = "suomi", ["fr"] = "français", ["ga"] = "Gaeilge", ["gl"] = "galego",
        ["he"] = "עברית", ["hi"] = "हिन्दी", ["hr"] = "hrvatski", ["hu"] = "magyar", ["id"] = "Indonesia",
        ["is"] = "íslenska", ["it"] = "italiano", ["ja"] = "日本語", ["ko"] = "한국어", ["lt"] = "lietuvių",
        ["lv"] = "latviešu", ["mt"] = "Malti", ["nb"] = "norsk bokmål", ["nl"] = "Nederlands", ["no"] = "norsk",
        ["pl"] = "polski", ["pt"] = "português", ["ro"] = "română", ["ru"] = "русский", ["sk"] = "slovenčina",
        ["sl"] = "slovenščina", ["sr"] = "српски", ["sv"] = "svenska", ["th"] = "ไทย", ["tr"] = "Türkçe",
        ["uk"] = "українська", ["vi"] = "Tiếng Việt", ["zh"] = "中文",
    };

    private static string Tag => source != null ? source() ?? "" : SystemInfo.Locale;

    /// <summary>The locale's region as written after the language ("ES" of "es_ES"); "" when there is none.</summary>
    public static string GetCountry()
    {
        var tag = Tag;
        var cut = tag.IndexOfAny(['_', '-']);
        if (cut < 0) return "";
        var rest = tag[(cut + 1)..];
        var end = rest.IndexOfAny(['_', '-', '.', '@']);
        return end >= 0 ? rest[..end] : rest;
    }

    /// <summary>The name of the locale's language in that language; its code when unknown; "" when there is none.</summary>
    public static string GetDisplayLanguage()
    {
        var tag = Tag;
        var cut = tag.IndexOfAny(['_', '-', '.', '@']);
        var code = (cut >= 0 ? tag[..cut] : tag).ToLowerInvariant();
        return NativeNames.TryGetValue(code, out var name) ? name : code;
    }
}
