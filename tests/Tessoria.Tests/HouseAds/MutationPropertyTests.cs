/*
 * Feeds damaged JSON to the catalogue and settings readers with CsCheck. Mutations turns a good
 * text into a generator of altered ones, and Sample runs the test body on each; an exception or a
 * failed assertion there fails the test.
 */
using CsCheck;
using Tessoria.AdFramework.Analytics;
using Tessoria.AdFramework.HouseAds;

namespace Tessoria.Tests.HouseAds;

/// <summary>
/// Thousands of catalogue bodies and settings documents made by cutting, repeating and changing characters
/// of good ones: whatever arrives, the routines that read them return (or keep what they had) and never throw.
/// </summary>
public sealed class MutationPropertyTests
{
    private const int RUNS = 3000;

    /// <summary>
    /// Mixes the shapes the reader meets: resources as an array, as a keyed object and as an empty
    /// list, ids as text, number and null.
    /// </summary>
    private const string Catalogue =
        "[{\"_id\":\"a\",\"id_app\":2,\"recursos\":[{\"id\":\"b\",\"url\":\"http://127.0.0.1:9/b.html?x=1\",\"tipo\":\"Banner\",\"plataforma\":\"Android\"}," +
        "{\"id\":\"i\",\"url\":\"promo/page.html\",\"tipo\":\"Interstitial\"},{\"id\":\"v\",\"url\":\"../v.html\",\"tipo\":\"Incentivado\"}]}," +
        "{\"_id\":7,\"id_app\":\"3.5\",\"recursos\":{\"k\":{\"id\":null,\"tipo\":\"Nativo\"}}},{\"_id\":\"c\",\"recursos\":[]}]";

    private const string Settings =
        "{\"adsServer\":\"http://127.0.0.1:8642/\",\"analyticsServer\":\"http://127.0.0.1:8642/\",\"webHost\":\"http://127.0.0.1:8642/\",\"AppID\":1,\"VersionCode\":2}";

    /// <summary>
    /// Mostly characters with a meaning in JSON or in addresses, along with a NUL and half of a
    /// surrogate pair, which is not valid text by itself.
    /// </summary>
    private static readonly char[] Noise = ['{', '}', '[', ']', '"', ':', ',', '\\', '0', '-', 'e', ' ', '\u0000', '\ud800', 'n', '.', '/', '?', '&'];

    /// <summary>A text changed at a few places: a character replaced, removed, or a piece repeated or cut off.</summary>
    private static Gen<string> Mutations(string seed) =>
        Gen.Select(Gen.Int[0, 4], Gen.Int[0, seed.Length], Gen.Int[0, seed.Length], Gen.Int[0, Noise.Length - 1]).Array[1, 6].Select(edits =>
        {
            var s = seed;
            // One to six edits, each applied to the result of the one before.
            foreach (var (kind, at, other, noise) in edits)
            {
                // Positions were drawn for the seed's length, but earlier edits may have shortened
                // the text. After a cut to 10 characters, position 50 becomes 10.
                var i = Math.Min(at, s.Length);
                var j = Math.Min(other, s.Length);
                // Kind 2 doubles the piece between the two positions: "abcd" with 1 and 3 becomes
                // "abcbcd". Replacing at the very end simply appends.
                s = kind switch
                {
                    0 => s[..i] + Noise[noise] + s[Math.Min(i + 1, s.Length)..],
                    1 => s[..i] + s[Math.Min(i + 1, s.Length)..],
                    2 => s[..Math.Min(i, j)] + s[Math.Min(i, j)..Math.Max(i, j)] + s[Math.Min(i, j)..],
                    3 => s[..i],
                    _ => s[..i] + Noise[noise] + s[i..],
                };
            }
            return s;
        });

    [Fact]
    public void Mutated_catalogues_never_throw_and_leave_only_campaigns_with_resources()
    {
        // One bed serves all samples, hence the single thread below. A rejected body leaves the
        // previous catalogue in place, and the checks then apply to that one.
        using var bed = new HouseAdsBed("", "http://127.0.0.1:9/", ["puzzle"]);
        Mutations(Catalogue).Sample(body =>
        {
            bed.adapter.LeerCatalogo(body);
            if (bed.adapter.campanyas is { } c)
            {
                Assert.NotEmpty(c);
                // Null entries are skipped because a campaign without resources leaves nulls from
                // its place onwards.
                Assert.All(c.Where(x => x != null), x => Assert.NotEmpty(x!.recursos));
                // The rotation copes with whatever was read.
                bed.adapter.indiceCampanya = 0;
                _ = bed.adapter.DireccionCampanyas();
            }
        }, iter: RUNS, threads: 1);
    }

    [Fact]
    public void Mutated_settings_documents_never_throw_and_give_usable_settings()
    {
        Mutations(Settings).Sample(doc =>
        {
            var framework = FrameworkSettings.Parse(doc, out _);
            Assert.NotNull(framework.analyticsServer);
            Assert.NotNull(framework.webHost);
            // The address is discarded; the point is that whatever webHost was accepted can be
            // combined with a page without throwing.
            _ = FrameworkSettings.Under(framework.webHost, OvNuestraController.PAGINA_INTER);
        }, iter: RUNS, threads: 1);
    }
}
