using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Storage;

namespace Tessoria.Game.Progress;

/// <summary>
/// The game's typed facade over the engine's preference store. Keys stay readable; the values of every
/// type but double are stored enciphered under a password made from the key and the build's salt, so a
/// value cannot be edited by hand, nor moved to another key. A value that cannot be read back is logged
/// (once a run) and reads as the default; the store then keeps the file it came from out of the backup.
/// </summary>
public static class CPlayerPrefs
{
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private static readonly int buildSalt = ReadBuildSalt();
    private static readonly byte[] keyPurpose = Encoding.UTF8.GetBytes("Tessoria preference value");
    // One cipher per password for the host's run: deriving a key costs more than a lookup, and a few hundred
    // keys exist. The host's own, as a cipher serves one thread at a time.
    private static Dictionary<string, AesGcm> ciphers => ciphersSlot.Value;
    private static readonly HostSlot<Dictionary<string, AesGcm>> ciphersSlot = new(() => new(StringComparer.Ordinal));

    private static int salt { get => saltSlot.Value; set => saltSlot.Value = value; }
    private static readonly HostSlot<int> saltSlot = new(() => buildSalt);
    private static bool _useRijndael { get => _useRijndaelSlot.Value; set => _useRijndaelSlot.Value = value; }
    private static readonly HostSlot<bool> _useRijndaelSlot = new(() => true);

    // Runs after the fields above are set: the store's check deciphers with them.
    static CPlayerPrefs() => PlayerPrefs.ValueCheck = ReadsBack;

    public static void useRijndael(bool use) => _useRijndael = use;

    public static void setSalt(int value) => salt = value;

    /// <summary>The salt this build was made with, which every host starts with.</summary>
    internal static int BuildSalt => buildSalt;

