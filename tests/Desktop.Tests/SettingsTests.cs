/*
 * Checks that player settings survive a trip through a preference store, that one bad value does
 * not spoil the others, and that the real game obeys and keeps a stored window size. The first two
 * tests work on an in-memory store alone. The last one fills the SQLite store the game will open,
 * runs the game under Xvfb with a shell script pressing F11, then compares the log, the final
 * screenshot and the store as the game left it.
 */
using System.Diagnostics;
using Trailhaul.Desktop.Settings;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Tests;

/// <summary>Settings in the preference store: read back, broken ones falling back, and applied to a real window.</summary>
public class SettingsTests
{
    [Fact]
    public void Stored_settings_read_back_as_saved()
    {
        var store = new MemoryPreferenceStore();
        var chosen = new PlayerSettings
        {
            WindowMode = WindowMode.Borderless,
            WindowWidth = 1600,
            WindowHeight = 900,
            VSync = false,
            FrameRateCap = 60,
            OrbitSensitivity = 1.5f,
            HudScale = 1.25f,
        };
        chosen.Save(store);
        // The loaded settings are compared by value with the saved ones, so a property that Save
        // or Load leaves out shows up here once its chosen value differs from the default.
        Assert.Equal(chosen, PlayerSettings.Load(store));
    }

    /// <summary>
    /// The letter before the colon picks the setter and the rest is the value: "i:10" becomes
    /// SetInt with 10. The rows cover unknown names, values of the wrong type and numbers out of
    /// range. "s:2" matters because Enum.TryParse would accept a number written as text.
    /// </summary>
    [Theory]
    [InlineData("WindowMode", "s:sideways")]
    [InlineData("WindowMode", "s:2")]
    [InlineData("WindowMode", "i:1")]
    [InlineData("WindowWidth", "i:10")]
    [InlineData("WindowWidth", "s:wide")]
    [InlineData("WindowHeight", "i:-720")]
    [InlineData("VSync", "i:2")]
    [InlineData("FrameRateCap", "i:-30")]
    [InlineData("OrbitSensitivity", "f:NaN")]
    [InlineData("OrbitSensitivity", "f:40")]
    [InlineData("HudScale", "f:0")]
    [InlineData("HudScale", "s:big")]
    public void A_broken_stored_setting_falls_back_to_its_default_with_a_warning(string key, string stored)
    {
        var store = new MemoryPreferenceStore();
        // A full set of settings goes in first, then one key is overwritten, so the checks at the
        // end can tell a fallback for that key from a reset of everything.
        new PlayerSettings { WindowWidth = 1600, WindowHeight = 900, HudScale = 1.25f, FrameRateCap = 30 }.Save(store);
        string value = stored[2..];
        switch (stored[0])
        {
            case 'i': store.SetInt(key, int.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case 'f': store.SetFloat(key, float.Parse(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            default: store.SetString(key, value); break;
        }
        // Capturing has to begin before Load, which is where the warning is raised.
        using var logs = new LogCapture();
        PlayerSettings read = PlayerSettings.Load(store);
        // Picks the property the row is about. The values are boxed, so one Assert.Equal can
        // compare enums, numbers and booleans alike.
        object Of(PlayerSettings s) => key switch
        {
            "WindowMode" => s.WindowMode,
            "WindowWidth" => s.WindowWidth,
            "WindowHeight" => s.WindowHeight,
            "VSync" => s.VSync,
            "FrameRateCap" => s.FrameRateCap,
            "OrbitSensitivity" => s.OrbitSensitivity,
            _ => s.HudScale,
        };
        Assert.Equal(Of(PlayerSettings.Defaults), Of(read));
        // Exactly one warning must carry the key in quotes.
        Assert.Single(logs.Messages(LogLevel.Warning), m => m.Contains($"\"{key}\"", StringComparison.Ordinal));
        // the other settings keep their stored values
        if (key != "WindowWidth") Assert.Equal(1600, read.WindowWidth);
        if (key != "HudScale") Assert.Equal(1.25f, read.HudScale);
    }

    [SkippableFact]
    [Trait("Category", "Window")]
    public void The_stored_window_size_is_applied_at_start_and_comes_back_after_F11()
    {
        Skip.IfNot(File.Exists("/usr/bin/xvfb-run") && File.Exists("/usr/bin/xdotool"), "needs xvfb-run and xdotool");
        string dir = Directory.CreateTempSubdirectory("trailhaul-window").FullName;
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        // The block closes the store before the game starts, so the settings are written and the
        // file is released when the game opens it.
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(Path.Combine(data, DataFolders.PreferencesFileName)))
            new PlayerSettings { WindowWidth = 960, WindowHeight = 540 }.Save(store);
        string shot = Path.Combine(dir, "last.png");
        // the game runs in the background; xdotool presses F11 until the game says it went
        // fullscreen, then until it says it is windowed again, so a slow start on a busy machine
        // cannot make a press land before the window reads keys
        string log = Path.Combine(dir, "game.out");
        // The doubled braces are filled in by C#, while single ones stay shell syntax. Each wanted
        // message gets at most 20 presses, about 2.3 s apart, so the loop ends even if the window
        // never answers. The log is printed last, which brings the game's messages into the output
        // read below.
        string script = $$"""
            dotnet '{{ExecutableRunner.ExecutablePath}}' --level 1 --seconds 20 --verbose --screenshot '{{shot}}' > '{{log}}' 2>&1 & game=$!
            press() { xdotool keydown F11; sleep 0.3; xdotool keyup F11; }
            for want in "F11: window fullscreen" "F11: window windowed"; do
              n=0
              until grep -q "$want" '{{log}}' || [ $n -ge 20 ]; do press; n=$((n+1)); sleep 2; done
            done
            wait $game; cat '{{log}}'
            """;
        var psi = new ProcessStartInfo("/usr/bin/xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The virtual screen is 1280x720, which is why the log must name that size for fullscreen.
        // The -a option lets xvfb-run pick a free display number.
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", script }) psi.ArgumentList.Add(a);
        // own data and state, and a home whose sound device is the null one, so the audio output runs too
        foreach ((string k, string v) in ExecutableRunner.IsolatedEnv(dir)) psi.Environment[k] = v;
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEndAsync().Result + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not end");
        Assert.True(p.ExitCode == 0, output);
        // The [\s\S]* part also matches line breaks, so both messages must appear in this order
        // with anything between them.
        Assert.Matches(@"F11: window fullscreen, 1280x720[\s\S]*F11: window windowed, 960x540", output);
        ScreenshotStats stats = ScreenshotStats.Read(shot);
        // The log only says what the game meant to do; the picture's size shows what it really
        // drew at the end.
        Assert.Equal((960, 540), (stats.Width, stats.Height));
        using SqlitePreferenceStore after = SqlitePreferenceStore.Open(Path.Combine(data, DataFolders.PreferencesFileName));
        PlayerSettings kept = PlayerSettings.Load(after);
        // Passing through fullscreen must leave the stored mode and size as they were, not replace
        // them with 1280x720.
        Assert.Equal((WindowMode.Windowed, 960, 540), (kept.WindowMode, kept.WindowWidth, kept.WindowHeight));
    }
}
