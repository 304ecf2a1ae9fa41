/*
 * Serves test ads and lets a developer read back what was asked for. An ad request is queued in
 * the shared RequestLog, checked, drawn against its format's fill rate and answered with a
 * creative as JSON, whose image address leads back to the image handler by creative id. The
 * listing handler flushes that same queue before it reads the store. The handlers keep no state of
 * their own: the store and the log come from the request's services, and an unusable query value
 * leaves as a BadQueryException.
 */
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Tessoria.AdsServer.Data;

namespace Tessoria.AdsServer.Endpoints;

/// <summary>The test ad network under "adnet/": creatives by format with a fill rate, their images, and the log of
/// every ad request with its whole query.</summary>
internal static class AdNetworkEndpoints
{
    public static async Task Ad(HttpContext context)
    {
        var request = context.Request;
        var db = context.RequestServices.GetRequiredService<IAdsStore>();
        var format = Answers.Optional(request, "format") ?? "";
        // Queued, not written: the log never holds up the answer.
        context.RequestServices.GetRequiredService<RequestLog>().Add(new AdRequestEntry(
            AdsStore.Now(), format, Answers.Optional(request, "unit") ?? "", Answers.Optional(request, "app") ?? "", Answers.QueryJson(request)));
        // Checked only after the entry is queued, so a request with a missing or unknown format is
        // still logged. One that gives format, unit or app twice is not, because Optional throws
        // while the entry is being built.
        if (!Seed.FORMATS.Contains(format))
            throw new BadQueryException("\"format\" must be one of " + string.Join(", ", Seed.FORMATS) + ", not " + Answers.Echo(format));
        var (rate, candidate) = await db.AdAsync(format);
        // NextDouble is at least 0 and below 1, so a rate of 0.25 fills about one request in four,
        // 1 or more fills without a draw, and 0 or less never fills.
        var fills = rate >= 1 || (rate > 0 && Random.Shared.NextDouble() < rate);
        var creative = fills ? candidate : null;
        // Also null when the store has no candidate for the format, so even a rate of 1 can end in
        // 204.
        if (creative == null)
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        await Answers.Json(context, w =>
        {
            w.WriteStartObject();
            w.WriteString("title", creative.Title);
            w.WriteString("text", creative.Text);
            w.WriteString("background", creative.Background);
            w.WriteString("foreground", creative.Foreground);
            w.WriteString("image", creative.Image == null ? "" : Answers.Base(request) + "adnet/image/" + creative.Id);
            w.WriteString("click", Answers.Resolve(request, creative.Click));
            w.WriteEndObject();
        });
    }

    public static async Task Image(HttpContext context)
    {
        var db = context.RequestServices.GetRequiredService<IAdsStore>();
        var id = Answers.Int("id", Answers.Route(context.Request, "id"));
        // The id leads to the creative and the creative to its image name; a null at any step ends
        // in the same 404.
        var image = (await db.CreativeAsync(id))?.Image is { } name ? await db.ImageAsync(name) : null;
        await (image is var (type, data) ? Answers.Bytes(context, type, data) : Answers.NotFound(context, "image of creative " + id));
    }

    /// <summary>"adnet/requests": the logged ad requests after an id, oldest first; this instance's queue is stored
    /// first (for a few seconds at most), so a request it answered is listed.</summary>
    public static async Task Requests(HttpContext context)
    {
        // A missing "after" lists from 0, but one that is present and empty reaches Int and is
        // refused.
        var after = Answers.Optional(context.Request, "after") is { } a ? Answers.Int("after", a) : 0;
        var log = context.RequestServices.GetRequiredService<RequestLog>();
        await log.FlushAsync(TimeSpan.FromSeconds(5));
        var list = await context.RequestServices.GetRequiredService<IAdsStore>().AdRequestsAsync(after, log.Keep);
        await Answers.Json(context, w =>
        {
            w.WriteStartArray();
            foreach (var r in list)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteString("time", r.Time);
                w.WriteString("format", r.Format);
                w.WriteString("unit", r.Unit);
                w.WriteString("app", r.App);
                w.WritePropertyName("query");
                // The query was stored as JSON text by QueryJson, so it goes in raw as a nested
                // object; WriteString would turn it into one quoted string.
                w.WriteRawValue(r.QueryJson);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });
    }

    /// <summary>Where a test creative's click leads: a page about the advertised product.</summary>
    public static async Task Landing(HttpContext context)
    {
        var id = Answers.Int("id", Answers.Route(context.Request, "id"));
        var creative = await context.RequestServices.GetRequiredService<IAdsStore>().CreativeAsync(id);
        if (creative == null)
        {
            await Answers.NotFound(context, "creative " + id);
            return;
        }
        // The "#" link keeps the player on this page while still giving Render a button, whose
        // press the bridge script reports.
        await Answers.Html(context, Pages.Render(new PageContent(
            Title: creative.Title,
            Heading: creative.Title,
            Text: creative.Text + " This page stands in for the advertiser's site: the test ad network is local.",
            Image: creative.Image == null ? null : "../image/" + creative.Id,
            LinkText: "Back to the game",
            Link: "#",
            PageName: "landing-" + creative.Id,
            Layout: PageLayout.Full,
            Background: creative.Background,
            Foreground: creative.Foreground,
            Bridge: "../../publi/tessoria-bridge.js")));
    }
}
