/*
 * Throws thousands of random texts at the two readers of the ad code, the configuration reader and
 * the creative reader, and checks rules that hold whatever the input. The texts are either valid
 * JSON damaged by Mutate or noise drawn from Alphabet. The configuration test keeps one AdsWorld
 * for its whole run, so each sample first resets the manager, the static adapter table and the
 * recorded calls, and the samples run on a single thread.
 */
using System.Text;
using CsCheck;
using Tessoria.AdFramework.Ads;
using Tessoria.Tests.AdsServer;

namespace Tessoria.Tests.Ads;

/// <summary>Random and mutated configuration answers and creatives: nothing escapes a routine, and a rejected document starts no adapter.</summary>
public sealed class AdsPropertyTests
{
    /// <summary>The shipped application's configuration as the server encloses it, with every kind of value the reader meets.</summary>
    private static readonly string Shipped = "[" + AdsServerFixture.ShippedSeed()["applications"]![0]!.ToJsonString() + "]";

    /// <summary>
    /// Holds JSON punctuation, digits, an exponent, the letters of true, false and null, and those
    /// of "px", so that noise often comes close to real syntax. A repeated character, such as the
    /// space or x, is drawn more often.
    /// </summary>
    private const string Alphabet = "[]{}\",:-x px0123456789.eE+ tfnrueals\\/abcINTERbanner";

    /// <summary>Replaces, inserts, deletes or duplicates pieces of a valid answer.</summary>
    private static string Mutate(string text, int seed, int count)
    {
        // The seed comes from the generator, so the same seed and count rebuild the same damaged
        // text when a failing sample is replayed.
        var random = new Random(seed);
        var sb = new StringBuilder(text);
        // Deletions can empty the text, and indexing an empty builder would throw, so the loop
        // ends there.
        for (var i = 0; i < count && sb.Length > 0; i++)
        {
            var at = random.Next(sb.Length);
            switch (random.Next(5))
            {
                case 0: sb.Remove(at, Math.Min(sb.Length - at, 1 + random.Next(6))); break;
                case 1: sb.Insert(at, Alphabet[random.Next(Alphabet.Length)]); break;
                case 2: sb[at] = Alphabet[random.Next(Alphabet.Length)]; break;
                case 3:
                    var len = Math.Min(sb.Length - at, 1 + random.Next(20));
                    sb.Insert(random.Next(sb.Length), sb.ToString(at, len));
                    break;
                default:
                    // Replacement values with an unfit type, an empty content or an extreme size;
                    // 1e400, for one, is beyond the range of a double.
                    var values = new[] { "null", "0", "\"\"", "[]", "{}", "[\"\"]", "[0]", "\"7\"", "-1", "1e400", "true", "\"320 x 50 px\"" };
                    var colon = sb.ToString().IndexOf(':', at);
                    // This leaves the switch, not the loop: with no colon after the chosen point
                    // the round changes nothing.
                    if (colon < 0) break;
                    var end = colon + 1;
                    while (end < sb.Length && sb[end] is not (',' or '}' or ']')) end++;
                    // The replaced value ends at the first comma or closing bracket, so "a":5, can
                    // become "a":null, and stay valid, while an array of two loses only its first
                    // half and breaks the document.
                    sb.Remove(colon + 1, end - colon - 1).Insert(colon + 1, values[random.Next(values.Length)]);
                    break;
            }
        }
        return sb.ToString();
    }

    private static readonly Gen<string> Bodies = Gen.OneOf(
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[1, 6], (seed, count) => Mutate(Shipped, seed, count)),
        Gen.String[Gen.Char[Alphabet], 0, 120]);

    [Fact]
    public void No_configuration_answer_escapes_the_reader_and_a_rejected_one_starts_no_adapter()
    {
        using var w = new AdsWorld();
        var adapter = RecordingAdapter.On("Admob");
        w.StartWith(null, adapter);
        var applied = 0;
        Bodies.Sample(body =>
        {
            w.publi.inicializarVariablesPorDefecto();
            PubliController.manejadoresRedes = new();
            adapter.calls.Clear();
            var seen = w.log.Lines.Count;

            var ok = w.publi.AplicarConfiguracion(body);

            Assert.DoesNotContain(w.log.Lines.Skip(seen), l => l.text.Contains("(unexpected", StringComparison.Ordinal));
            Assert.Equal(ok ? new[] { "inicializar" } : [], adapter.calls);
            // A rejection can leave some orders already replaced while the placement records stay,
            // so the shared-list check below is made for applied documents only.
            if (!ok) return;
            applied++;
            // Entries are replaced, never added, and each order stays the placement's own.
            foreach (var (orders, placements) in new[]
            {
                (w.publi.ordenBanners, PubliController.ubicacionesBanners), (w.publi.ordenInters, PubliController.ubicacionesInters),
                (w.publi.ordenIncentivados, PubliController.ubicacionesIncentivados), (w.publi.ordenNativos, PubliController.ubicacionesNativos),
            })
            {
                Assert.Single(orders);
                Assert.Same(orders[0], Assert.Single(placements).orden);
            }
        }, iter: 4000, threads: 1);
        // The mutations keep enough documents whole for the applied path to be exercised too.
        Assert.True(applied > 50, applied + " applied");
    }

    private static bool IsWebAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private const string Creative =
        "{\"title\":\"Hex Rush\",\"text\":\"Race\",\"background\":\"#1E6FD9\",\"foreground\":\"#FFFFFF\",\"image\":\"http://127.0.0.1/i.png\",\"click\":\"https://example.com/x\"}";

    [Fact]
    public void No_creative_answer_escapes_the_reader_and_what_it_accepts_is_safe_to_show()
    {
        // The extra characters let noise form pieces of colours and addresses.
        Gen.OneOf(
            Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[1, 6], (seed, count) => Mutate(Creative, seed, count)),
            Gen.String[Gen.Char[Alphabet + "#:/htps"], 0, 120])
        .Sample(text =>
        {
            var creative = Tessoria.Engine.Ads.Http.Creative.Parse(text, out var error);
            // Exactly one of the two must be null: a creative without an error, or an error
            // without a creative.
            Assert.True((creative == null) != (error == null), text);
            if (creative == null) return;
            Assert.True(IsWebAddress(creative.click), creative.click);
            // The image may be empty, but the click address may not.
            Assert.True(creative.image.Length == 0 || IsWebAddress(creative.image), creative.image);
            Assert.Equal(1f, creative.background.a);
        }, iter: 4000, threads: 1);
    }
}
