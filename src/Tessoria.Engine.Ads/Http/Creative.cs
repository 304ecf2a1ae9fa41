using System.Text.Json;
using Tessoria.Engine.Rendering;

namespace Tessoria.Engine.Ads.Http;

/// <summary>
/// One ad as the ad network sends it: a title, a line of text, background and text colours, an optional
/// picture (an absolute http or https address of a PNG or JPEG) and the click-through address.
/// </summary>
public sealed class Creative
{
    private static readonly System.Buffers.SearchValues<char> HexDigits = System.Buffers.SearchValues.Create("0123456789abcdefABCDEF");

    public required string title;
    public required string text;
    public required Color background;
    public required Color foreground;

    /// <summary>The picture's address, or "" for none.</summary>
    public required string image;

    public required string click;

    /// <summary>The decoded picture, once fetched; null when there is none or it could not be read.</summary>
    public Sprite? picture;

    /// <summary>Reads the network's answer; null with the reason when it is not a creative.</summary>
    public static Creative? Parse(string? json, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "empty answer";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object";
                return null;
            }
            var title = Text(root, "title", ref error);
            var text = Text(root, "text", ref error);
            var background = Colour(root, "background", ref error);
            var foreground = Colour(root, "foreground", ref error);
            var image = Text(root, "image", ref error);
            var click = Text(root, "click", ref error);
            if (error != null) return null;
            if (image!.Length > 0 && !IsWebAddress(image))
            {
                error = "image is not an http or https address";
                return null;
            }
            if (!IsWebAddress(click!))
            {
                error = "click is not an http or https address";
                return null;
            }
            return new Creative { title = title!, text = text!, background = background, foreground = foreground, image = image, click = click! };
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
    }

    internal static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;

    private static string? Text(JsonElement root, string key, ref string? error)
    {
        if (root.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String) return v.GetString();
        error ??= key + " is missing or not a string";
        return null;
    }

    private static Color Colour(JsonElement root, string key, ref string? error)
    {
        var s = Text(root, key, ref error);
        if (s == null) return Color.clear;
        if (s.Length == 7 && s[0] == '#' && !s.AsSpan(1).ContainsAnyExcept(HexDigits)) return Color.Hex(s);
        error ??= key + " is not a colour #RRGGBB";
        return Color.clear;
    }
}
