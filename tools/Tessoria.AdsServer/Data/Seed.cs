/*
 * Turns a JSON seed file and the images it names into checked, in-memory records. Load parses the
 * text, then hands the root to a SeedReader that fills the lists of one Seed section by section
 * and stops at the first fault by throwing, so no half-filled Seed is returned. Images are read
 * while the records that name them are built, and the fingerprint is computed last because it
 * covers both the text and those images. JSON that is only passed on is kept as raw text, while
 * fields with a meaning here are checked one by one.
 */
using System.Globalization;
using System.Text.Json;

namespace Tessoria.AdsServer.Data;

/// <summary>The seed file, read and checked before anything of it reaches the database.</summary>
/// <remarks>
/// Layout (see the seed.json that ships with the server):
/// "applications": configuration objects as the game reads them, each with a whole-number "id";
/// "adNetwork": {"fillRates": {format: 0..1}, "creatives": [...]};
/// "campaigns": [...] with their "recursos"; "settingsDocument": the object served as the settings document.
/// Images are file names in the "images" folder beside the seed. "{base}" in an address stands for the server's
/// own address.
/// </remarks>
internal sealed class Seed
{
    /// <summary>
    /// The CHECK constraints in both providers' schemas list the same three values, so a new format
    /// also needs a migration there. The comparison is exact: "Banner" is refused.
    /// </summary>
    public static readonly string[] FORMATS = ["banner", "interstitial", "rewarded"];

    public List<SeedApplication> Applications { get; } = [];
    /// <summary>
    /// Holds only the formats the seed lists; one it leaves out has no entry here rather than a
    /// default rate.
    /// </summary>
    public Dictionary<string, double> FillRates { get; } = [];
    public List<SeedCreative> Creatives { get; } = [];
    public List<SeedCampaign> Campaigns { get; } = [];
    public List<(string key, string json)> SettingsDocument { get; } = [];
    /// <summary>
    /// Keyed by bare file name, compared by exact case. The content type comes from the file's
    /// bytes, not its extension.
    /// </summary>
    public Dictionary<string, (string contentType, byte[] data)> Images { get; } = new(StringComparer.Ordinal);

    /// <summary>A hash of the seed's text and images: a changed seed is loaded again on the next start.</summary>
    public string Fingerprint { get; private set; } = "";

