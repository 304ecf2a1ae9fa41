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

    /// <summary>The members kept, in the order they are stored.</summary>
    public static readonly string[] KEYS = { "ba", "ia", "ra", "bi", "ii", "ri" };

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

    /// <summary>Stores the six members of a document; true when it was a JSON object.</summary>
    internal static bool Store(string text)
    {
        JsonDocument document;
        try { document = JsonDocument.Parse(text); }
        catch (JsonException e)
        {
            Log.Error("settings document is not JSON: " + e.Message);
            return false;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error("settings document is not a JSON object");
                return false;
            }
            foreach (var key in KEYS)
            {
                if (!root.TryGetProperty(key, out var member)) continue;
                switch (member.ValueKind)
                {
                    case JsonValueKind.Null:
                    case JsonValueKind.Undefined:
                        continue;
                    case JsonValueKind.String:
                        PlayerPrefs.SetString(key, member.GetString()!);
                        break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False:
                        PlayerPrefs.SetString(key, member.GetRawText());
                        break;
                    default:
                        Log.Error("settings member '" + key + "' is not a plain value; skipped");
                        break;
                }
            }
            return true;
        }
    }
}
