using System.Text;
using System.Text.Encodings.Web;

namespace Tessoria.AdsServer.Endpoints;

internal enum PageLayout
{
    /// <summary>A strip along the bottom of the screen: picture, words and the button in one row.</summary>
    Strip,

    /// <summary>The whole screen: heading, picture, words and the button in a column.</summary>
    Full,
}

/// <summary>What one page shows. <see cref="Image"/>, <see cref="Link"/> and <see cref="Bridge"/> are relative to the page.</summary>
internal sealed record PageContent(
    string Title,
    string Heading,
    string Text,
    string? Image,
    string? LinkText,
    string? Link,
    string PageName,
    PageLayout Layout,
    string Background,
    string Foreground,
    string Bridge);

/// <summary>The HTML of every page the server shows in the game's web view (house ads, policies, landing pages).</summary>
/// <remarks>Every value goes through the HTML encoder, so text from the data or the query cannot add markup.</remarks>
internal static class Pages
{
    /// <summary>The script every page loads: messages to the game through the function its web view gives the page,
    /// "tessoriaPost(text)". On load a page says "cargada=" and its name; with "enviar_eventos=true" in its address it
    /// also reports the impression, and a press on its install link the click.</summary>
    public const string BRIDGE_SCRIPT = """
        (function () {
          var query = new URLSearchParams(window.location.search);
          function post(text) {
            if (typeof window.tessoriaPost !== 'function') return false;
            window.tessoriaPost(String(text));
            return true;
          }
          window.tessoria = {
            post: post,
            query: function (key) { return query.get(key) || ''; },
            sendUserAgent: function () { return post('ua=' + navigator.userAgent); }
          };
          function events() { return query.get('enviar_eventos') === 'true'; }
          function onLoad() {
            var page = document.body.getAttribute('data-page') || '';
            post('cargada=' + page);
            if (events())
              post('evento=impresion&id_campanya=' + encodeURIComponent(query.get('id_campanya') || '')
                + '&id_recurso=' + encodeURIComponent(query.get('id_recurso') || ''));
            var install = document.getElementById('install');
            if (install)
              install.addEventListener('click', function () {
                post('evento=click&app_destino=' + encodeURIComponent(query.get('app_destino') || ''));
              });
          }
          if (document.readyState === 'loading') document.addEventListener('DOMContentLoaded', onLoad);
          else onLoad();
        })();
        """;

    public static string Render(PageContent page)
    {
        var h = HtmlEncoder.Default;
        var strip = page.Layout == PageLayout.Strip;
        var sb = new StringBuilder(4096);
        sb.Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n");
        sb.Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n");
        sb.Append("<title>").Append(h.Encode(page.Title)).Append("</title>\n<style>\n");
        // A strip never scrolls; a full page scrolls when its words do not fit.
        sb.Append(strip ? "html, body { margin: 0; height: 100%; overflow: hidden; }\n" : "html, body { margin: 0; height: 100%; overflow-y: auto; }\n");
        sb.Append("body { font-family: 'DejaVu Sans', Verdana, sans-serif; background: ").Append(h.Encode(page.Background))
            .Append("; color: ").Append(h.Encode(page.Foreground)).Append("; }\n");
        sb.Append("a.install { display: inline-block; background: ").Append(h.Encode(page.Foreground)).Append("; color: ")
            .Append(h.Encode(page.Background)).Append("; text-decoration: none; font-weight: bold; border-radius: 999px; }\n");
        if (strip)
        {
            sb.Append("main { display: flex; align-items: center; gap: 3vw; height: 100%; padding: 0 3vw; box-sizing: border-box; }\n");
            sb.Append("img { height: 80vh; max-width: 30vw; object-fit: cover; border-radius: 8px; }\n");
            sb.Append(".words { flex: 1; min-width: 0; }\n");
            sb.Append("h1 { font-size: 30vh; margin: 0; white-space: nowrap; overflow: hidden; text-overflow: ellipsis; }\n");
            sb.Append("p { font-size: 20vh; margin: 0; white-space: nowrap; overflow: hidden; text-overflow: ellipsis; }\n");
            sb.Append("a.install { font-size: 24vh; padding: 12vh 5vw; }\n");
        }
        else
        {
            sb.Append("main { display: flex; flex-direction: column; align-items: center; justify-content: center; gap: 3vh;"
                + " min-height: 100%; padding: 4vh 8vw; box-sizing: border-box; text-align: center; }\n");
            sb.Append("img { width: 84vw; max-height: 36vh; object-fit: cover; border-radius: 16px; }\n");
            sb.Append("h1 { font-size: 5vh; margin: 0; }\n");
            sb.Append("p { font-size: 2.6vh; line-height: 1.4; margin: 0; }\n");
            sb.Append("a.install { font-size: 3.2vh; padding: 2vh 10vw; }\n");
        }
        sb.Append("</style>\n<script src=\"").Append(h.Encode(page.Bridge)).Append("\"></script>\n</head>\n");
        sb.Append("<body data-page=\"").Append(h.Encode(page.PageName)).Append("\">\n<main>\n");
        if (strip)
        {
            if (page.Image != null)
                sb.Append("<img src=\"").Append(h.Encode(page.Image)).Append("\" alt=\"\">\n");
            sb.Append("<div class=\"words\"><h1>").Append(h.Encode(page.Heading)).Append("</h1><p>").Append(h.Encode(page.Text)).Append("</p></div>\n");
        }
        else
        {
            sb.Append("<h1>").Append(h.Encode(page.Heading)).Append("</h1>\n");
            if (page.Image != null)
                sb.Append("<img src=\"").Append(h.Encode(page.Image)).Append("\" alt=\"\">\n");
            sb.Append("<p>").Append(h.Encode(page.Text)).Append("</p>\n");
        }
        if (page.Link != null)
            sb.Append("<a id=\"install\" class=\"install\" href=\"").Append(h.Encode(page.Link)).Append("\">")
                .Append(h.Encode(page.LinkText ?? "Install")).Append("</a>\n");
        sb.Append("</main>\n</body>\n</html>\n");
        return sb.ToString();
    }
}
