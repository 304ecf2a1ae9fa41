/*
 * Sends a raw HTTP reply with an awkward reason phrase and checks that request.error and the
 * single logged line both carry it escaped and cut. A raw TCP peer is used because it can send
 * control characters and a huge status line byte for byte.
 */
using System.Text;
using Tessoria.Engine.Core;
using Tessoria.Engine.Desktop;
using Tessoria.Engine.Net;

namespace Tessoria.Tests.Engine.Net;

public sealed class HostileAnswerTests
{
    public static TheoryData<string, string> ReasonPhrases => new()
    {
        { "Bad\u001b[2J\u0007 Gateway", "HTTP 502 Bad\\u001b[2J\\u0007 Gateway" },
        { "Oops\tnow", "HTTP 502 Oops\\u0009now" },
        { new string('x', 60_000), "HTTP 502 " + new string('x', LogText.MaxLength) + "… (cut: 60000 characters in all)" },
    };

    [Theory]
    [MemberData(nameof(ReasonPhrases))]
    public void A_reason_phrase_reaches_the_error_and_the_log_cleaned_and_cut(string reason, string expected)
    {
        var host = new HeadlessHost();
        // Latin-1 turns each of these characters into one byte, so the phrase goes out as written.
        using var peer = new RawTcpServer(Encoding.Latin1.GetBytes(
            "HTTP/1.1 502 " + reason + "\r\nContent-Length: 2\r\nConnection: close\r\n\r\nno"));
        using var log = new LogCapture();

        var request = WebRequest.Get(peer.Url("x"), timeoutSeconds: 5);
        NetPump.StepUntil(host, () => request.isDone);

        Assert.Equal(502, request.responseCode);
        Assert.Equal(expected, request.error);
        var line = Assert.Single(log.Errors);
        Assert.EndsWith(": " + expected, line, StringComparison.Ordinal);
        // The 60,000 character phrase is the case that matters here: only LogText.MaxLength
        // characters of it may reach the log.
        Assert.True(line.Length < 500, "the line is " + line.Length + " characters long");
    }
}
