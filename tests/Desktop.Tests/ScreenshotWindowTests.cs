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
        string log = Path.Combine(dir, "game.out");
        string shots = Path.Combine(data, "screenshots");
        // F12 is pressed until its file is there, so a slow start on a busy machine cannot swallow it; the run
        // then ends through the pause menu's Quit (the last line, one up from Resume). --seconds is only a
        // backstop, so a missed key fails the test instead of leaving the game running.
        string script = $$"""
            dotnet '{{ExecutableRunner.ExecutablePath}}' --level 1 --seconds 300 --screenshot '{{shot}}' > '{{log}}' 2>&1 & game=$!
            key() { xdotool keydown $1; sleep 0.15; xdotool keyup $1; sleep 0.8; }
            n=0
            until ls '{{shots}}'/*.png >/dev/null 2>&1 || [ $n -ge 20 ]; do key F12; n=$((n+1)); sleep 3; done
            sleep 1; key Escape; key Up; key Return
            wait $game; cat '{{log}}'
            """;
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = cwd };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", script }) psi.ArgumentList.Add(a);
        // own data and state, and a home whose sound device is the null one, so the audio output runs too
        foreach ((string k, string v) in ExecutableRunner.IsolatedEnv(dir)) psi.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        using Process p = Process.Start(psi)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(7)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end\n" + (File.Exists(log) ? File.ReadAllText(log) : ""));
        }
        string output = stdout.GetAwaiter().GetResult() + stderr.GetAwaiter().GetResult();
        // the backstop's 300 game seconds take 300 s in a window; the menu's Quit comes long before
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(240), "the run ended by its time limit, not through the menu\n" + output);
        Assert.True(File.Exists(shot) && p.ExitCode == 0, "quitting through the menu did not end the run with its --screenshot file\n" + output);
        Assert.Single(Directory.GetFiles(Path.Combine(data, "screenshots"), "*.png"));
        Assert.Empty(Directory.GetFiles(cwd));
    }
}
