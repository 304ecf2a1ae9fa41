using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Tessoria.AdsServer.Endpoints;

/// <summary>Writing answers and reading query values; a bad value throws <see cref="BadQueryException"/> (400).</summary>
internal static class Answers
{
    public static Task Text(HttpContext context, int status, string text, string contentType = "text/plain; charset=utf-8")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        return context.Response.WriteAsync(text);
    }

    public static Task Json(HttpContext context, Action<Utf8JsonWriter> write, string contentType = "application/json; charset=utf-8")
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
            write(w);
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = buffer.Length;
        return context.Response.Body.WriteAsync(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    public static Task Html(HttpContext context, string html) => Text(context, StatusCodes.Status200OK, html, "text/html; charset=utf-8");

    public static Task Bytes(HttpContext context, string contentType, byte[] data)
    {
        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = data.Length;
        return context.Response.Body.WriteAsync(data).AsTask();
    }

    public static Task NotFound(HttpContext context, string what) => Text(context, StatusCodes.Status404NotFound, what + " not found\n");

    /// <summary>The server's own address from its settings (never the request's Host), ending in "/".</summary>
    public static string Base(HttpRequest request) => request.HttpContext.RequestServices.GetRequiredService<ServerAddress>().Base;

    /// <summary>A value from a request as an answer may echo it: in quotes, a quote, a backslash and every character
    /// that is not printable text (controls such as ESC and line breaks, format characters such as a direction
    /// override) written as an escape, at most 100 characters of it.</summary>
    public static string Echo(string value)
    {
        const int LIMIT = 100;
        var sb = new StringBuilder(Math.Min(value.Length, LIMIT) + 2);
        sb.Append('\'');
        var count = 0;
        foreach (var rune in value.EnumerateRunes())
        {
            if (count++ == LIMIT)
            {
                sb.Append("...");
                break;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (rune.Value is '\'' or '\\')
                sb.Append('\\').Append((char)rune.Value);
            else if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                     or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
                sb.Append(rune.Value <= 0xFFFF ? "\\u" + rune.Value.ToString("X4", CultureInfo.InvariantCulture) : "\\U" + rune.Value.ToString("X8", CultureInfo.InvariantCulture));
            else
                sb.Append(rune.ToString());
        }
        return sb.Append('\'').ToString();
    }

    /// <summary>Puts the server's address in place of "{base}" at the start of an address from the data.</summary>
    public static string Resolve(HttpRequest request, string address) =>
        address.StartsWith(Data.Seed.BASE, StringComparison.Ordinal) ? Base(request) + address[Data.Seed.BASE.Length..] : address;

    /// <summary>The one value of a query key that must be there (it may be empty).</summary>
    public static string Required(HttpRequest request, string key)
    {
        var values = request.Query[key];
        return values.Count switch
        {
            0 => throw new BadQueryException("the query needs \"" + key + "\""),
            1 => Text(key, values[0] ?? ""),
            _ => throw new BadQueryException("\"" + key + "\" is given " + values.Count + " times"),
        };
    }

    /// <summary>A part of the path the route names.</summary>
    public static string Route(HttpRequest request, string key) => Text(key, (string)request.RouteValues[key]!);

    // A NUL character cannot be stored as text by every database (PostgreSQL refuses it): a value that holds one is
    // refused on every database alike, before it reaches one.
    private static string Text(string key, string value) =>
        value.Contains('\0', StringComparison.Ordinal) ? throw new BadQueryException("\"" + key + "\" must not hold a NUL character") : value;

    /// <summary>The one value of a query key, or null when the query does not have it.</summary>
    public static string? Optional(HttpRequest request, string key) => request.Query.ContainsKey(key) ? Required(request, key) : null;

    /// <summary>A whole number in decimal (32 bits), as the game writes its ids and versions.</summary>
    public static int Int(string key, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new BadQueryException("\"" + key + "\" must be a whole number, not " + Echo(value));

    /// <summary>Every key of the query with its value; a repeated key's values are joined by ",".</summary>
    public static string QueryJson(HttpRequest request)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var (key, values) in request.Query)
                w.WriteString(key, string.Join(",", values.ToArray()));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>A request whose query is missing a key or has a value the server cannot use: answered 400 with the message.</summary>
internal sealed class BadQueryException(string message) : Exception(message);
