using System.Diagnostics;

namespace Thief.App.Tests;

/// <summary>
/// An X server of this test assembly's own for the windows its child games open: on the display
/// the other test projects share, each new window takes the keyboard's focus from the window test
/// that is playing its own with xdotool. Null where there is no Xvfb to start (the shared display
/// is used then).
/// </summary>
static class PrivateDisplay
{
    static readonly Lazy<string?> name = new(Start);

    public static string? Name => name.Value;

    static string? Start()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        Process server;
        try
        {
            server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "640x480x24", "-nolisten", "tcp"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            })!;
        }
        catch (System.ComponentModel.Win32Exception) { return null; }
        _ = server.StandardError.ReadToEndAsync();
        // the server writes its display's number once it takes clients
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || !int.TryParse(line.Result, out var number))
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
            return null;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { server.Kill(); } catch (InvalidOperationException) { }
        };
        return ":" + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
