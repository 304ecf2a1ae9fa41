/*
 * Tests CPlayerPrefs, the typed layer over the engine's PlayerPrefs. It normally enciphers a value
 * with a password that depends on the key and stores it as Base64 text; doubles stay plain, and
 * with encipherment off ints and bools become engine ints. Many tests write through one layer and
 * read through the other, to see the stored form or to plant a damaged one. Both layers are
 * static, so a new HeadlessHost is built before each case.
 */
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Storage;
using Tessoria.Game.Progress;

namespace Tessoria.Tests.Progress;

public sealed class CPlayerPrefsTests
{
    public CPlayerPrefsTests() => new HeadlessHost();

    [Fact]
    public void Absent_keys_read_as_the_given_default_or_the_type_default_and_stay_absent()
    {
        Assert.Equal(7, CPlayerPrefs.GetInt("k", 7));
        Assert.Equal(0, CPlayerPrefs.GetInt("k"));
        Assert.Equal(-8L, CPlayerPrefs.GetLong("k", -8L));
        Assert.Equal(0L, CPlayerPrefs.GetLong("k"));
        Assert.Equal(2.5f, CPlayerPrefs.GetFloat("k", 2.5f));
        Assert.Equal(0f, CPlayerPrefs.GetFloat("k"));
        Assert.True(float.IsNaN(CPlayerPrefs.GetFloat("k", float.NaN)));
        Assert.Equal("d", CPlayerPrefs.GetString("k", "d"));
        Assert.Equal("", CPlayerPrefs.GetString("k"));
        Assert.True(CPlayerPrefs.GetBool("k", true));
        Assert.False(CPlayerPrefs.GetBool("k", false));
        Assert.Equal(0.1, CPlayerPrefs.GetDouble("k", 0.1));
        Assert.Equal(0d, CPlayerPrefs.GetDouble("k"));
        // Checked after all the reads above: falling back to a default must not store it, in
        // either layer.
        Assert.False(CPlayerPrefs.HasKey("k"));
        Assert.False(PlayerPrefs.HasKey("k"));
    }

    /// <summary>
    /// The type of each literal picks the accessor pair under test, so the suffixes matter: 0.1f
    /// goes through the float methods and 0.1 through the double ones. 1L &lt;&lt; 40 lies outside
    /// the int range and would expose a long that is cut to 32 bits.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        0, -1, int.MinValue, int.MaxValue,
        long.MinValue, 1L << 40,
        0.1f, -3.25e-12f, float.MaxValue,
        "", "level_data {\"a\":[1,2]}", "ñ ¿ 🎲",
        true, false,
        0.1, double.MaxValue, -double.Epsilon, double.NaN,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_type_reads_back_after_a_reopen_from_the_file(object value)
    {
        using var folder = new TempFolder();
        PlayerPrefs.UseFolder(folder.Path);
        Set("v", value);
        CPlayerPrefs.Save();

        // Opening the same folder again makes the read below come from the saved file and not from
        // the values still in memory.
        PlayerPrefs.UseFolder(folder.Path);

        // The boxed values are compared by type and value, and through Equals NaN matches NaN, so
        // that row needs no special case.
        Assert.Equal(value, Get("v", value));
    }

    /// <summary>
    /// The rows 2 and -1 show that the test is equality with 1 and not "anything but 0".
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_bool_is_true_exactly_when_the_stored_int_is_1(int stored, bool expected)
    {
        CPlayerPrefs.SetInt("b", stored);
        // The default is the opposite of the expected answer, so a read that fell back to it would
        // fail.
        Assert.Equal(expected, CPlayerPrefs.GetBool("b", !expected));
    }

    [Fact]
    public void A_bool_is_stored_as_the_int_1_or_0()
    {
        CPlayerPrefs.SetBool("t", true);
        CPlayerPrefs.SetBool("f", false);
        Assert.Equal(1, CPlayerPrefs.GetInt("t"));
        // The default of 9 tells a stored 0 from an absent key.
        Assert.Equal(0, CPlayerPrefs.GetInt("f", 9));
    }