    /// <summary>Reads and checks a seed file; any fault throws <see cref="SeedException"/> naming the file and the place.</summary>
    public static Seed Load(string file)
    {
        string text;
        try
        {
            // The whole text is kept because the fingerprint is taken over it below, so changing a
            // comment or a blank in the seed also changes the fingerprint.
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SeedException(file + ": cannot be read (" + e.Message + ")");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new SeedException(file + ": not valid JSON (" + e.Message + ")");
        }
        // The elements handed to the reader are valid only until the document is disposed. What
        // the seed keeps are strings and numbers copied out of them, so it outlives the document.
        using (doc)
        {
            var seed = new Seed();
            // Images beside the seed first, then those that ship with the server (a test's edited copy of the seed
            // in a temporary folder still finds them).
            string[] imageDirs = [Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file)) ?? ".", "images"), AdsServerOptions.ImagesDir];
            var reader = new SeedReader(file, imageDirs, seed);
            // Must run before the hash: it is what fills the image table that the loop below goes
            // through.
            reader.Read(doc.RootElement);
            using var sha = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes(text));
            // Sorted by name so that the hash does not depend on the order in which the images
            // were loaded. Only loaded images count; an unused file in the folder does not change
            // the result.
            foreach (var (name, image) in seed.Images.OrderBy(i => i.Key, StringComparer.Ordinal))
            {
                sha.AppendData(System.Text.Encoding.UTF8.GetBytes(name));
                sha.AppendData(image.data);
            }
            seed.Fingerprint = Convert.ToHexString(sha.GetHashAndReset());
            return seed;
        }
    }

    /// <summary>
    /// Walks the parsed document and adds to the seed it is given. Each check carries the place it
    /// is looking at, such as "campaigns[0].recursos[2]", so that a message points to the faulty
    /// entry.
    /// </summary>
    private sealed class SeedReader(string file, string[] imageDirs, Seed seed)
    {
        public void Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("$", "the seed must be a JSON object");
            var ids = new HashSet<int>();
            foreach (var (app, i) in Array(root, "applications", "$"))
            {
                var at = "applications[" + i + "]";
                if (app.ValueKind != JsonValueKind.Object)
                    throw Fail(at, "an application must be an object");
                // A fraction such as 1.5 or a number beyond 32 bits is refused here.
                if (!app.TryGetProperty("id", out var idNode) || !idNode.TryGetInt32(out var id))
                    throw Fail(at, "\"id\" must be a whole number");
                // The id is the primary key of the applications table, so a repeat is caught here,
                // where its place can still be named.
                if (!ids.Add(id))
                    throw Fail(at, "application " + id + " is listed twice");
                var settings = new List<(string, string)>();
                var placements = new List<string>();
                foreach (var member in app.EnumerateObject())
                {
                    // The id travels as a field of its own and is left out of the settings.
                    if (member.NameEquals("id"))
                        continue;
                    // The array is split into one raw JSON text per placement, in document order.
                    // When the member is something else, such as null, it goes to the settings as
                    // written, so the odd value is preserved.
                    if (member.NameEquals("ubicaciones") && member.Value.ValueKind == JsonValueKind.Array)
                        placements.AddRange(member.Value.EnumerateArray().Select(p => p.GetRawText()));
                    else
                        settings.Add((member.Name, member.Value.GetRawText()));
                }
                seed.Applications.Add(new SeedApplication(id, settings, placements));
            }

            // The section may be missing, but an explicit null is refused because its kind is not
            // an object. The array helper differs: it takes null as empty.
            if (root.TryGetProperty("adNetwork", out var net))
            {
                if (net.ValueKind != JsonValueKind.Object)
                    throw Fail("adNetwork", "must be an object");
                if (net.TryGetProperty("fillRates", out var rates))
                {
                    if (rates.ValueKind != JsonValueKind.Object)
                        throw Fail("adNetwork.fillRates", "must be an object of format: rate");
                    foreach (var rate in rates.EnumerateObject())
                    {
                        var at = "adNetwork.fillRates." + rate.Name;
                        if (!FORMATS.Contains(rate.Name))
                            throw Fail(at, "the formats are " + string.Join(", ", FORMATS));
                        // The kind is tested first because GetDouble throws on anything but a
                        // number. Both ends are allowed: 0 and 1 pass, 1.01 does not.
                        if (rate.Value.ValueKind != JsonValueKind.Number || rate.Value.GetDouble() is < 0 or > 1)
                            throw Fail(at, "a fill rate is a number from 0 to 1");
                        seed.FillRates[rate.Name] = rate.Value.GetDouble();
                    }
                }
                var creativeIds = new HashSet<int>();
                foreach (var (c, i) in Array(net, "creatives", "adNetwork"))
                {
                    var at = "adNetwork.creatives[" + i + "]";
                    if (c.ValueKind != JsonValueKind.Object)
                        throw Fail(at, "a creative must be an object");
                    if (!c.TryGetProperty("id", out var idNode) || !idNode.TryGetInt32(out var id) || id < 1)
                        throw Fail(at, "\"id\" must be a whole number above 0");
                    if (!creativeIds.Add(id))
                        throw Fail(at, "creative " + id + " is listed twice");
                    // A missing format is read as an empty text, which is not in the list, so it
                    // fails the same check as a misspelt one.
                    var format = Text(c, "format", at);
                    if (!FORMATS.Contains(format))
                        throw Fail(at, "\"format\" must be one of " + string.Join(", ", FORMATS));
                    var click = Text(c, "click", at);
                    if (!IsWebAddress(click))
                        throw Fail(at, "\"click\" must be an http or https address (or start with {base})");
                    // Title and text may be missing and are then empty. The colours may not, and
                    // the image is optional.
                    seed.Creatives.Add(new SeedCreative(id, format, Text(c, "title", at), Text(c, "text", at),
                        Colour(c, "background", at), Colour(c, "foreground", at), Image(c, at), click));
                }
            }

            var campaignIds = new HashSet<string>(StringComparer.Ordinal);
            foreach (var (c, i) in Array(root, "campaigns", "$"))
            {
                var at = "campaigns[" + i + "]";
                if (c.ValueKind != JsonValueKind.Object)
                    throw Fail(at, "a campaign must be an object");
                var id = Text(c, "_id", at);
                // Ids are compared by exact case, so "A1" and "a1" are two campaigns.
                if (id.Length == 0 || !campaignIds.Add(id))
                    throw Fail(at, "\"_id\" must be a text of its own");
                if (!c.TryGetProperty("id_app", out var appNode) || !appNode.TryGetInt32(out var idApp))
                    throw Fail(at, "\"id_app\" must be a whole number");
                var install = Text(c, "enlace", at);
                if (!IsWebAddress(install))
                    throw Fail(at, "\"enlace\" must be an http or https address (or start with {base})");
                var resources = new List<SeedResource>();
                // Created anew for each campaign: two campaigns may both have a resource "r1", but
                // one campaign may not have it twice.
                var resourceIds = new HashSet<string>(StringComparer.Ordinal);
                foreach (var (r, j) in Array(c, "recursos", at))
                {
                    var rat = at + ".recursos[" + j + "]";
                    if (r.ValueKind != JsonValueKind.Object)
                        throw Fail(rat, "a resource must be an object");
                    var rid = Text(r, "id", rat);
                    if (rid.Length == 0 || !resourceIds.Add(rid))
                        throw Fail(rat, "\"id\" must be a text of its own within the campaign");
                    // Missing and null both give null, which the url column allows; an empty text
                    // stays an empty text. Any other kind is refused by the text helper.
                    string? url = r.TryGetProperty("url", out var u) && u.ValueKind != JsonValueKind.Null ? Text(r, "url", rat) : null;
                    resources.Add(new SeedResource(rid, url, Text(r, "tipo", rat), Text(r, "plataforma", rat)));
                }
                // A missing list of countries, languages or categories becomes an empty one, which
                // matches every request.
                seed.Campaigns.Add(new SeedCampaign(id, idApp, Text(c, "nombre", at), Text(c, "texto", at), Image(c, at, "imagen"),
                    install, Strings(c, "paises", at), Strings(c, "idiomas", at), Strings(c, "categorias", at), resources));
            }

            if (root.TryGetProperty("settingsDocument", out var settingsDocument))
            {
                if (settingsDocument.ValueKind != JsonValueKind.Object)
                    throw Fail("settingsDocument", "must be an object");
                foreach (var member in settingsDocument.EnumerateObject())
                    seed.SettingsDocument.Add((member.Name, member.Value.GetRawText()));
            }

            // These two are loaded even when no record names them, so a seed without them in
            // either folder is refused.
            foreach (var name in new[] { "house-default.png", "privacy.png" })
                LoadImage(name, "the pages");
        }

        /// <summary>
        /// Pairs each element with its index for use in messages. A missing or null member gives an
        /// empty list, so sections are optional. The parent must be an object, which callers check
        /// first, as TryGetProperty throws on other kinds.
        /// </summary>
        private List<(JsonElement, int)> Array(JsonElement parent, string key, string at)
        {
            if (!parent.TryGetProperty(key, out var node) || node.ValueKind == JsonValueKind.Null)
                return [];
            if (node.ValueKind != JsonValueKind.Array)
                throw Fail(at + "." + key, "must be an array");
            return node.EnumerateArray().Select((e, i) => (e, i)).ToList();
        }

        /// <summary>
        /// Missing and null both become an empty text, so a caller that needs a value has to test
        /// the result itself.
        /// </summary>
        private string Text(JsonElement parent, string key, string at)
        {
            if (!parent.TryGetProperty(key, out var node) || node.ValueKind == JsonValueKind.Null)
                return "";
            if (node.ValueKind != JsonValueKind.String)
                throw Fail(at + "." + key, "must be a text");
            return node.GetString()!;
        }

        /// <summary>
        /// The list itself may be missing or null, but its entries may not: ["es", null] under
        /// "paises" fails at "paises[1]".
        /// </summary>
        private List<string> Strings(JsonElement parent, string key, string at)
        {
            var list = new List<string>();
            foreach (var (node, i) in Array(parent, key, at))
            {
                if (node.ValueKind != JsonValueKind.String)
                    throw Fail(at + "." + key + "[" + i + "]", "must be a text");
                list.Add(node.GetString()!);
            }
            return list;
        }

        private string Colour(JsonElement parent, string key, string at)
        {
            var v = Text(parent, key, at);
            // The length test comes first, so a missing colour never reaches v[0]. "#fff" fails on
            // its length of 4; the hex style alone accepts no sign, blank or "0x".
            if (v.Length != 7 || v[0] != '#' || !int.TryParse(v.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
                throw Fail(at + "." + key, "a colour is written #RRGGBB");
            // Stored in one spelling: "#ff8800" becomes "#FF8800".
            return v.ToUpperInvariant();
        }

        /// <summary>
        /// Returns null when no image is named. Otherwise the file is loaded before the name is
        /// returned, so the name has an entry for the creatives' and campaigns' references to
        /// images(name).
        /// </summary>
        private string? Image(JsonElement parent, string at, string key = "image")
        {
            var name = Text(parent, key, at);
            if (name.Length == 0)
                return null;
            LoadImage(name, at + "." + key);
            return name;
        }

        private void LoadImage(string name, string at)
        {
            // An image shared by several records is read and checked once.
            if (seed.Images.ContainsKey(name))
                return;
            // A bare file name: the seed cannot reach outside its images folder.
            if (name != Path.GetFileName(name) || name.StartsWith('.'))
                throw Fail(at, "an image is a file name in the images folder, not '" + name + "'");
            // Folders are tried in order, so a file beside the seed wins over a shipped one of the
            // same name.
            var path = imageDirs.Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
            if (path == null)
                throw Fail(at, "image '" + name + "' is in none of " + string.Join(", ", imageDirs.Distinct()));
            byte[] data;
            try
            {
                data = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SeedException(file + ": " + at + ": image '" + path + "' cannot be read (" + e.Message + ")");
            }
            var type = ImageType(data);
            if (type == null)
                throw Fail(at, "image '" + name + "' is neither a PNG nor a JPEG file");
            // Stored only after the checks have passed; a JPEG named "x.png" is recorded as
            // image/jpeg.
            seed.Images[name] = (type, data);
        }

        /// <summary>
        /// Builds the exception without throwing it; callers write "throw Fail(...)", so the
        /// compiler knows that the path ends there.
        /// </summary>
        private SeedException Fail(string at, string message) => new(file + ": " + at + ": " + message);
    }

    /// <summary>"image/png" or "image/jpeg" by the file's first bytes, else null.</summary>
    public static string? ImageType(ReadOnlySpan<byte> data) =>
        data.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]) ? "image/png"
        : data.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]) ? "image/jpeg"
        : null;

    /// <summary>An absolute http or https address, or one relative to the server ("{base}...").</summary>
    public static bool IsWebAddress(string address) =>
        address.StartsWith(BASE, StringComparison.Ordinal)
        || (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps));

    /// <summary>Stands for the server's own address (ending in "/") in the seed's addresses.</summary>
    public const string BASE = "{base}";
}

/// <summary>
/// Settings and placements are raw JSON texts: a string value still has its quotes. The id is in
/// neither list.
/// </summary>
internal sealed record SeedApplication(int Id, List<(string key, string json)> Settings, List<string> Placements);

internal sealed record SeedCreative(int Id, string Format, string Title, string Text, string Background, string Foreground, string? Image, string Click);

/// <summary>
/// The position of a resource in its list is the order in the seed.
/// </summary>
internal sealed record SeedCampaign(string Id, int IdApp, string Name, string Text, string? Image, string Install,
    List<string> Countries, List<string> Languages, List<string> Categories, List<SeedResource> Resources);

internal sealed record SeedResource(string Id, string? Url, string Kind, string Platform);

/// <summary>A seed file that cannot be used; the message names the file and what is wrong.</summary>
public sealed class SeedException(string message) : Exception(message);
