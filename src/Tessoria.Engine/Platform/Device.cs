using System.Reflection;
using System.Security.Cryptography;
using Tessoria.Engine.Core;

namespace Tessoria.Engine.Platform;

/// <summary>
/// What the device says about itself: an identifier of this installation (random, made once and kept in
/// the data folder), the application's product name, and the default locale's country and language.
/// </summary>
public static class Device
{
    public const string InstallationIdFileName = "installation-id";

    private static string? installationId { get => installationIdSlot.Value; set => installationIdSlot.Value = value; }
    private static readonly HostSlot<string?> installationIdSlot = new();
    private static string? installationIdFolder { get => installationIdFolderSlot.Value; set => installationIdFolderSlot.Value = value; }
    private static readonly HostSlot<string?> installationIdFolderSlot = new();

    /// <summary>The application's product name (the game sets its own; otherwise the entry assembly's).</summary>
    public static string productName { get => productNameSlot.Value; set => productNameSlot.Value = value; }
    private static readonly HostSlot<string> productNameSlot = new(() =>
        Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyProductAttribute>()?.Product ?? "");

    /// <summary>The default locale's country as the system reports it, upper case; may be empty.</summary>
    public static string country => SystemInfo.CountryCode;

    /// <summary>The default locale's language as the system reports it, lower case.</summary>
    public static string language => SystemInfo.LanguageCode;

    /// <summary>
    /// This installation's identifier: 32 hexadecimal digits from a cryptographic random source, made on first
    /// use and kept in the data folder, so every launch of one installation reports the same one. Where the
    /// file cannot be written the identifier lives for this run only (and the reason is logged).
    /// </summary>
    public static string InstallationId()
    {
        var folder = AppPaths.DataDir;
        if (installationId != null && installationIdFolder == folder) return installationId;
        var path = Path.Combine(folder, InstallationIdFileName);
        string? id = null;
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (IsIdentifier(stored)) id = stored;
                else Log.Error("device: the stored installation identifier is not valid; a new one is made");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("device: the installation identifier cannot be read: " + e.Message);
        }
        if (id == null)
        {
            id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            Write(folder, path, id);
        }
        installationIdFolder = folder;
        return installationId = id;
    }

    private static bool IsIdentifier(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);

    /// <summary>Written beside and then moved over the old file, so a crash never leaves half an identifier.</summary>
    private static void Write(string folder, string path, string id)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write(id);
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("device: the installation identifier cannot be kept: " + e.Message);
        }
    }
}
