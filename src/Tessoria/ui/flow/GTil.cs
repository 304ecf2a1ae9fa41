using System.Collections;
using System.Text.Json;
using Tessoria.Engine.Core;
using Tessoria.Engine.Net;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;

namespace Tessoria.Game.UI.Flow;

/// <summary>
/// Fetches the small settings document and keeps its six string members in the engine's preference store,
/// as plain strings under the same keys. Nothing waits for it; a failed, empty or malformed document stores
/// nothing.
/// </summary>
public static class GTil
{
    public const string SETTINGS_PATH = "games/cellora_analytic.txt";

    private const string DOCUMENT = "settings document";

    /// <summary>The longest value a member may store, in characters; a longer member is refused.</summary>
    public const int MAX_VALUE_LENGTH = 512;

    /// <summary>
    /// The longest document read, in characters: room for the six members at their longest and a little more.
    /// A longer one is refused unread. At most the six members are stored from one document, whatever it holds.
    /// </summary>
    public const int MAX_DOCUMENT_LENGTH = 8192;

    /// <summary>The members kept, in the order they are stored.</summary>
    public static readonly string[] KEYS = PrefKeys.SETTINGS_DOCUMENT;

    /// <summary>
    /// The server the document is read from. Null: the deployment settings' host is used; empty (there or
    /// here): no request is made.
    /// </summary>
    public static string? host { get => hostSlot.Value; set => hostSlot.Value = value; }
    private static readonly HostSlot<string?> hostSlot = new();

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
    /// a string that is no valid text, or a value longer than <see cref="MAX_VALUE_LENGTH"/> is logged and
    /// skipped; the others are stored. A document longer than <see cref="MAX_DOCUMENT_LENGTH"/> stores nothing.
    /// </summary>
    internal static bool Store(string text)
    {
        if (text.Length > MAX_DOCUMENT_LENGTH)
        {
            Log.Error(DOCUMENT + " is " + text.Length + " characters long, more than " + MAX_DOCUMENT_LENGTH + "; nothing stored");
            return false;
        }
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
                            Keep(key, JsonInput.String(member, DOCUMENT + " member '" + key + "'"));
                            break;
                        case JsonValueKind.Number:
                        case JsonValueKind.True:
                        case JsonValueKind.False:
                            Keep(key, member.GetRawText());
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

    private static void Keep(string key, string value)
    {
        if (value.Length > MAX_VALUE_LENGTH)
        {
            Log.Error(DOCUMENT + " member '" + key + "' is " + value.Length + " characters long, more than " + MAX_VALUE_LENGTH + "; skipped");
            return;
        }
        PlayerPrefs.SetString(key, value);
    }
}
