using System.Diagnostics;

namespace Tessoria.Bench;

/// <summary>The display to measure on: DISPLAY when set, otherwise an Xvfb of our own for the run.</summary>
internal sealed class PrivateDisplay : IDisposable
{
    private readonly Process? xvfb;

    public PrivateDisplay()
    {
        var given = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(given))
        {
            Name = given;
            return;
        }
        // -displayfd makes Xvfb choose a free display and write its number once it accepts connections.
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1400x24", "-nolisten", "tcp" }) info.ArgumentList.Add(a);
        xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || string.IsNullOrWhiteSpace(line.Result))
        {
            xvfb.Kill();
            throw new InvalidOperationException("Xvfb reported no display");
        }
        Name = ":" + line.Result.Trim();
    }

    public string Name { get; }

    public void Dispose()
    {
        if (xvfb is { HasExited: false }) xvfb.Kill();
        xvfb?.Dispose();
    }
}
