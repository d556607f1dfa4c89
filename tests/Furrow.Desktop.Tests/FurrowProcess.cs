using System.Diagnostics;

namespace Furrow.Desktop.Tests;

/// <summary>Runs the furrow executable beside the tests on a data folder of its own.</summary>
internal static class FurrowProcess
{
    /// <summary>Tests that play levels in this process share the game's process-wide statics, so they run one at a time.</summary>
    public const string InProcessGame = "Game in this process";

    public static (int Code, string Output, string Errors) Run(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "furrow.exe" : "furrow");
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var home = Directory.CreateTempSubdirectory("furrow-run-").FullName;
        psi.Environment["FURROW_HOME"] = home;
        try
        {
            using var p = Process.Start(psi)!;
            var errors = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, output, errors.Result);
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }
}
