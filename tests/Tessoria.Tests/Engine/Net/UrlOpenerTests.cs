/*
 * Checks which addresses UrlOpener agrees to open and how it hands them to the system. The
 * constructor puts a list in place of the launcher, so Open records a ProcessStartInfo and no
 * program starts. xUnit builds a new instance for each case, which keeps that list empty at the
 * start, while the launcher and the opened list are static.
 */
using System.Diagnostics;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Platform;

namespace Tessoria.Tests.Engine.Net;

public sealed class UrlOpenerTests
{
    private readonly List<ProcessStartInfo> launched = new();

    public UrlOpenerTests()
    {
        new HeadlessHost();
        UrlOpener.launcher = launched.Add;
    }

    /// <summary>
    /// Besides foreign schemes, this covers a web address with no host, text that a command would
    /// read as a path or an option, and store addresses with no id or an action other than details
    /// and search.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(document.cookie)")]
    [InlineData("JavaScript:alert(1)")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("--help")]
    [InlineData("https://")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("market://details")]
    [InlineData("market://launch?id=com.brindlow.tessoria")]
    public void Refuses_everything_but_web_and_store_addresses(string? url)
    {
        Assert.False(UrlOpener.Open(url));
        Assert.Empty(launched);
    }

    [Theory]
    [InlineData("https://example.com/a page/\"quoted\" 'x'; rm -rf ~ & echo $HOME")]
    [InlineData("http://example.com/plain")]
    [InlineData("https://example.com/q?a=1&b=$(reboot)`id`")]
    public void Passes_the_address_as_one_argument_to_the_system_opener(string url)
    {
        Assert.True(UrlOpener.Open(url));

        var start = Assert.Single(launched);
        Assert.False(start.UseShellExecute);
        // Expects a system other than Windows, where the opener is a command that takes the
        // address as an argument.
        Assert.Contains(start.FileName, new[] { "xdg-open", "open" });
        Assert.Empty(start.Arguments);
        // Using ArgumentList leaves the quoting to .NET, so spaces, quotes and shell signs stay
        // within one argument. Unescaping it must give back the text that was passed in.
        var argument = Assert.Single(start.ArgumentList);
        Assert.Equal(new Uri(url).AbsoluteUri, argument);
        Assert.Equal(url, Uri.UnescapeDataString(argument));
    }

    /// <summary>
    /// The value is everything after the first "=", and it is decoded before it is encoded again:
    /// "a%26b=c" becomes "a%26b%3Dc", with no doubled "%2526".
    /// </summary>
    [Theory]
    [InlineData("market://details?id=com.brindlow.tessoria", "https://play.google.com/store/apps/details?id=com.brindlow.tessoria")]
    [InlineData("market://search?q=pub:Brindlow Games", "https://play.google.com/store/search?q=pub%3ABrindlow%20Games")]
    [InlineData("market://details?id=a%26b=c", "https://play.google.com/store/apps/details?id=a%26b%3Dc")]
    public void Store_addresses_open_the_store_web_page(string url, string expected)
    {
        Assert.True(UrlOpener.Open(url));
        Assert.Equal(expected, Assert.Single(Assert.Single(launched).ArgumentList));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Each_system_gets_the_address_whole(bool windows, bool mac)
    {
        const string address = "https://example.com/a%20b?c=%22d%22";
        var start = UrlOpener.StartInfoFor(address, windows, mac);
        if (windows)
        {
            // Windows opens the address itself through the shell, so it stands as the file name
            // and there are no arguments.
            Assert.True(start.UseShellExecute);
            Assert.Equal(address, start.FileName);
            Assert.Empty(start.ArgumentList);
        }
        else
        {
            Assert.False(start.UseShellExecute);
            Assert.Equal(mac ? "open" : "xdg-open", start.FileName);
            Assert.Equal(new[] { address }, start.ArgumentList);
        }
    }

    [Fact]
    public void Headless_runs_record_instead_of_launching_and_each_host_starts_empty()
    {
        // With no launcher set, a headless run adds the address to UrlOpener.opened and still
        // reports success.
        UrlOpener.launcher = null;
        Assert.True(UrlOpener.Open("https://example.com/store"));
        Assert.Equal(new[] { "https://example.com/store" }, UrlOpener.opened);

        new HeadlessHost();
        Assert.Empty(UrlOpener.opened);
    }
}
