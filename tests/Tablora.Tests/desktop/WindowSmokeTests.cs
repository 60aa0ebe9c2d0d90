/*
 * Starts the built desktop program as a separate process and judges it by its exit status, its
 * output and the files it leaves behind. FindProgram locates the build on disk, and RunProgram
 * starts it, through xvfb-run when DISPLAY is empty. The window test uses RunProgram, while the
 * two command-line tests start dotnet directly because they expect an answer without a window.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Tablora.Tests.Desktop;

/// <summary>Runs the real program in a window (under Xvfb when there is no display) for a few frames and
/// checks that the screenshot shows a table, not a blank picture.</summary>
public sealed class WindowSmokeTests
{
    /// <summary>
    /// Walks up from the test's output folder to the first ancestor that has the desktop project's
    /// bin folder. That folder decides: the newest build in it wins, whatever its configuration,
    /// and null means that it holds none or that no such ancestor exists.
    /// </summary>
    private static string? FindProgram()
    {
        var dir = AppContext.BaseDirectory;
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var src = Path.Combine(d.FullName, "src", "Tablora.Desktop", "bin");
            if (!Directory.Exists(src)) continue;
            return Directory.GetFiles(src, "kavelry-solitaire.dll", SearchOption.AllDirectories)
                .OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        }
        return null;
    }

    /// <summary>
    /// Splits PATH at colons, the Unix separator. A missing PATH counts as one empty entry, which
    /// checks the current directory.
    /// </summary>
    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(p => File.Exists(Path.Combine(p, tool)));

    /// <summary>
    /// Returns the exit status and the standard output followed by the error output. The arguments
    /// go onto the command line as they are, so callers must quote paths themselves.
    /// </summary>
    internal static (int exit, string output) RunProgram(string args, int timeoutMs = 60000)
    {
        var program = FindProgram() ?? throw new InvalidOperationException("the desktop program is not built");
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        // The -a option lets xvfb-run pick a free display number, so runs at the same time do not
        // collide.
        var psi = hasDisplay
            ? new ProcessStartInfo("dotnet", "\"" + program + "\" " + args)
            : new ProcessStartInfo("xvfb-run", "-a -s \"-screen 0 1600x1000x24\" dotnet \"" + program + "\" " + args);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the program runs. If one filled up unread, the program
        // would block on writing and the wait below would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // Killing the whole process tree matters under xvfb-run, where the program is a child of
        // the started process.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException("the program did not end"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [SkippableFact]
    public void Window_shows_a_dealt_table()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        Skip.If(!hasDisplay && !OnPath("xvfb-run"), "no display and no xvfb-run: the window test needs one of them");
        var dir = Path.Combine(Path.GetTempPath(), "kavelry-smoke-" + Guid.NewGuid().ToString("N"));
        var shot = Path.Combine(dir, "shot.png");
        try
        {
            // The tips panel would cover the deal; a player who turned tips off sees the table at once.
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"Strings\":{\"Show_Tips\":\"False\"},\"Ints\":{}}");
            // The fixed seed makes the deal repeatable, and the frame limit makes the program end
            // by itself with status 0.
            var (exit, output) = RunProgram("--game Klondike --seed 7 --frames 90 --data-dir \"" + dir + "\" --screenshot \"" + shot + "\"");
            Assert.True(exit == 0, "exit " + exit + ": " + output);
            Assert.True(File.Exists(shot), "no screenshot: " + output);
            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.True(image.Width >= 800 && image.Height >= 500);
            // A blank frame has one colour; a table has felt, white cards and dark card backs.
            var colours = new HashSet<int>();
            long white = 0;
            // Samples every seventh pixel at 3 bytes each. The smallest accepted picture, 800 by
            // 500, still gives about 57,000 samples.
            for (var i = 0; i < image.Data.Length; i += 3 * 7)
            {
                int r = image.Data[i], g = image.Data[i + 1], b = image.Data[i + 2];
                // Keeps the upper four bits of each channel, so 200, 100, 50 becomes 0xC63. Slight
                // shading then does not count as a new colour.
                colours.Add((r >> 4) << 8 | (g >> 4) << 4 | b >> 4);
                if (r > 230 && g > 230 && b > 230) white++;
            }
            Assert.True(colours.Count > 50, "the picture looks blank: " + colours.Count + " colours");
            Assert.True(white > 1000, "no card faces visible");
            Assert.True(File.Exists(Path.Combine(dir, "data", "saves", "Tablora.game")), "the game was not saved on exit");
        }
        finally
        {
            // A file that is still in use must not turn the cleanup into the reported result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Runs without xvfb-run, so the arguments must be refused before a display is looked for;
    /// otherwise a machine with no display would give status 1. The cases are an unknown game, a
    /// seed that is no number, a negative frame count and an unknown option.
    /// </summary>
    [SkippableFact]
    public void Bad_command_line_exits_with_status_2()
    {
        Skip.If(FindProgram() == null, "the desktop program is not built");
        var program = FindProgram()!;
        foreach (var args in new[] { "--game Nope", "--seed x", "--frames -1", "--bogus" })
        {
            var psi = new ProcessStartInfo("dotnet", "\"" + program + "\" " + args) { RedirectStandardError = true, RedirectStandardOutput = true };
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit(30000);
            Assert.Equal(2, p.ExitCode);
            Assert.Contains("kavelry-solitaire:", err);
        }
    }

    [SkippableFact]
    public void Without_a_display_one_line_and_status_1_but_help_and_version_still_answer()
    {
        Skip.If(FindProgram() == null, "the desktop program is not built");
        var program = FindProgram()!;
        foreach (var (args, exit) in new[] { ("--frames 5", 1), ("--help", 0), ("--version", 0) })
        {
            var psi = new ProcessStartInfo("dotnet", "\"" + program + "\" " + args) { RedirectStandardError = true, RedirectStandardOutput = true };
            // Removed for the child process only. Both have to go, or a desktop session could
            // still offer the program a display.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(30000);
            Assert.Equal(exit, p.ExitCode);
            // Comparing the whole trimmed error output, not just a part of it, proves that there
            // is one line and no stack trace.
            if (exit == 1) Assert.Equal("no display: set DISPLAY, or run under xvfb-run", err.Trim());
            else Assert.NotEmpty(output);
        }
    }
}