    [Fact]
    public void Doubles_are_stored_as_plain_round_trip_text_and_the_rest_only_enciphered()
    {
        CPlayerPrefs.SetDouble("d", 1.0 / 3);
        CPlayerPrefs.SetInt("i", 1234567);
        CPlayerPrefs.SetString("s", "visible?");

        Assert.True(CPlayerPrefs.HasKey("d"));
        Assert.True(CPlayerPrefs.HasKey("i"));
        var rawDouble = PlayerPrefs.GetString("d");
        // Exact equality on purpose: the text must carry enough digits to give back the same
        // double, which 1/3 shows well.
        Assert.Equal(1.0 / 3, double.Parse(rawDouble, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(CPlayerPrefs.DoubleToString(1.0 / 3), rawDouble);
        foreach (var (key, plain) in new[] { ("i", "1234567"), ("s", "visible?") })
        {
            var raw = PlayerPrefs.GetString(key);
            Assert.DoesNotContain(plain, raw, StringComparison.Ordinal);
            // Base64 decodes to at most three bytes for four characters, so a buffer as long as
            // the text is large enough.
            Assert.True(Convert.TryFromBase64String(raw, new byte[raw.Length], out _), "stored text is Base64");
        }
        // The key holds text, so the engine's own int read gives the default and not 1234567.
        Assert.Equal(0, PlayerPrefs.GetInt("i", 0));
    }

    /// <summary>
    /// Stored texts cannot be compared to find out whether a value changed: equal values give
    /// different texts.
    /// </summary>
    [Fact]
    public void The_same_value_enciphers_differently_each_time_and_still_reads_back()
    {
        CPlayerPrefs.SetInt("a", 5);
        var first = PlayerPrefs.GetString("a");
        CPlayerPrefs.SetInt("a", 5);
        Assert.NotEqual(first, PlayerPrefs.GetString("a"));
        Assert.Equal(5, CPlayerPrefs.GetInt("a"));
    }

    [Fact]
    public void A_value_deciphers_only_under_its_own_key_and_salt()
    {
        CPlayerPrefs.SetInt("coins", 999999);
        // Copies the enciphered text unchanged to another key. The password depends on the key, so
        // the copy reads as the default and the error names 'hint'.
        PlayerPrefs.SetString("hint", PlayerPrefs.GetString("coins"));

        using var log = new LogCapture();
        Assert.Equal(5, CPlayerPrefs.GetInt("hint", 5));
        Assert.Contains(log.Errors, e => e.Contains("'hint'", StringComparison.Ordinal));

        // The salt is shared static state. A read under another salt fails but leaves the stored
        // text alone, so 999999 is readable again once BuildSalt is back.
        CPlayerPrefs.setSalt(12345);
        Assert.Equal(-1, CPlayerPrefs.GetInt("coins", -1));
        CPlayerPrefs.setSalt(CPlayerPrefs.BuildSalt);
        Assert.Equal(999999, CPlayerPrefs.GetInt("coins", -1));
    }

    /// <summary>
    /// The writes are wrapped in actions because the rows are built before the test instance
    /// exists. Each runs inside the test, after the constructor has set up the host.
    /// </summary>
    public static TheoryData<string, Action> Unreadable => new()
    {
        { "not base64", () => PlayerPrefs.SetString("x", "%%%not base64%%%") },
        { "too short", () => PlayerPrefs.SetString("x", Convert.ToBase64String(new byte[10])) },
        { "random bytes", () => PlayerPrefs.SetString("x", Convert.ToBase64String(new byte[64])) },
        { "plain int of another part", () => PlayerPrefs.SetInt("x", 3) },
        { "double read as enciphered", () => CPlayerPrefs.SetDouble("x", 2.5) },
        { "text where a number is due", () => CPlayerPrefs.SetString("x", "twelve") },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_value_that_does_not_decipher_or_parse_is_logged_and_reads_as_the_default(string why, Action store)
    {
        store();
        // Opened after the store so that only messages from the reads are counted.
        using var log = new LogCapture();

        Assert.Equal(-4, CPlayerPrefs.GetInt("x", -4));
        Assert.Equal(-4L, CPlayerPrefs.GetLong("x", -4L));
        Assert.Equal(-4f, CPlayerPrefs.GetFloat("x", -4f));
        // "twelve" deciphers correctly and is a valid string; only the number reads fail on it, so
        // the string default is not due.
        if (why != "text where a number is due") Assert.Equal("dflt", CPlayerPrefs.GetString("x", "dflt"));

        Assert.NotEmpty(log.Errors);
        Assert.All(log.Errors, e => Assert.Contains("'x'", e, StringComparison.Ordinal));
        Assert.True(PlayerPrefs.HasKey("x"), "a failed read writes nothing");
    }

    /// <summary>
    /// Empty text gives 0 even though the caller passed 8, while text that is present but malformed
    /// gives the 8.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1.5e")]
    [InlineData("abc")]
    public void GetDouble_reads_empty_text_as_0_and_malformed_text_as_the_default(string stored)
    {
        PlayerPrefs.SetString("d", stored);
        Assert.Equal(stored == "" ? 0d : 8d, CPlayerPrefs.GetDouble("d", 8d));
    }

    [Fact]
    public void No_password_or_key_material_reaches_the_log()
    {
        using var log = new LogCapture();
        CPlayerPrefs.SetString("secret_key", "v");
        // Four more characters keep the text valid Base64 but put three extra bytes in front, so
        // the read gets past decoding and fails while deciphering.
        PlayerPrefs.SetString("broken", "AAAA" + PlayerPrefs.GetString("secret_key"));
        CPlayerPrefs.GetString("broken");
        // "v" deciphers but is no number, so this call reaches the log by the other path, a failed
        // parse.
        CPlayerPrefs.GetInt("secret_key");

        // Without this the checks below would pass on an empty log.
        Assert.NotEmpty(log.Lines);
        foreach (var key in new[] { "secret_key", "broken" })
        {
            // The password differs from key to key, so each one is looked for in all the lines.
            var password = CPlayerPrefs.getEncryptionPassword(key);
            Assert.All(log.Lines, l => Assert.DoesNotContain(password, l.text, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Without_encipherment_ints_and_bools_are_engine_ints_and_the_rest_plain_strings()
    {
        // Must come before the writes, since the switch decides the form in which they are stored.
        CPlayerPrefs.useRijndael(false);
        CPlayerPrefs.SetInt("i", 42);
        CPlayerPrefs.SetBool("b", true);
        CPlayerPrefs.SetString("s", "plain");
        CPlayerPrefs.SetFloat("f", 1.5f);

        Assert.Equal(42, PlayerPrefs.GetInt("i"));
        Assert.Equal(1, PlayerPrefs.GetInt("b"));
        Assert.Equal("plain", PlayerPrefs.GetString("s"));
        // The decimal separator is a point, independent of the machine's culture.
        Assert.Equal("1.5", PlayerPrefs.GetString("f"));
        Assert.Equal(42, CPlayerPrefs.GetInt("i"));
        Assert.True(CPlayerPrefs.GetBool("b"));
        Assert.Equal(1.5f, CPlayerPrefs.GetFloat("f"));
    }

    /// <summary>
    /// The comparison is case-sensitive, so upper-case hex digits would fail.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    public void hashSum_is_the_lowercase_hex_MD5_of_the_UTF8_text(string text, string digest)
    {
        Assert.Equal(digest, CPlayerPrefs.hashSum(text));
    }

    /// <summary>
    /// Picks the setter by the runtime type of the boxed value. A type without a case of its own
    /// ends in the string cast and throws, so a new type in Values needs a case here and in Get.
    /// </summary>
    private static void Set(string key, object value)
    {
        switch (value)
        {
            case int i: CPlayerPrefs.SetInt(key, i); break;
            case long l: CPlayerPrefs.SetLong(key, l); break;
            case float f: CPlayerPrefs.SetFloat(key, f); break;
            case bool b: CPlayerPrefs.SetBool(key, b); break;
            case double d: CPlayerPrefs.SetDouble(key, d); break;
            default: CPlayerPrefs.SetString(key, (string)value); break;
        }
    }

    /// <summary>
    /// Uses like for its type, and for a bool also to choose the opposite default. None of the
    /// defaults occurs in Values, so a value that was lost cannot pass as read back.
    /// </summary>
    private static object Get(string key, object like) => like switch
    {
        int => CPlayerPrefs.GetInt(key, 12345),
        long => CPlayerPrefs.GetLong(key, 12345),
        float => CPlayerPrefs.GetFloat(key, 12345f),
        bool b => CPlayerPrefs.GetBool(key, !b),
        double => CPlayerPrefs.GetDouble(key, 12345),
        _ => CPlayerPrefs.GetString(key, "default"),
    };
}
