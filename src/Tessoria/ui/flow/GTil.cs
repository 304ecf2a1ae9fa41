using System.Collections;
using System.Text.Json;
using Tessoria.Engine;

namespace Tessoria;

/// <summary>
/// Fetches the small settings document and keeps its six string members in the engine's preference store,
/// as plain strings under the same keys. Nothing waits for it; a failed, empty or malformed document stores
/// nothing.
/// </summary>
public static class GTil
{
    public const string SETTINGS_PATH = "games/cellora_analytic.txt";

    private const string DOCUMENT = "settings document";

    /// <summary>The members kept, in the order they are stored.</summary>
    public static readonly string[] KEYS = PrefKeys.SETTINGS_DOCUMENT;

    /// <summary>
    /// The server the document is read from. Null: the deployment settings' host is used; empty (there or
    /// here): no request is made.
    /// </summary>
    public static string? host;

    /// <summary>The document's address on the configured server, or null when no server is set.</summary>
    public static string? Address
    {
        get
        {
            var server = host ?? DeploymentSettings.Current.settingsDocumentHost;
            if (string.IsNullOrWhiteSpace(server)) return null;
            return server.Trim().TrimEnd('/') + "/" + SETTINGS_PATH;
        }
    }

    /// <summary>Starts the fetch as a routine of the host (it ends with the host).</summary>
    public static void Init(Behaviour owner)
    {
        var address = Address;
        if (address == null || !owner.IsAlive() || !owner.gameObject.activeInHierarchy) return;
        owner.StartCoroutine(PushInfo(address));
    }

    /// <summary>The routine that requests the document at the address and stores its members.</summary>
    public static IEnumerator PushInfo(string address)
    {
        var request = WebRequest.Get(address);
        yield return request;
        if (request.error != null || string.IsNullOrEmpty(request.text)) yield break;
        Store(request.text);
    }

    /// <summary>
    /// Stores the six members of a document; true when it was a JSON object. A member that is not a plain value,
    /// or a string that is no valid text, is logged and skipped; the others are stored.
    /// </summary>
    internal static bool Store(string text)
    {
        try
        {
            using var document = JsonInput.Parse(text, DOCUMENT);
            var root = JsonInput.Object(document, DOCUMENT);
            foreach (var key in KEYS)
            {
                try
                {
                    if (!JsonInput.TryGetMember(root, key, out var member)) continue;
                    switch (member.ValueKind)
                    {
                        case JsonValueKind.Null:
                        case JsonValueKind.Undefined:
                            continue;
                        case JsonValueKind.String:
                            PlayerPrefs.SetString(key, JsonInput.String(member, DOCUMENT + " member '" + key + "'"));
                            break;
                        case JsonValueKind.Number:
                        case JsonValueKind.True:
                        case JsonValueKind.False:
                            PlayerPrefs.SetString(key, member.GetRawText());
                            break;
                        default:
                            Log.Error(DOCUMENT + " member '" + key + "' is not a plain value; skipped");
                            break;
                    }
                }
                catch (InputFormatException e)
                {
                    Log.Error(e.Message + "; skipped");
                }
            }
            return true;
        }
        catch (InputFormatException e)
        {
            Log.Error(e.Message + "; nothing stored");
            return false;
        }
    }
}
