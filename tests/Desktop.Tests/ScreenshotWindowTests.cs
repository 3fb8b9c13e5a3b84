using System.Diagnostics;

namespace Trailhaul.Desktop.Tests;

/// <summary>Screenshots in a real window under Xvfb, with keys pressed by xdotool.</summary>
public class ScreenshotWindowTests
{
    [SkippableFact]
    [Trait("Category", "Window")]
    public void F12_writes_one_file_and_quitting_from_the_pause_menu_writes_the_last_frame()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run") && File.Exists("/usr/bin/xdotool"), "needs xvfb-run and xdotool");
        string dir = Directory.CreateTempSubdirectory("trailhaul-shots").FullName;
        string cwd = Directory.CreateDirectory(Path.Combine(dir, "cwd")).FullName;
        string data = Path.Combine(dir, "data");
        string shot = Path.Combine(dir, "last.png");
        // no --seconds: the run ends only through the pause menu's Quit (the last line, one up from Resume)
        string script = $$"""
            dotnet '{{ExecutableRunner.ExecutablePath}}' --level 1 --screenshot '{{shot}}' & game=$!
            key() { xdotool keydown $1; sleep 0.4; xdotool keyup $1; sleep 0.8; }
            sleep 6; key F12; sleep 1; key Escape; key Up; key Return
            wait $game
            """;
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", script }) psi.ArgumentList.Add(a);
        psi.Environment["TRAILHAUL_DATA_DIR"] = data;
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(dir, "state");
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEndAsync().Result + p.StandardError.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end through the pause menu\n" + output);
        }
        Assert.True(p.ExitCode == 0, output);
        Assert.True(File.Exists(shot), "quitting through the menu wrote no --screenshot file\n" + output);
        Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png"));
        Assert.Empty(Directory.GetFiles(cwd));
    }
}
