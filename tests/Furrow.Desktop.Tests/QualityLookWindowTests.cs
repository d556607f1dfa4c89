/*
 * Starts the game once at medium and once at high quality with the same view, cuts the same far
 * strip from both screenshots and measures how much the strips differ. The local function Shot
 * does one launch and returns the path of its strip. The test needs ImageMagick's `convert` and
 * `compare` on the machine, and everything it writes lies in one temporary folder that is deleted
 * at the end.
 */
using System.Diagnostics;
using System.Globalization;

namespace Furrow.Desktop.Tests;

/// <summary>The lower qualities draw with a cheaper shader (fog per vertex, no shadow code); from afar it must look like high.</summary>
[Collection(GameWindow.Collection)]
public class QualityLookWindowTests
{
    [WindowFact]
    public void Medium_fogs_the_far_hills_as_high_does()
    {
        var shots = Directory.CreateTempSubdirectory("furrow-look-").FullName;
        try
        {
            string Shot(string quality)
            {
                // Each quality gets its own home folder, so the two runs share no settings.
                var home = Path.Combine(shots, quality);
                Directory.CreateDirectory(home);
                File.WriteAllText(Path.Combine(home, "settings.txt"), $"graphics.quality = {quality}\n");
                var png = Path.Combine(shots, quality + ".png");
                var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "furrow.exe" : "furrow");
                var psi = new ProcessStartInfo(exe, ["--scene", "world", "--view", "1", "--screenshot", png, "--screenshot-after", "2", "--quit-after", "2.5"])
                    { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = GameWindow.RepositoryRoot };
                psi.Environment["FURROW_HOME"] = home;
                using var p = Process.Start(psi)!;
                // Errors are read in the background while output is read to its end; reading one
                // after the other could hang both processes once the unread pipe fills up.
                var errors = p.StandardError.ReadToEndAsync();
                p.StandardOutput.ReadToEnd();
                Assert.True(p.WaitForExit(60_000), $"the {quality} game did not close");
                Assert.True(File.Exists(png), $"no {quality} screenshot: {errors.Result}");
                // the band of the far hills and the river across the fields: fogged most, out of the shadow map's reach
                var band = Path.Combine(shots, quality + "-far.png");
                // The crop keeps 120 rows starting at row 150, and `+repage` drops the remembered
                // offset so that the strips compare as plain images.
                Tool.Run("convert", png, "-crop", "1280x120+0+150", "+repage", band);
                return band;
            }

            var medium = Shot("medium");
            var high = Shot("high");
            // Two blank frames would match perfectly, so blankness is ruled out before comparing.
            Assert.True(GameWindow.DistinctColours(medium) > 200, "the medium frame is blank");
            // `compare` writes the metric to standard error, and `null:` discards the difference
            // picture. Its exit code is 1 for images that merely differ, so only the text is used.
            var psi = new ProcessStartInfo("compare", ["-metric", "RMSE", medium, high, "null:"]) { RedirectStandardError = true, UseShellExecute = false };
            using var compare = Process.Start(psi)!;
            var text = compare.StandardError.ReadToEnd().Trim();
            compare.WaitForExit();
            // "328.3 (0.005)": the normalised error in brackets
            var error = double.Parse(text[(text.IndexOf('(') + 1)..text.IndexOf(')')], CultureInfo.InvariantCulture);
            Assert.True(error < 0.02, $"the far band of medium differs from high by {error:P1} (RMSE)");
        }
        finally
        {
            Directory.Delete(shots, recursive: true);
        }
    }
}
