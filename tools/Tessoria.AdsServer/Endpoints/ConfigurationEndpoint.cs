using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tessoria.AdsServer.Data;

namespace Tessoria.AdsServer.Endpoints;

/// <summary>"get_app_cliente": the application's configuration for the game's ad manager.</summary>
/// <remarks>
/// The game drops the first and the last character of the answer and reads the rest as one object, so the object
/// goes out as the only member of a JSON array. An application the server does not hold gets "[]", which leaves
/// the game on its built-in defaults.
/// </remarks>
internal static class ConfigurationEndpoint
{
    public static async Task Handle(HttpContext context)
    {
        var request = context.Request;
        var id = Answers.Int("id", Answers.Required(request, "id"));
        Answers.Required(request, "version");
        Answers.Required(request, "user");
        var app = await context.RequestServices.GetRequiredService<IAdsStore>().ApplicationAsync(id);
        if (app is not var (settings, placements))
        {
            await Answers.Text(context, StatusCodes.Status200OK, "[]", "application/json; charset=utf-8");
            return;
        }
        using var settingsDoc = ParseStored(settings, "application " + id + " settings");
        if (settingsDoc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("application " + id + " settings must be a JSON object");
        var placementDocs = placements.Select((p, i) => ParseStored(p, "application " + id + " placement " + i)).ToList();
        try
        {
            await Answers.Json(context, w =>
            {
                w.WriteStartArray();
                w.WriteStartObject();
                w.WriteNumber("id", id);
                var ownPlacements = false;
                foreach (var member in settingsDoc.RootElement.EnumerateObject())
                {
                    if (member.NameEquals("id"))
                        continue;
                    ownPlacements |= member.NameEquals("ubicaciones");
                    member.WriteTo(w);
                }
                if (!ownPlacements)
                {
                    w.WriteStartArray("ubicaciones");
                    foreach (var p in placementDocs)
                        p.RootElement.WriteTo(w);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
                w.WriteEndArray();
            });
        }
        finally
        {
            foreach (var p in placementDocs)
                p.Dispose();
        }
    }

    /// <summary>JSON kept in the database; a developer's bad edit is named in the error.</summary>
    internal static JsonDocument ParseStored(string json, string what)
    {
        try
        {
            return JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException(what + " in the database is not valid JSON: " + e.Message, e);
        }
    }
}
