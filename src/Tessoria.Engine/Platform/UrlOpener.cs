using System.Diagnostics;
using Tessoria.Engine.Core;
using Tessoria.Engine.Net;

namespace Tessoria.Engine.Platform;

/// <summary>
/// Opens a web address with the system's URL opener (xdg-open on Linux, open on macOS, the default handler
/// on Windows). Only http and https addresses are opened; a store address "market://details?id=X" (or
/// "market://search?q=X") has no desktop handler and opens the store's web page instead. The address is the
/// opener's single argument, never a piece of a shell command line. Anything else is refused with a log line.
/// With no window (tests, headless runs) nothing is launched: the addresses are recorded in <see cref="opened"/>.
/// </summary>
public static class UrlOpener
{
    private const string StoreWeb = "https://play.google.com/store/";

    private static List<string> Recorded => recordedSlot.Value;
    private static readonly HostSlot<List<string>> recordedSlot = new(() => new());

    /// <summary>Starts the opener process. Tests replace it to see what would be launched; null restores the default.</summary>
    public static Action<ProcessStartInfo>? launcher { get => launcherSlot.Value; set => launcherSlot.Value = value; }
    private static readonly HostSlot<Action<ProcessStartInfo>?> launcherSlot = new();

    /// <summary>Addresses that headless runs of the current host would have opened, oldest first.</summary>
    public static IReadOnlyList<string> opened
    {
        get => Recorded;
    }

    /// <summary>Opens the address; false when it was refused or could not be handed to the system.</summary>
    public static bool Open(string? url)
    {
        var address = Normalize(url);
        if (address == null)
        {
            Log.Error("address not opened: only http, https and store addresses are allowed");
            return false;
        }
        var start = StartInfoFor(address, OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());
        try
        {
            (launcher ?? DefaultLaunch)(start);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("address could not be opened: " + e.Message);
            return false;
        }
    }

    /// <summary>The address to hand to the opener, or null when it may not be opened.</summary>
    internal static string? Normalize(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
        if (uri.Scheme != "market") return null;
        var query = uri.Query.TrimStart('?');
        return uri.Host switch
        {
            "details" when QueryValue(query, "id") is { Length: > 0 } id => StoreWeb + "apps/details?id=" + Uri.EscapeDataString(id),
            "search" when QueryValue(query, "q") is { Length: > 0 } q => StoreWeb + "search?q=" + Uri.EscapeDataString(q),
            _ => null,
        };
    }

    /// <summary>How the opener is started: the address is always one argument (or, on Windows, the file to open).</summary>
    internal static ProcessStartInfo StartInfoFor(string address, bool windows, bool mac)
    {
        if (windows) return new ProcessStartInfo(address) { UseShellExecute = true };
        var start = new ProcessStartInfo(mac ? "open" : "xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address);
        return start;
    }

    private static string? QueryValue(string query, string key)
    {
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            if (eq <= 0 || pair[..eq] != key) continue;
            return Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
        }
        return null;
    }

    private static void DefaultLaunch(ProcessStartInfo start)
    {
        var address = start.UseShellExecute ? start.FileName : start.ArgumentList[0];
        if (Application.isHeadless)
        {
            Recorded.Add(address);
            Log.Info("address recorded, not opened (no window): " + WebRequest.SafeAddress(new Uri(address)));
            return;
        }
        using var process = Process.Start(start);
        Log.Info("address opened in the system's browser");
    }
}
