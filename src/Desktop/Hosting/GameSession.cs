using Trailhaul.Desktop.Audio;
using Trailhaul.Desktop.Scenes;
using Trailhaul.Platform.Audio;
using Trailhaul.Platform.Core;
using Trailhaul.Platform.Input;
using Trailhaul.Platform.Rendering;
using Trailhaul.Platform.Services;

namespace Trailhaul.Desktop.Hosting;

/// <summary>
/// The engine set up for a run: assemblies, assets, scenes, preferences, the driving bot and
/// the run's counters. Both hosts drive it the same way.
/// </summary>
internal sealed class GameSession : IDisposable
{
    private IAutodrive? _bot;
    private bool _botStarted;
    private readonly IDisposable? _preferences;
    private readonly FileLogSink? _logFile;

    /// <param name="startLevel">0-based level to store as "Level" before the scene loads (from --level).</param>
    /// <param name="levels">The main scene's level list when the caller has read it already.</param>
    public GameSession(HostOptions options, int? startLevel = null, LevelCatalog? levels = null)
    {
        _levels = levels;
        Options = options;
        _logFile = OpenLogFile();
        DataDirectory = DataPaths.DataDirectory(options.DataDir);
        try
        {
            Directory.CreateDirectory(DataDirectory);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // an explicit folder was checked with the command line; the default one failing leaves the store in memory, and the store says so
        }
        AssetsDirectory = DataPaths.AssetsDirectory(options.AssetsDir);

        StartupTimeline.Mark("log file and data folder");
        Engine = new Engine();
        Engine.RegisterAssembly(typeof(GameSession).Assembly);
        RegisterGameAssemblies(Engine);
        StartupTimeline.Mark("engine and game assemblies registered");
        RenderWorld.Of(Engine);
        BuiltInScenes.Register(Engine);
        _preferences = PreferenceSetup.Apply(Engine, DataDirectory);
        StartupTimeline.Mark("preference store open");

        if (startLevel is int level) Engine.Preferences.SetInt("Level", level);
        Autodrive.Requested = options.Autodrive;
        if (options.Seed is int seed) GameRandom.Seed(seed);
        Report = RunReport.Current;
        StartScene = options.Scene ?? BuiltInScenes.DefaultStartScene(AssetsDirectory);
    }

    /// <summary>The levels of the main scene by shown number and name.</summary>
    public LevelCatalog Levels => _levels ??= LevelCatalog.Load(AssetsDirectory);
    private LevelCatalog? _levels;

    public HostOptions Options { get; }
    public Engine Engine { get; }
    public string DataDirectory { get; }
    public string AssetsDirectory { get; }
    public string StartScene { get; }
    public RunReport Report { get; }

    /// <summary>The engine's audio system; there once the start scene has been loaded (or <see cref="SetUpAssetsAndAudio"/> has run).</summary>
    public AudioSystem Audio => _audio ?? throw new InvalidOperationException("The audio system is set up with the start scene.");
    private AudioSystem? _audio;

    /// <summary>
    /// Connects the asset database and installs the audio system (with the stored volumes), once. The
    /// window host lets its scene-loading worker do this while the window opens.
    /// </summary>
    public void SetUpAssetsAndAudio(bool markTimeline = true)
    {
        if (_audio is not null) return;
        AssetSetup.Apply(Engine, AssetsDirectory);
        _audio = AudioSystem.Install(Engine);
        if (markTimeline) StartupTimeline.Mark("asset database and audio system");
    }

    /// <summary>Where the mix goes: the sound card (window runs) and the --record-audio file.</summary>
    public AudioPump OpenAudio(bool device) => OpenAudio(device ? RaylibAudioOutput.Open() : null);

    /// <summary>As <see cref="OpenAudio(bool)"/>, with a sound card opened earlier (or none).</summary>
    public AudioPump OpenAudio(RaylibAudioOutput? device)
    {
        WavRecorder? recorder = null;
        if (Options.RecordAudio is string path)
        {
            try
            {
                recorder = new WavRecorder(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"--record-audio: {path} cannot be written ({ex.Message}); no recording this run.");
            }
        }
        return new AudioPump(Audio, device, recorder);
    }

    /// <summary>Seconds of game time fed to the engine so far (unscaled, so a paused game still ends).</summary>
    public double FedSeconds { get; private set; }

    public bool TimeIsUp => Options.Seconds is double s && FedSeconds >= s - 1e-9;

    /// <summary>Loads the start scene at once (after the asset and audio set-up); a broken scene is an error the caller reports.</summary>
    public void LoadStartScene(bool markTimeline = true)
    {
        SetUpAssetsAndAudio(markTimeline);
        Engine.Scenes.LoadNow(StartScene);
    }

    /// <summary>One engine frame, with the bot's input first when it plays.</summary>
    public void Frame(float dt)
    {
        if (Options.Autodrive)
        {
            if (!_botStarted)
            {
                _botStarted = true;
                _bot = Autodrive.Create(Engine);
                if (_bot is null) Log.Warning("--autodrive: no driving bot is registered; the game runs without one.");
                else _bot.Begin(Engine);
            }
            _bot?.BeforeFrame(Engine, dt);
        }
        Engine.Frame(dt);
        FedSeconds += dt;
    }

    /// <summary>A frame spent in a menu: the game does not step, but --seconds still counts it.</summary>
    public void Idle(float dt) => FedSeconds += dt;

    // read once at the end: the OS keeps the peak, and sampling it during the run reads /proc (allocates)
    private static long PeakMemoryBytes()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return Math.Max(self.PeakWorkingSet64, Environment.WorkingSet);
    }

    /// <summary>Fills in the counters and writes the report when --report asked for one.</summary>
    public void FinishReport()
    {
        Report.GameSeconds = Engine.Time.GameTimeExact;
        Report.WallSeconds = Engine.WallSeconds;
        Report.Frames = Engine.Time.FrameCount;
        Report.PhysicsSteps = Engine.Time.FixedStepCount;
        Report.PeakMemoryMB = Math.Round(PeakMemoryBytes() / (1024.0 * 1024.0), 1);
        if (Options.Report is null) return;
        string path = Path.GetFullPath(Options.Report);
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(path, Report.ToJson());
    }

    internal static void RegisterGameAssemblies(Engine engine)
    {
        // the game and framework assemblies hold the types scene files name and the start-up hooks
        foreach (string name in new[] { "Trailhaul.Game", "Trailhaul.Framework" })
        {
            try
            {
                engine.RegisterAssembly(System.Reflection.Assembly.Load(name));
            }
            catch (FileNotFoundException)
            {
                Log.Warning($"Assembly {name} is missing from the build; its scenes and types are not available.");
            }
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        StartupTimeline.Mark("engine disposed");
        _preferences?.Dispose();
        StartupTimeline.Mark("preference store closed");
        if (_logFile is not null)
        {
            Log.RemoveSink(_logFile);
            _logFile.Dispose();
        }
    }

    /// <summary>The log file under the state folder; a folder that cannot be written leaves the console only.</summary>
    private static FileLogSink? OpenLogFile()
    {
        try
        {
            var sink = FileLogSink.OpenDefault();
            Log.AddSink(sink);
            return sink;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"No log file this run: {ex.Message}");
            return null;
        }
    }
}
