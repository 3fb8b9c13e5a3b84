/*
 * Parse turns the arguments into one immutable record, copying it with changed properties for each
 * option it meets, so an option given twice keeps its last value. The small parsers below it check
 * one value each and throw a FormatException on bad text; Parse catches that and hands back its
 * message, with null in place of the record. Options that were not given stay null or false. Only
 * the form of a value is judged here, not whether a file, scene or level of that name exists.
 */
using System.Globalization;

namespace Trailhaul.Desktop.Hosting;

/// <summary>The parsed command line.</summary>
internal sealed record HostOptions
{
    /// <summary>The level to start, as given: its shown number (1 is the first) or its name.</summary>
    public string? Level { get; init; }
    public bool Headless { get; init; }
    public bool Autodrive { get; init; }
    /// <summary>
    /// Compared with GameSession.FedSeconds, which counts time spent in menus too; null sets no
    /// limit.
    /// </summary>
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public bool Benchmark { get; init; }
    /// <summary>
    /// Null skips only the file: GameSession.FinishReport fills in the counters either way.
    /// </summary>
    public string? Report { get; init; }
    /// <summary>
    /// A path that cannot be written does not stop the run; GameSession.OpenAudio logs it and goes
    /// on without a recording.
    /// </summary>
    public string? RecordAudio { get; init; }
    public string? DataDir { get; init; }
    /// <summary>
    /// 0 is a value of its own (no cap) and differs from null, which means the option was not
    /// given.
    /// </summary>
    public int? FpsCap { get; init; }
    /// <summary>
    /// When null, GameSession asks BuiltInScenes for the default start scene of the assets folder.
    /// </summary>
    public string? Scene { get; init; }
    public bool Help { get; init; }
    public bool Verbose { get; init; }
    public string? Validate { get; init; }
    public string? AssetsDir { get; init; }
    /// <summary>Window size asked for on the command line (benchmarks, galleries), or null.</summary>
    public (int Width, int Height)? Window { get; init; }
    public string? Gallery { get; init; }
    /// <summary>Seed of the game's random numbers; without one every run draws its own.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// Written by hand and not derived from the switch in Parse, so a new option, a changed limit
    /// such as MaxSeconds or another exit code has to be entered here as well.
    /// </summary>
    public const string Usage = """
        Usage: trailhaul [options]

          --level N|NAME     start at level N as the game numbers them (1 is the first) or at the
                             level of that name, e.g. --level Bank (stored as the current level)
          --headless         no window and no audio; runs as fast as it can
          --autodrive        the driving bot plays
          --seconds S        stop after S seconds of game time (at most 1000000)
          --screenshot FILE  save the last frame as a PNG (window mode)
          --benchmark        fixed run without vsync; prints frame-time percentiles
          --report FILE      write a JSON summary of the run
          --record-audio FILE  write the mixed sound of the run, in game time, as a 48 kHz stereo WAV
          --data-dir DIR     where preferences and screenshots are kept
          --fps-cap N        cap the frame rate at N frames per second (0: no cap)
          --window WxH       open the window at this size, e.g. --window 1920x1080
          --scene NAME       first scene to load (default: Main, or Demo while there is no Main)
          --validate PATH    check a template (path under the assets folder), run its components'
                             validation and write it back; then exit
          --assets DIR       assets folder to read (default: the build's copy)
          --gallery DIR      the bot plays every level once (window); writes each level's start,
                             middle and finish as PNGs into DIR, and the contact sheet DIR/levels.png
          --seed N           seed the game's random numbers, so runs with the same options repeat
          --verbose          show information lines on the console too (they always go to the log file)
          --help             show this text

        Starts at the title menu unless --level, --autodrive, --headless, --benchmark or --scene is given.
        Keys: Esc pause menu, F11 fullscreen, F12 screenshot; Settings lists and rebinds every control.

        Exit codes: 0 done; 1 unexpected error (a crash log is written); 2 usage error
        (bad option, unknown scene, unusable path, no display); 3 content error (a scene,
        template or asset file was refused; the message names the file and the JSON path).
        """;

