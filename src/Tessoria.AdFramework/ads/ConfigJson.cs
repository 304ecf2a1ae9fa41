using System.Globalization;
using System.Text.Json;
using Tessoria.Engine.Core;

namespace Tessoria.AdFramework.Ads;

/// <summary>
/// The JSON conversions the ad configuration relies on: lenient numbers, strings and booleans, and lists
/// taken from arrays or from the member values of objects. A missing member reads as null; nothing throws.
/// </summary>
public static class ConfigJson
{
    /// <summary>One value of a parsed document (independent of the document, so it needs no disposal).</summary>
    public sealed class Node
    {
        internal Node(JsonElement element) => Element = element;

        public JsonElement Element { get; }

        public override string ToString() => Element.GetRawText();
    }

    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 64,
    };

    /// <summary>The value the text holds, or null with the reader's complaint.</summary>
    public static Node? Parse(string text, out string? error)
    {
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            return new Node(doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            error = LogText.Clean(e.Message);
            return null;
        }
    }

    /// <summary>The text of a string value; null for any other value and for a string that is no valid text (a lone surrogate).</summary>
    public static string? Text(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.String) return null;
        try
        {
            return element.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>Whether an object has the member (a null member counts as present).</summary>
    public static bool Has(Node? node, string key) =>
        node != null && node.Element.ValueKind == JsonValueKind.Object && JsonInput.TryGetMember(node.Element, key, out _);

    /// <summary>The member of an object, or null when absent or when the value is not an object.</summary>
    public static Node? Get(Node? node, string key) =>
        node != null && node.Element.ValueKind == JsonValueKind.Object && JsonInput.TryGetMember(node.Element, key, out var v) ? new Node(v) : null;

    /// <summary>A number, or a string holding one in invariant notation, truncated toward zero; anything else 0.</summary>
    public static int AsInt(Node? node)
    {
        if (node == null) return 0;
        double value;
        switch (node.Element.ValueKind)
        {
            case JsonValueKind.Number:
                if (!node.Element.TryGetDouble(out value)) return 0;
                break;
            case JsonValueKind.String:
                if (!double.TryParse(Text(node.Element), NumberStyles.Float, CultureInfo.InvariantCulture, out value)) return 0;
                break;
            default:
                return 0;
        }
        if (double.IsNaN(value)) return 0;
        // Saturates beyond the range of an int instead of wrapping.
        return (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);
    }

    /// <summary>The value's text (a number gives its decimal text, a boolean "true" or "false"); null for a JSON null or a missing value.</summary>
    public static string? AsString(Node? node)
    {
        if (node == null) return null;
        return node.Element.ValueKind switch
        {
            // A string that is no valid text counts as missing.
            JsonValueKind.String => Text(node.Element),
            JsonValueKind.Number => node.Element.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            JsonValueKind.Null => null,
            _ => "",
        };
    }

    /// <summary>
    /// JSON true and false as they are; "true"/"false" in any letter case as their value; any other
    /// non-empty text, any number (0 too), a list or an object as true; "", null or a missing value as false.
    /// </summary>
    public static bool AsBool(Node? node)
    {
        if (node == null) return false;
        switch (node.Element.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Null: return false;
            case JsonValueKind.String:
                var s = Text(node.Element) ?? "";
                if (s.Length == 0) return false;
                if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
                return true;
            default:
                return true;
        }
    }

    /// <summary>The members of an array (or the member values of an object) in order; null when empty or not a list.</summary>
    public static List<Node>? Members(Node? node)
    {
        if (node == null) return null;
        var list = new List<Node>();
        switch (node.Element.ValueKind)
        {
            case JsonValueKind.Array:
                foreach (var e in node.Element.EnumerateArray()) list.Add(new Node(e));
                break;
            case JsonValueKind.Object:
                foreach (var p in node.Element.EnumerateObject()) list.Add(new Node(p.Value));
                break;
            default:
                return null;
        }
        return list.Count == 0 ? null : list;
    }
}
