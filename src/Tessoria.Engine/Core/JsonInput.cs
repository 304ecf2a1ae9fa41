using System.Text.Json;

namespace Tessoria.Engine.Core;

/// <summary>
/// Reads JSON that came from outside. Whatever the text holds (bad syntax, invalid escapes, lone surrogates,
/// nesting too deep), the only failure a caller sees is <see cref="InputFormatException"/> naming the source.
/// </summary>
public static class JsonInput
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>Parses the text; the caller disposes the document.</summary>
    public static JsonDocument Parse(string text, string source)
    {
        try
        {
            return JsonDocument.Parse(text, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new InputFormatException(source + " is not JSON: " + LogText.Clean(e.Message), e);
        }
    }

    /// <summary>Parses UTF-8 bytes, a leading byte-order mark allowed; the caller disposes the document.</summary>
    public static JsonDocument Parse(ReadOnlyMemory<byte> utf8, string source)
    {
        if (utf8.Span.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            return JsonDocument.Parse(utf8, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentException)
        {
            throw new InputFormatException(source + " is not JSON: " + LogText.Clean(e.Message), e);
        }
    }

    /// <summary>The root as an object, or the format error.</summary>
    public static JsonElement Object(JsonDocument document, string source) =>
        document.RootElement.ValueKind == JsonValueKind.Object
            ? document.RootElement
            : throw new InputFormatException(source + " is not a JSON object");

    /// <summary>
    /// The member of an object with that name (the last one when the name repeats). Unlike a plain lookup it
    /// does not fail when another member's name is no valid text.
    /// </summary>
    public static bool TryGetMember(JsonElement obj, string name, out JsonElement value)
    {
        try
        {
            return obj.TryGetProperty(name, out value);
        }
        catch (InvalidOperationException)
        {
            // A name with a lone surrogate stands in the lookup's way: compare the names one by one.
            var found = false;
            value = default;
            foreach (var member in obj.EnumerateObject())
            {
                try
                {
                    if (!member.NameEquals(name)) continue;
                }
                catch (InvalidOperationException)
                {
                    continue;
                }
                value = member.Value;
                found = true;
            }
            return found;
        }
    }

    /// <summary>The text of a string value; a value that is no valid text (a lone surrogate escape) is the format error.</summary>
    public static string String(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.String) throw new InputFormatException(what + " is not a string");
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new InputFormatException(what + " is not valid text (" + LogText.Clean(value.GetRawText()) + ")", e);
        }
    }

    /// <summary>The members of an object in document order; a name that is no valid text is the format error.</summary>
    public static IEnumerable<(string name, JsonElement value)> Members(JsonElement obj, string what)
    {
        foreach (var member in obj.EnumerateObject())
        {
            string name;
            try
            {
                name = member.Name;
            }
            catch (InvalidOperationException e)
            {
                throw new InputFormatException(what + " has a member name that is not valid text", e);
            }
            yield return (name, member.Value);
        }
    }
}