    /// <summary>Longest run --seconds accepts (about eleven and a half days of game time).</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>Parses the arguments; on a bad option returns null and the reason.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = null;
            // The first equals sign splits, so --report=a=b.json gives the option --report and the
            // value a=b.json. An argument with a single dash, such as -h, is not split.
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                value = a[(eq + 1)..];
                a = a[..eq];
            }

            // Takes the value after the equals sign, or else the following argument, moving i past
            // it so that the loop does not read it as an option. A following argument with two
            // dashes counts as the next option: --report --verbose is an error, while
            // --report=--verbose is accepted. A single dash passes, so --seed -5 gets as far as
            // ParseInt and its more exact message.
            string Next()
            {
                if (value is not null) return value;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"Option {a} needs a value.");
                return args[++i];
            }

            // Called for the plain switches, so that --headless=false is refused instead of being
            // read as on.
            void NoValue()
            {
                if (value is not null) throw new FormatException($"Option {a} takes no value.");
            }

            // The first bad option ends the parsing, and what was read before it is dropped.
            try
            {
                switch (a)
                {
                    case "--level": o = o with { Level = LevelText(a, Next()) }; break;
                    case "--headless": NoValue(); o = o with { Headless = true }; break;
                    case "--autodrive": NoValue(); o = o with { Autodrive = true }; break;
                    case "--seconds": o = o with { Seconds = ParsePositive(a, Next(), MaxSeconds) }; break;
                    case "--screenshot": o = o with { Screenshot = NonEmpty(a, Next()) }; break;
                    case "--benchmark": NoValue(); o = o with { Benchmark = true }; break;
                    case "--report": o = o with { Report = NonEmpty(a, Next()) }; break;
                    case "--record-audio": o = o with { RecordAudio = NonEmpty(a, Next()) }; break;
                    case "--data-dir": o = o with { DataDir = NonEmpty(a, Next()) }; break;
                    case "--fps-cap": o = o with { FpsCap = ParseInt(a, Next(), 0) }; break;
                    case "--window": o = o with { Window = ParseSize(a, Next()) }; break;
                    case "--scene": o = o with { Scene = NonEmpty(a, Next()) }; break;
                    case "--validate": o = o with { Validate = NonEmpty(a, Next()) }; break;
                    case "--assets": o = o with { AssetsDir = NonEmpty(a, Next()) }; break;
                    // Autodrive comes with it because GameSession.Frame runs the bot only when
                    // that option is set, and the gallery relies on the bot to finish levels.
                    case "--gallery": o = o with { Gallery = NonEmpty(a, Next()), Autodrive = true }; break;
                    case "--seed": o = o with { Seed = ParseInt(a, Next(), 0) }; break;
                    case "--verbose": NoValue(); o = o with { Verbose = true }; break;
                    // Does not end the loop, so a bad option after --help still makes Parse fail.
                    case "--help" or "-h": NoValue(); o = o with { Help = true }; break;
                    // Quotes the argument as it was typed, since a has lost any value after the
                    // equals sign.
                    default: throw new FormatException($"Unknown option '{Shorten(args[i])}'.");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// Accepts blanks around the number and a leading sign, but no fraction or thousands separator.
    /// A number too large for an int fails TryParse, so 3000000000 gets the same message as a word.
    /// The minimum itself is allowed.
    /// </summary>
    private static int ParseInt(string option, string text, int min)
    {
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v < min)
            throw new FormatException($"Option {option} needs a whole number of at least {min}, not '{Shorten(text)}'.");
        return v;
    }

    /// <summary>
    /// NumberStyles.None lets only digits through, so signs and blanks are refused, as in "1280 x
    /// 720". "1920X1080" gives (1920, 1080); "1280x720x2" splits into three parts and fails. Both
    /// sides are also held to at most 16384, which the message does not mention.
    /// </summary>
    private static (int, int) ParseSize(string option, string text)
    {
        string[] parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is >= 320 and <= 16384
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) && h is >= 200 and <= 16384)
            return (w, h);
        throw new FormatException($"Option {option} needs a size like 1280x720 (at least 320x200), not '{Shorten(text)}'.");
    }

    // names are checked against the level list once the assets are known
    private static string LevelText(string option, string text)
    {
        // NonEmpty has to come first: it guarantees that a character is left after trimming for
        // text[0] to read.
        text = NonEmpty(option, text).Trim();
        // Text that begins with a digit or sign must be a whole number of at least 1 and is
        // written back in plain form: "03" and "+2" become "3" and "2", while "0", "-1" and "2nd"
        // are refused. Anything else, such as "Bank", passes as a name.
        if (char.IsAsciiDigit(text[0]) || text[0] is '-' or '+')
            return ParseInt(option, text, 1).ToString(CultureInfo.InvariantCulture);
        return text;
    }

    private static double ParsePositive(string option, string text, double max)
    {
        // The comparisons are negated because NaN parses as a double and compares false with
        // everything; v <= 0 would let it through. Infinity fails the upper bound. Exponents are
        // allowed, so "1e3" is 1000.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !(v > 0) || !(v <= max))
            throw new FormatException($"Option {option} needs a positive number of at most {max.ToString(CultureInfo.InvariantCulture)}, not '{Shorten(text)}'.");
        return v;
    }

    private static string Shorten(string text) => Platform.Services.TextExcerpt.Of(text, 60);

    /// <summary>
    /// Blank text counts as missing, which also catches an option ending in a bare equals sign,
    /// such as --report=. Accepted text is returned untrimmed, so blanks around a path are kept.
    /// </summary>
    private static string NonEmpty(string option, string text)
        => string.IsNullOrWhiteSpace(text) ? throw new FormatException($"Option {option} needs a value.") : text;
}