    public static bool HasKey(string key) => PlayerPrefs.HasKey(key);

    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);

    public static void DeleteAll() => PlayerPrefs.DeleteAll();

    /// <summary>Flushes the store to the disk; false when the write failed (the engine has logged why).</summary>
    public static bool Save() => PlayerPrefs.Save();

    public static void SetInt(string key, int value)
    {
        if (_useRijndael) SetString(key, value.ToString(CultureInfo.InvariantCulture));
        else PlayerPrefs.SetInt(key, value);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        if (!_useRijndael) return PlayerPrefs.GetInt(key, defaultValue);
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        if (TryDecrypt(key, out var text)
            && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        return Unreadable(key, "int", defaultValue);
    }

    public static void SetBool(string key, bool value) => SetInt(key, value ? 1 : 0);

    public static bool GetBool(string key, bool defaultValue = false) => HasKey(key) ? GetInt(key) == 1 : defaultValue;

    public static void SetLong(string key, long value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static long GetLong(string key, long defaultValue = 0)
    {
        var text = GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value : Unreadable(key, "long", defaultValue);
    }

    public static void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        var text = GetString(key, defaultValue.ToString(CultureInfo.InvariantCulture));
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value : Unreadable(key, "float", defaultValue);
    }

    public static void SetString(string key, string value)
    {
        PlayerPrefs.SetString(key, _useRijndael ? Encrypt(key, value) : value);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        if (!_useRijndael) return PlayerPrefs.GetString(key, defaultValue);
        if (!PlayerPrefs.HasKey(key)) return defaultValue;
        return TryDecrypt(key, out var text) ? text : Unreadable(key, "string", defaultValue);
    }

    /// <summary>Doubles are kept as plain round-trip text, never enciphered.</summary>
    public static void SetDouble(string key, double value) => PlayerPrefs.SetString(key, DoubleToString(value));

    public static double GetDouble(string key, double defaultValue = 0)
    {
        var text = PlayerPrefs.GetString(key, DoubleToString(defaultValue));
        try
        {
            return StringToDouble(text);
        }
        catch (FormatException)
        {
            return Unreadable(key, "double", defaultValue);
        }
    }

    public static string DoubleToString(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>Empty text reads as 0; text that is not a number throws <see cref="FormatException"/>.</summary>
    public static double StringToDouble(string? text) =>
        string.IsNullOrEmpty(text) ? 0 : double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The MD5 digest of the text's UTF-8 bytes as 32 lowercase hexadecimal digits.</summary>
    public static string hashSum(string text) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text))).PadLeft(32, '0');

    internal static string getEncryptionPassword(string key) => hashSum(key + salt.ToString(CultureInfo.InvariantCulture));

    // Stored form: Base64 of nonce | tag | cipher text of the value's UTF-16 bytes, under AES-GCM with a key
    // derived from the password. The tag makes a value read under any other key fail instead of yielding garbage.
    private static string Encrypt(string key, string value)
    {
        var plain = Encoding.Unicode.GetBytes(value);
        var packed = new byte[NonceSize + TagSize + plain.Length];
        var nonce = packed.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        CipherFor(getEncryptionPassword(key)).Encrypt(nonce, plain, packed.AsSpan(NonceSize + TagSize), packed.AsSpan(NonceSize, TagSize));
        return Convert.ToBase64String(packed);
    }

    private static bool TryDecrypt(string key, out string text) => TryDecipher(key, PlayerPrefs.GetString(key), out text);

    private static bool TryDecipher(string key, string stored, out string text)
    {
        text = "";
        var packed = new byte[stored.Length];
        if (!Convert.TryFromBase64String(stored, packed, out var length) || length < NonceSize + TagSize) return false;
        var plain = new byte[length - NonceSize - TagSize];
        try
        {
            CipherFor(getEncryptionPassword(key)).Decrypt(
                packed.AsSpan(0, NonceSize), packed.AsSpan(NonceSize + TagSize, plain.Length), packed.AsSpan(NonceSize, TagSize), plain);
        }
        catch (CryptographicException)
        {
            return false;
        }
        if (plain.Length % 2 != 0) return false;
        text = Encoding.Unicode.GetString(plain);
        return true;
    }

    /// <summary>
    /// The store's check of a stored value: it must read back as the kind its key holds (<see cref="PrefKeys.KindOf"/>):
    /// an enciphered number must decipher under its key and parse as a whole number in the key's range, a plain
    /// double must parse, and so on; a value of another form (a plain number under an enciphered key) fails,
    /// whatever it looks like. A key the game does not name is not this facade's to judge.
    /// </summary>
    internal static bool ReadsBack(string key, object stored)
    {
        if (PrefKeys.KindOf(key) is not { } kind) return true;
        switch (kind.form)
        {
            case PrefForm.EncipheredInt:
                if (stored is int plain) return !_useRijndael && kind.InRange(plain);
                if (stored is not string cipher) return false;
                if (!_useRijndael) return ParsesInRange(cipher, kind);
                return TryDecipher(key, cipher, out var number) && ParsesInRange(number, kind);
            case PrefForm.EncipheredString:
                return stored is string s && (!_useRijndael || TryDecipher(key, s, out _));
            case PrefForm.PlainInt:
                return stored is int i && kind.InRange(i);
            case PrefForm.PlainDouble:
                return stored is string d && (d.Length == 0 || double.TryParse(d, NumberStyles.Float, CultureInfo.InvariantCulture, out _));
            default:
                return stored is string text && text.Length <= kind.maxLength;
        }
    }

    private static bool ParsesInRange(string text, PrefKind kind) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && kind.InRange(value);

    /// <summary>
    /// Runs the cipher's steps once on throwaway data and keeps nothing: the window game calls it on a worker
    /// while the window is made, so that the first value stored (as the first scene starts) does not wait for
    /// the system's crypto library to load.
    /// </summary>
    internal static void WarmUp()
    {
        try
        {
            var key = HKDF.DeriveKey(HashAlgorithmName.SHA256, MD5.HashData("warm-up"u8), 32, info: keyPurpose);
            using var cipher = new AesGcm(key, TagSize);
            var nonce = new byte[NonceSize];
            RandomNumberGenerator.Fill(nonce);
            var plain = new byte[2];
            var sealedText = new byte[2];
            var tag = new byte[TagSize];
            cipher.Encrypt(nonce, plain, sealedText, tag);
            cipher.Decrypt(nonce, sealedText, tag, plain);
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException)
        {
            // The real use meets the same failure and reports it.
        }
    }

    private static AesGcm CipherFor(string password)
    {
        if (ciphers.TryGetValue(password, out var cipher)) return cipher;
        var aesKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(password), 32, info: keyPurpose);
        cipher = new AesGcm(aesKey, TagSize);
        ciphers[password] = cipher;
        return cipher;
    }

    private static T Unreadable<T>(string key, string type, T defaultValue)
    {
        if (PlayerPrefs.ReportUnreadable(key))
            Log.Error("preference '" + LogText.Clean(key) + "' could not be read as " + type + "; using the default " + defaultValue);
        return defaultValue;
    }

    private static int ReadBuildSalt()
    {
        var setting = typeof(CPlayerPrefs).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "PrefsSalt")?.Value;
        if (int.TryParse(setting, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
        Log.Error("the build carries no valid PrefsSalt setting; preferences use the salt 0");
        return 0;
    }
}
