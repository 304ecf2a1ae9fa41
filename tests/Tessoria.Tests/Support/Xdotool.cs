using System.Diagnostics;

namespace Tessoria.Tests.Support;

/// <summary>Real X input on the test display through the xdotool command, as a player's mouse and keyboard send it.</summary>
public static class Xdotool
{
    /// <summary>Runs xdotool with the arguments and returns what it printed; fails the test when it fails.</summary>
    public static string Run(params string[] args)
    {
        var info = ChildProcess.Program(XDisplay.FindOnPath("xdotool")!, args, XDisplay.Get());
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30))) p.Kill();
        Assert.True(p.ExitCode == 0, "xdotool " + string.Join(' ', args) + " failed: " + p.StandardError.ReadToEnd());
        return output.Result;
    }

    /// <summary>The game's window, once it exists.</summary>
    public static string WindowOf(GameProcess game) =>
        Run("search", "--sync", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Tessoria$").Split('\n')[0].Trim();
}
