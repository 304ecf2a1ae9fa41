using System.Diagnostics;

namespace Tessoria.Tests.Support;

/// <summary>
/// How tests and benchmarks start a child: a .NET program on the dotnet host running this one, or a tool
/// found on the PATH; output redirected, sound on OpenAL's null device, on the given X display or on none.
/// </summary>
public static class ChildProcess
{
    /// <summary>Runs a built .NET program: the assembly's path, then its arguments.</summary>
    public static ProcessStartInfo Dotnet(string assembly, IEnumerable<string> args, string? display) =>
        Program(DotnetHost(), [assembly, .. args], display);

    /// <summary>Runs a program with the arguments.</summary>
    public static ProcessStartInfo Program(string program, IEnumerable<string> args, string? display)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // OpenAL reads this when the process starts: sounds then play on a null device.
        info.Environment["ALSOFT_DRIVERS"] = "null";
        if (display != null) info.Environment["DISPLAY"] = display;
        else info.Environment.Remove("DISPLAY");
        return info;
    }

    /// <summary>The dotnet executable: the one that runs the tests, else the one on the PATH.</summary>
    public static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }
}
