using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tessoria.AdsServer.Data;

namespace Tessoria.AdsServer.Endpoints;

/// <summary>Install registrations and the settings document.</summary>
internal static class AnalyticsEndpoints
{
    /// <summary>The one answer that tells the game its installation is recorded.</summary>
    public const string CONFIRMATION = "recibido";

    /// <summary>"analytic-recieve": records an installation once per application and device, and confirms it.</summary>
    public static async Task Register(HttpContext context)
    {
        var q = context.Request;
        var registration = new Registration(
            AppId: Answers.Int("i", Answers.Required(q, "i")),
            Name: Answers.Required(q, "n"),
            Platform: Answers.Required(q, "p"),
            Country: Answers.Required(q, "c"),
            Language: Answers.Required(q, "l"),
            Device: Answers.Required(q, "d"),
            Version: Answers.Int("v", Answers.Required(q, "v")));
        await context.RequestServices.GetRequiredService<IAdsStore>().RegisterAsync(registration);
        // A device already recorded is confirmed too: the game then stops asking.
        await Answers.Text(context, StatusCodes.Status200OK, CONFIRMATION);
    }

    /// <summary>"analytic/registrations": what has been recorded, oldest first.</summary>
    public static async Task Registrations(HttpContext context)
    {
        var list = await context.RequestServices.GetRequiredService<IAdsStore>().RegistrationsAsync();
        await Answers.Json(context, w =>
        {
            w.WriteStartArray();
            foreach (var r in list)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteString("time", r.Time);
                w.WriteNumber("i", r.AppId);
                w.WriteString("n", r.Name);
                w.WriteString("p", r.Platform);
                w.WriteString("c", r.Country);
                w.WriteString("l", r.Language);
                w.WriteString("d", r.Device);
                w.WriteNumber("v", r.Version);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>"games/cellora_analytic.txt": one JSON object of the stored members.</summary>
    public static async Task SettingsDocument(HttpContext context)
    {
        var members = await context.RequestServices.GetRequiredService<IAdsStore>().SettingsDocumentAsync();
        await Answers.Json(context, w =>
        {
            w.WriteStartObject();
            foreach (var (key, json) in members)
            {
                w.WritePropertyName(key);
                using var value = ConfigurationEndpoint.ParseStored(json, "settings document member " + key);
                value.RootElement.WriteTo(w);
            }
            w.WriteEndObject();
        }, "text/plain; charset=utf-8");
    }
}
