using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using TapDerby.Desktop.Audio;
using TapDerby.Desktop.DevTools;
using TapDerby.Desktop.Interface;
using TapDerby.Desktop.Native;
using TapDerby.Desktop.Rendering;
using TapDerby.Game.Scenes;
using TapDerby.Game.State;
using TapDerby.Platform;

namespace TapDerby.Desktop.Window;

/// <summary>
/// The desktop window around the engine: it feeds input, steps the host, and draws the world, the UI canvas and the
/// house-ad card straight into the window's back buffer, which is read back for --screenshot before it is shown.
/// </summary>
/// <remarks>
/// A frame: window keys (F11, Alt+Enter, F3), input to the host (held back while an ad shows), the bot, one host step
/// (real frame time, or a fixed 1/60 s with --fast), then the world, the widgets in scene order and the ad card.
/// </remarks>
internal sealed class GameWindow : IDisposable
{
    public const double FixedStep = 1.0 / 60.0;

    /// <summary>
    /// A tick every 50 ms (20 a second) while the window is minimised: slow enough to cost next to nothing, quick
    /// enough to refill the music stream's buffers before they run dry.
    /// </summary>
    private const double MinimisedTickSeconds = 0.05;

    /// <summary>With --fast, how long before the --screenshot moment drawing starts (see <see cref="Frame"/>).</summary>
    public const double ShotDrawLeadSeconds = 0.5;

    private readonly ShellOptions _options;
    private readonly Action<string> _log;
    private readonly List<string> _earlyLines = new();
    private string? _scratch;
    private GameHost? _host;
    private UiFonts? _fonts;
    private UiPainter? _painter;
    private WorldView? _world;
    private readonly HouseAds _ads = new();
    private LinkNoticeCard? _linkNotice;
    private readonly DesktopInput _input = new();
    private AutoPlayer? _bot;
    private ViewPicker? _viewPicker;
    private Scene? _collectedFor;
    private int _frameWidth = ShellOptions.DefaultWidth;
    private int _frameHeight = ShellOptions.DefaultHeight;

    // Asked just before a frame is shown whether it is the one --screenshot wants; its write, once the frame is read.
    private Func<bool>? _shotDue;
    private string? _shotFile;
    private ScreenCapture.Pending? _shot;
    private bool _shotFailed;
    private bool _windowAsked;
    private bool _borderless;
    private (int Width, int Height) _largest = (WindowLimits.FallbackTextureSize, WindowLimits.FallbackTextureSize);
    private int _windowedX, _windowedY, _windowedW = ShellOptions.DefaultWidth, _windowedH = ShellOptions.DefaultHeight;
    private double _clock;
    private bool _paced;
    private bool _savedFullScreen;
    private int _savedFrameCap;
    private long _frameStart;
    private bool _stillDrawn;
    private double _stillSeconds;
    private double _frameBeforeMs;

    // Ctrl+C in the terminal, or a polite kill, ends the run like closing the window, so the saves and the log are
    // written.
    private PosixSignalRegistration? _onInterrupt;
    private PosixSignalRegistration? _onTerminate;
    private volatile bool _interrupted;

    // The same, for a wait at start to wake on; and whether the end is in hand (see ArmExitWatch).
    private readonly ManualResetEventSlim _interruptSignal = new();
    private readonly ManualResetEventSlim _ended = new();
    private int _exitWatchArmed;
    private int _gameThread;
    private readonly List<Task> _startWork = new();

    /// <summary>How long start-up waits for the fonts, and for the sound device and the save folder, to be made.</summary>
    public static readonly TimeSpan FontsLimit = TimeSpan.FromSeconds(15), HostLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// How long after Ctrl+C or a kill the game may stand still (no frame ended, no step of its start or its end done)
    /// before it is ended at once; and how long it may take in all, however busy the machine.
    /// </summary>
    public static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(0.8), ExitLimit = TimeSpan.FromSeconds(5);

    // When the game thread last got on (a frame begun, a step of the start or the end done), as a Stopwatch timestamp.
    private long _lastProgress = Stopwatch.GetTimestamp();

    public GameWindow(ShellOptions options)
    {
        _options = options;
        _log = Log;
    }

    public GameHost Host => _host ?? throw new InvalidOperationException("The window is not open.");

    internal WorldView World => _world!;

    internal UiPainter Painter => _painter!;

    internal HouseAds Ads => _ads;

    internal LinkNoticeCard LinkNotice => _linkNotice!;

    internal DesktopInput Input => _input;

    internal int FrameWidth => _frameWidth;

    internal int FrameHeight => _frameHeight;

    /// <summary>
    /// What needs no display, done while it is still being looked at: listening for Ctrl+C, and clearing away what
    /// earlier runs left behind.
    /// </summary>
    public void Prepare(bool forBenchmark)
    {
        // Listening starts before the window appears: on a busy machine opening the rest (fonts, shaders, sound) can
        // take seconds, and a Ctrl+C then must still end the run cleanly rather than kill it with nothing written.
        // The benchmark keeps the runtime's own handling, so Ctrl+C stops it at once.
        if (!forBenchmark)
        {
            ListenForInterrupts();
        }

        _ = Task.Run(() => ScratchFolder.CleanLeftovers());
    }

    /// <summary>Opens the window and the game; false (with one line said) when there is no usable display.</summary>
    public bool Open(bool forBenchmark)
    {
        // raylib writes its own F12 screenshots into the working directory it saw at start-up; F12 is a game key here,
        // so that directory is a private scratch folder, removed as soon as the window is open. Every path we use is
        // absolute.
        // A temp folder that takes no new folder leaves raylib where the game was started, which only risks a stray
        // screenshot file there.
        _gameThread = Environment.CurrentManagedThreadId;
        _scratch = ScratchFolder.TryMake();
        string home = Directory.GetCurrentDirectory();
        if (_scratch is not null)
        {
            Directory.SetCurrentDirectory(_scratch);
        }

        // The typeface is found and rasterised on a worker while the window opens; only its upload needs the window.
        var fonts = UiFonts.Rasterise();
        _startWork.Add(fonts.Work);
        MouseButtonHook.BeginFinding();

        // Nor do the sound device and the save folder need the window: they are opened on a worker meanwhile, and what
        // that says waits until the window's own lines are said.
        var held = new HeldBack();
        var renderer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var hostMade = new TaskCompletionSource<GameHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        var hostWork = Task.Run(() =>
        {
            var host = MakeHost(forBenchmark, held, renderer.Task);
            hostMade.SetResult(host);
            return (Host: host, Models: forBenchmark ? null : WarmUp());
        });
        _startWork.Add(hostWork);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Always-run keeps the loop going while the window is minimised, so --quit-after, Ctrl+C and the game's own
        // clock carry on; the loop then draws nothing and ticks slowly (see Run).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (!_options.Fast && !forBenchmark)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        var (w, h) = _options.Size ?? (ShellOptions.DefaultWidth, ShellOptions.DefaultHeight);
        int driverLimit = DisplayCheck.Driver.MaxTextureSize;
        if (driverLimit > 0 && (w > driverLimit || h > driverLimit))
        {
            (w, h) = (Math.Min(w, driverLimit), Math.Min(h, driverLimit));
            Console.Error.WriteLine($"TapDerby: the graphics driver draws at most {driverLimit}x{driverLimit} pixels; the window opens at {w}x{h}.");
        }

        _windowAsked = true;
        try
        {
            Raylib.InitWindow(w, h, "TapDerby");
        }
        finally
        {
            // The log's first line names the renderer; the host (which opens the log) waits for it.
            renderer.TrySetResult(Raylib.IsWindowReady() ? GlProbe.CurrentRenderer() : "");
        }

        DisplayCheck.Release();
        if (_scratch is not null)
        {
            Directory.SetCurrentDirectory(home);
            ScratchFolder.Remove(_scratch);
        }
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"TapDerby: could not open a window on display \"{Environment.GetEnvironmentVariable("DISPLAY")}\"; check the display, or run under xvfb-run -a dotnet run --project src/desktop.");

            // The one line above is all that is said; what was opened meanwhile is closed again.
            if (AwaitStart(hostWork, HostLimit) == StartWait.Done)
            {
                var unused = hostWork.Result.Host;
                unused.Dispose();
                (unused.AudioBackend as IDisposable)?.Dispose();
            }

            return false;
        }

        // From here on a display that goes away ends the game with one line, the log and the saves written.
        if (DisplayCheck.HasDisplayServer)
        {
            DisplayLoss.Watch(RecordDisplayLoss);
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        int threads = RasterTricks.SoftwareThreads(Environment.GetEnvironmentVariable("LP_NUM_THREADS"), Environment.ProcessorCount);
        if (RasterTricks.Choose(GlProbe.IsSoftware(GlProbe.CurrentRenderer()), threads, Environment.GetEnvironmentVariable(RasterTricks.Variable)) is { } unread)
        {
            _log(unread);
        }

        FramePacer.Attach();
        _largest = WindowLimits.Largest(GlProbe.CurrentMaxTextureSize() is > 0 and var max ? max : driverLimit, ScreensWidth(), ScreensHeight(), (w, h));
        Raylib.SetWindowMaxSize(_largest.Width, _largest.Height); // a window manager keeps the window within it
        _paced = !_options.Fast && !forBenchmark;
        if (_paced)
        {
            ApplyFrameCap(Options.MatchDisplay);
        }

        if (MouseButtonHook.Install() is { } noHook)
        {
            _earlyLines.Add($"Quick clicks within one frame are not seen ({noHook}).");
        }

        WindowIcon.Apply();
        FitToDpi();
        if (_options.Fullscreen)
        {
            ToggleBorderless();
        }

        // Each step of the start takes its time on a busy machine: one that was asked to stop between them goes no further.
        Progress();
        if (Interrupted)
        {
            KeepHostOfInterruptedStart(hostMade.Task, held);
            return false;
        }

        switch (AwaitStart(fonts.Work, FontsLimit))
        {
            case StartWait.Done:
                _fonts = fonts.Finish(_log);
                break;
            case StartWait.TimedOut:
                _log($"The interface font was not ready within {FontsLimit.TotalSeconds:0} s; using the built-in font.");
                _fonts = UiFonts.BuiltIn();
                break;
            default:
                KeepHostOfInterruptedStart(hostMade.Task, held);
                return false;
        }

        _painter = new UiPainter(_fonts);
        Progress();
        if (Interrupted)
        {
            KeepHostOfInterruptedStart(hostMade.Task, held);
            return false;
        }

        _world = WorldView.Create(_log);
        _painter.Stills = _world.Renderer;

        switch (AwaitStart(hostWork, HostLimit))
        {
            case StartWait.TimedOut:
                Console.Error.WriteLine(Terminal.Mark($"the sound device and the save folder were not opened within {HostLimit.TotalSeconds:0} s; the game cannot start."));
                return false;
            case StartWait.Interrupted:
                KeepHostOfInterruptedStart(hostMade.Task, held);
                return false;
        }

        var (host, models) = hostWork.Result;
        _host = host;

        // The options screen's choices, unless the command line asked otherwise for this run.
        _savedFullScreen = Options.FullScreen(host.Settings);
        if (_savedFullScreen && !_borderless && !_options.Windowed)
        {
            ToggleBorderless();
        }

        _savedFrameCap = Options.FrameCap(host.Settings);
        if (_paced && _savedFrameCap != Options.MatchDisplay)
        {
            ApplyFrameCap(_savedFrameCap);
        }

        // The overlay's cards, above every scene: the link notice first, so an ad shown meanwhile lies over it.
        _linkNotice = new LinkNoticeCard(host, Raylib.SetClipboardText);
        _ads.Attach(host);
        if (models is not null)
        {
            _world.Adopt(models);
        }
        foreach (var line in _earlyLines)
        {
            _host.Log.Write(line); // already on the terminal; now in the log file too
        }

        _earlyLines.Clear();
        held.Release();
        _host.Log.Write(NativeReport.Line()); // the log file only: nothing a player needs to read
        if (_options.Autoplay || forBenchmark)
        {
            // The benchmark plays its scripted race at the bot's own rate, whatever the command line asks.
            _bot = new AutoPlayer(goesOn: _options.Loop, tapsPerSecond: (forBenchmark ? null : _options.TapRate) ?? 1 / AutoPlayer.TapInterval);
        }

        if (_options.View is not null && !forBenchmark)
        {
            _viewPicker = new ViewPicker(_options.View);
        }

        return true;
    }

    /// <summary>
    /// A start interrupted by Ctrl+C or a kill still ends like a closed window where it can: the host, if it is made
    /// within a moment, is kept, so its log and saves are written at the end.
    /// </summary>
    private void KeepHostOfInterruptedStart(Task<GameHost> hostMade, HeldBack held)
    {
        try
        {
            // Within the time the exit watch leaves, less a moment for writing it all out.
            if (hostMade.Wait(ExitGrace - TimeSpan.FromSeconds(0.2)))
            {
                _host = hostMade.Result;
                held.Release();
            }
        }
        catch (AggregateException)
        {
            // It failed: there is nothing to write.
        }
    }

    /// <summary>
    /// The sound device and the game host (which opens the save folder and the log), made on a worker; its lines are
    /// held back by <paramref name="held"/>.
    /// </summary>
    private GameHost MakeHost(bool forBenchmark, HeldBack held, Task<string> renderer)
    {
        var audio = SoundDevice.Open(_options.Mute, line => held.Do(() => _log(line)));
        string sound = _options.Mute ? "muted (--mute)" : audio is SilentAudio ? "none" : "the system's default output";
        string gl = renderer.GetAwaiter().GetResult();

        // A save folder that cannot be made or written, or that another copy of the game holds, is said in one line
        // by the host, which then plays with whatever progress it could read, kept in memory.
        // The benchmark's scripted race must not touch the player's progress, so it keeps its saves in memory.
        string? saveDir = forBenchmark ? null : _options.SaveDirectory;

        // The game's own log lines (a runner's speed on every tap) go to the log file, not the terminal; the shell's
        // few lines (sound, renderer) go to both.
        var host = new GameHost(UiGallery.Register(GameScenes.CreateRegistry()), new HostOptions
        {
            SaveDirectory = saveDir,
            Seed = _options.Seed ?? Environment.TickCount,
            EchoLog = false,
            KeepLogInMemory = false,
            Audio = audio,
            AdPresenter = _ads,
            AdsEnabled = !_options.NoAds,

            // Players get paced interstitials; the widget gallery is for looking at the drawing, so its card comes at once.
            AdPacing = _options.Scene == UiGallery.Name ? AdPacing.Quick : AdPacing.ForPlayers,
            UrlOpener = UrlOpeners.ForThisSystem((address, reason) => _host?.ReportUnopenedLink(address, reason)),
            LogHeader = $"OpenGL renderer: {(gl.Length > 0 ? gl : "unknown")}; sound device: {sound}",
            Terminal = held.Writer(Console.Error),
        });
        return host;
    }

    /// <summary>
    /// Builds the first scene once in a headless host of its own (nothing saved, nothing heard, nothing logged), with
    /// the models it shows, and throws the scene away. Run on a worker while the window opens, it loads and compiles the
    /// code those builds run (precompiled code still has its types and calls to resolve the first time, and generic
    /// code over the framework's types is compiled then), so the real build in the first frame takes a few
    /// milliseconds where it took tens. The models it built are returned by key for the renderer to upload as they
    /// are; a model the real scene describes differently (another saved animal, say) is built again then.
    /// </summary>
    private Dictionary<ModelDescription, ModelAsset>? WarmUp()
    {
        try
        {
            using var host = new GameHost(UiGallery.Register(GameScenes.CreateRegistry()), new HostOptions { Seed = 0, KeepLogInMemory = false });
            GameStart.Begin(host, _options.Scene, _options.Mode);
            host.Step(FixedStep);
            var models = new Dictionary<ModelDescription, ModelAsset>();
            var components = host.Scene?.Components ?? [];
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is ModelView view)
                {
                    var model = ModelCache.Identify(view);
                    if (!models.ContainsKey(model))
                    {
                        models[model] = ModelLibrary.Build(model);
                    }
                }
            }

            return models;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a warm-up: whatever went wrong happens again in the real build, which says so.
            return null;
        }
    }

    /// <summary>
    /// A line for the terminal, marked as the game's own (a native library may print its own lines there too), and for
    /// the game's log; lines said before the host exists are kept and written to the log once it does.
    /// </summary>
    private void Log(string line)
    {
        Console.Error.WriteLine(Terminal.Mark(line));
        if (_host is not null)
        {
            _host.Log.Write(line);
        }
        else
        {
            _earlyLines.Add(line);
        }
    }

    /// <summary>Ends the loop after the frame it is in, from any thread (an error elsewhere stops the game).</summary>
    public void Stop() => _interrupted = true;

    /// <summary>The log file this run writes, or null when it writes none; still known after <see cref="Dispose"/>.</summary>
    public string? LogFile => _host?.Log.FilePath;

    /// <summary>
    /// Writes an error nothing caught into the log, stack and all, and flushes the saves and the log at once (the clean-up
    /// in <see cref="Dispose"/> that follows writes them again, as at every exit).
    /// </summary>
    public void RecordCrash(Exception error)
    {
        if (_host is not { } host)
        {
            return;
        }

        try
        {
            foreach (var line in LastChance.LogLines(error))
            {
                host.Log.Write(line);
            }

            host.Settings.Flush();
            host.Log.Flush();
        }
        catch (Exception)
        {
            // The log or the saves are what failed: the terminal line still says the game stopped.
        }
    }

    /// <summary>Loads the first scene, with the race mode set first when one was asked for.</summary>
    public void Start(string scene, string? mode) => GameStart.Begin(Host, scene, mode);

    /// <summary>Ctrl+C or a kill came (the run then ends, however far it got).</summary>
    public bool Interrupted => _interruptSignal.IsSet;

    /// <summary>How a wait at start ended.</summary>
    public enum StartWait
    {
        Done,
        TimedOut,
        Interrupted,
    }

    /// <summary>
    /// Waits for a piece of start-up done on a worker, for at most <paramref name="limit"/>, and no longer once Ctrl+C
    /// or a kill came: nothing at start may hold up the end the player asked for.
    /// </summary>
    public StartWait AwaitStart(Task work, TimeSpan limit)
    {
        if (work.IsCompleted)
        {
            return StartWait.Done;
        }

        int which = WaitHandle.WaitAny([((IAsyncResult)work).AsyncWaitHandle, _interruptSignal.WaitHandle], limit);
        return which switch
        {
            0 => StartWait.Done,
            1 => StartWait.Interrupted,
            _ => StartWait.TimedOut,
        };
    }

    /// <summary>
    /// Whether work of the start is still running on a worker (the run was interrupted, or gave up on it): the native
    /// libraries it may be inside must then not be torn down under it by an ordinary end (see <see cref="ProcessEnd"/>).
    /// </summary>
    public bool StartWorkLeft => _startWork.Exists(t => !t.IsCompleted);

    /// <summary>The game thread got on with its start or its end (see <see cref="ArmExitWatch"/>).</summary>
    public void Progress() => Volatile.Write(ref _lastProgress, Stopwatch.GetTimestamp());

    /// <summary>Says the run has come to its end by itself: the watch on a slow end stands down.</summary>
    public void Ended() => _ended.Set();

    /// <summary>
    /// After Ctrl+C or a kill the game ends by itself at the end of its frame, or, at start, at the end of the wait it
    /// is in. Where it cannot (stuck in a native call: a window opening on a display that does not answer, a frame
    /// the driver never finishes), this ends it <see cref="ExitGrace"/> later, with one line, the log as it stands
    /// and the progress saved at the end of its last frame (every frame that changed something wrote it).
    /// </summary>
    private void ArmExitWatch()
    {
        if (Interlocked.Exchange(ref _exitWatchArmed, 1) != 0)
        {
            return;
        }

        long asked = Stopwatch.GetTimestamp();
        var watch = new Thread(() =>
        {
            // A game that gets on, however slowly (a busy machine), is let finish its end; one that stands still is not.
            while (!_ended.Wait(TimeSpan.FromMilliseconds(50)))
            {
                long still = Math.Max(asked, Volatile.Read(ref _lastProgress));
                if (Stopwatch.GetElapsedTime(still) >= ExitGrace || Stopwatch.GetElapsedTime(asked) >= ExitLimit)
                {
                    break;
                }
            }

            if (_ended.IsSet)
            {
                return;
            }

            Console.Error.WriteLine(Terminal.Mark($"the game stood still for {ExitGrace.TotalSeconds:0.#} s after it was asked to stop; it stops at once, with the progress saved as of its last frame."));
            try
            {
                _host?.Log.Flush();
            }
            catch (Exception)
            {
                // The log was being written on the game thread at this moment; what it holds stands.
            }

            ProcessEnd.Now(1);
        })
        {
            IsBackground = true,
            Name = "exit watch",
        };
        watch.Start();
    }

    /// <summary>
    /// The display went away: the line into the log, and the log and the saves written. On the game thread (where Xlib
    /// finds it, in the frame's event poll or its drawing) that is safe; from any other, only the log is flushed.
    /// </summary>
    private void RecordDisplayLoss(string line)
    {
        if (_host is not { } host)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId == _gameThread)
        {
            host.Log.Write(line);
            host.Settings.Flush();
        }

        host.Log.Flush();
    }

    private void ListenForInterrupts()
    {
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            _interrupted = true;
            _interruptSignal.Set();
            ArmExitWatch();
        }

        _onInterrupt ??= PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        _onTerminate ??= PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
    }

    /// <summary>
    /// Runs until the window closes, the game quits, the screenshot is taken or the time is up. Returns the exit code,
    /// unless <see cref="ScreenshotFailed"/> after <see cref="Dispose"/>.
    /// </summary>
    public int Run()
    {
        var real = Stopwatch.StartNew();
        double gameClock = 0;
        double dt = 0;
        if (_options.ScreenshotFile is { } file)
        {
            // The back buffer is gone once shown, so the moment is checked as the frame is about to be shown.
            _shotFile = file;
            _shotDue = () => (_options.Fast ? gameClock + dt : real.Elapsed.TotalSeconds) >= _options.ScreenshotAt;
        }

        while (!_interrupted && !Raylib.WindowShouldClose() && !Host.QuitRequested)
        {
            dt = _options.Fast ? FixedStep : Raylib.GetFrameTime();
            Frame(dt);
            gameClock += dt;
            double now = _options.Fast ? gameClock : real.Elapsed.TotalSeconds;

            if (_shot is not null)
            {
                return 0; // the write's outcome decides the exit code once it is done (see ScreenshotFailed)
            }

            if (_options.QuitAfter is { } q && now >= q)
            {
                break;
            }
        }

        return 0;
    }

    /// <summary>
    /// Once the frame that drew a camera's still is over, says in the log how long the still and that frame took
    /// beside the frame before it: a still is a second view of the world drawn in one frame.
    /// </summary>
    private void NoteStillFrame(long start)
    {
        double last = _frameStart == 0 ? 0 : Stopwatch.GetElapsedTime(_frameStart, start).TotalMilliseconds;
        if (_stillDrawn)
        {
            // For the log file only: the terminal is kept for what a player must act on.
            Host.Log.Write(string.Create(CultureInfo.InvariantCulture, $"A camera still was drawn in {_stillSeconds * 1000:0.0} ms; its frame took {last:0.0} ms, the frame before {_frameBeforeMs:0.0} ms."));
            _stillDrawn = false;
        }

        _frameBeforeMs = last;
    }

    /// <summary>One frame: input, bot, host step, drawing. Returns the seconds the host step took.</summary>
    public double Frame(double dt)
    {
        var host = Host;
        long start = Stopwatch.GetTimestamp();
        NoteStillFrame(start);
        _frameStart = start;
        Volatile.Write(ref _lastProgress, _frameStart);
        _input.Read();
        HandleWindowKeys();

        // The window's back buffer is drawn, within what the driver can make; a window grown past that (without a
        // window manager nothing else stops it) is set back to it.
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        (_frameWidth, _frameHeight) = WindowLimits.Clamp(rw, rh, _largest);
        bool oversized = _frameWidth < rw || _frameHeight < rh;
        if (oversized)
        {
            Raylib.SetWindowSize(_frameWidth, _frameHeight);
        }

        var layout = CanvasLayout.For(_frameWidth, _frameHeight);
        host.CanvasOverhang = Math.Max(0, layout.OffsetY / layout.Scale);

        bool adBefore = _ads.IsShowing;
        bool noticeBefore = host.LinkNotice is not null;
        // The cards over the game close on Escape, and for a player with only a controller on its B or Start.
        bool escape = _input.WentDown(KeyboardKey.Escape) || DesktopInput.PadWentDown(ControllerButtons.FaceRight) || DesktopInput.PadWentDown(ControllerButtons.Start);
        if (_bot?.ClosesAd(adBefore, dt) ?? false)
        {
            _ads.Tapped();
        }

        _ads.Update(dt, escape);
        if (!adBefore)
        {
            _linkNotice!.Update(dt, escape);
        }

        // A race pauses when the window goes away (minimised, or another window took the focus).
        host.Input.SetWindowFocused(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());

        // While an ad or the link notice shows, and in the frame it closes, the game gets nothing: the clicks go to
        // their widgets on the overlay, and the closing click is theirs.
        _input.FeedControllers(host, adBefore || noticeBefore);
        _input.Feed(host, layout, adBefore || noticeBefore);
        if (_bot is not null && !adBefore)
        {
            _bot.Feed(host, dt, _input.ButtonDown);
        }

        if (!adBefore)
        {
            _viewPicker?.Feed(host, dt);
        }

        long t0 = Stopwatch.GetTimestamp();
        host.Step(dt);
        LastChance.InjectFault(host.Time.frameCount);
        double logic = Stopwatch.GetElapsedTime(t0).TotalSeconds;

        // A still a camera asked for is drawn now, after the steps that asked for it, drawn frame or not (a --fast run
        // steps its early frames undrawn, and the still belongs to the moment it was asked for).
        if (host.Scene is { StillRequests.Count: > 0 } stillScene)
        {
            long s0 = Stopwatch.GetTimestamp();
            _world!.TakeStills(stillScene);
            _stillSeconds = Stopwatch.GetElapsedTime(s0).TotalSeconds;
            _stillDrawn = true;
        }
        _clock += dt;

        // Minimised, nothing can be seen: the frame is not drawn (unless it is the one --screenshot wants), and the loop
        // ticks slowly, still polling the window's events (and so noticing when it is restored, closed or interrupted).
        bool hidden = Raylib.IsWindowMinimized() && !(_shotDue?.Invoke() ?? false);

        // With --fast the picture depends on the game's steps alone, so the frames long before the screenshot's moment
        // are stepped but not drawn (their window events are still read); drawing starts a little before it, so that
        // what the renderer builds on first sight and the widgets' short animations are in place as in a drawn run.
        bool beforeShot = _options.Fast && _shotDue is not null && _clock < _options.ScreenshotAt - ShotDrawLeadSeconds;
        // A window still larger than the driver can draw is not presented until it has been set back: swapping a back
        // buffer of that size is where a software driver falls over.
        if ((beforeShot || oversized) && !hidden)
        {
            Raylib.PollInputEvents();
        }
        else if (hidden)
        {
            Raylib.BeginDrawing();
            Raylib.EndDrawing();
            double rest = MinimisedTickSeconds - Stopwatch.GetElapsedTime(_frameStart).TotalSeconds;
            if (rest > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(rest));
            }
        }
        else
        {
            Draw(layout, (float)dt);

            // The frame --screenshot took ends the run: nothing is kept long enough to be worth a collection.
            if (_shot is null)
            {
                CollectAfterSceneLoad(host.Scene);
            }
        }

        return logic;
    }

    /// <summary>
    /// Frees the scene that a load has just replaced, once the new one has been drawn for the first time (its meshes
    /// and the renderer's views of it are then in place).
    /// </summary>
    /// <remarks>
    /// A race allocates nothing per frame, so without this the garbage collector may not run for many races and every
    /// discarded scene (about a megabyte each) stays resident. A load is already a long frame, so the few milliseconds
    /// of a full collection go unseen there.
    /// </remarks>
    private void CollectAfterSceneLoad(Scene? scene)
    {
        if (ReferenceEquals(scene, _collectedFor))
        {
            return;
        }

        _collectedFor = scene;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private void Draw(CanvasLayout layout, float dt)
    {
        var scene = Host.Scene;
        int w = _frameWidth, h = _frameHeight;
        Panel? folded = null;
        Raylib.BeginDrawing();
        FramePacer.BeginFrame();
        if (scene is not null)
        {
            // The world covers the whole window and clears it itself (sky colour or gradient), so it is cleared once;
            // the canvas is placed over it by the 2D camera (scaled and centred), so nothing needs a copy.
            // The world is drawn through the dim of a modal panel that nothing before it in the interface needs too;
            // a world that could not be (no renderer, no shader for it) gets the dim drawn over it as usual.
            folded = _world!.HasRenderer && RasterTricks.Uses(RasterTrick.DimFold) ? UiPainter.FoldableDim(scene.Components) : null;
            if (!_world.Draw(scene, w, h, folded is null ? default : UiPainter.Dim))
            {
                folded = null;
            }
        }
        else
        {
            Raylib.ClearBackground(new Color(20, 24, 36, 255));
        }

        var camera = new Camera2D(new Vector2(layout.OffsetX, layout.OffsetY), Vector2.Zero, 0, layout.Scale);
        Raylib.BeginMode2D(camera);
        var focus = Host.Focus;
        _painter!.Draw(scene, Host.Overlay, layout, _input.Look, dt, _clock, folded, focus.RingShown ? focus.Focused : null);
        Paint.Textured(); // shapes leave their untextured shader on; what follows the interface expects raylib's own
        Raylib.EndMode2D();
        if (_shotDue is not null && _shotDue())
        {
            Rlgl.DrawRenderBatchActive();
            _shotDue = null;
            _shot = ScreenCapture.Begin(_shotFile!);
        }

        Raylib.EndDrawing();
    }

    private void HandleWindowKeys()
    {
        // From the frame's key presses, so a key tapped within one frame still counts.
        var settings = Host.Settings;
        if (_input.WentDown(KeyboardKey.F11) || (_input.AltHeld && _input.WentDown(KeyboardKey.Enter)))
        {
            ToggleBorderless();
            _savedFullScreen = _borderless;
            Options.SetFullScreen(settings, _borderless);
        }

        // The options screen changed them: the window follows at once.
        if (Options.FullScreen(settings) != _savedFullScreen)
        {
            _savedFullScreen = !_savedFullScreen;
            if (_savedFullScreen != _borderless)
            {
                ToggleBorderless();
            }
        }

        int cap = Options.FrameCap(settings);
        if (cap != _savedFrameCap)
        {
            _savedFrameCap = cap;
            if (_paced)
            {
                ApplyFrameCap(cap);
            }
        }

        if (_input.WentDown(KeyboardKey.F3))
        {
            _world?.ToggleDebugView();
        }
    }

    /// <summary>
    /// Paces the frames as the options screen's frame cap says: vsync with the monitor's rate as a ceiling (a driver
    /// that ignores vsync, a virtual screen or some compositors, then still does not spin the CPU at thousands of
    /// frames a second), a fixed 60 or 120 a second, or as fast as the machine draws.
    /// </summary>
    private static void ApplyFrameCap(int cap)
    {
        if (cap == Options.MatchDisplay)
        {
            Raylib.SetWindowState(ConfigFlags.VSyncHint);
            int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
            Raylib.SetTargetFPS(hz is >= 30 and <= 360 ? hz : 60);
            return;
        }

        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(cap == Options.Unlimited ? 0 : cap);
    }

    /// <summary>Full screen as a borderless window the size of the monitor, which does not change the monitor's mode.</summary>
    private void ToggleBorderless()
    {
        int monitor = Raylib.GetCurrentMonitor();
        if (!_borderless)
        {
            var pos = Raylib.GetWindowPosition();
            _windowedX = (int)pos.X;
            _windowedY = (int)pos.Y;
            _windowedW = Raylib.GetScreenWidth();
            _windowedH = Raylib.GetScreenHeight();
            var mpos = Raylib.GetMonitorPosition(monitor);
            int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
            if (mw <= 0 || mh <= 0)
            {
                return;
            }

            Raylib.SetWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Raylib.SetWindowPosition((int)mpos.X, (int)mpos.Y);
            Raylib.SetWindowSize(mw, mh);
            _borderless = true;
        }
        else
        {
            Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow | ConfigFlags.TopmostWindow);
            Raylib.SetWindowSize(_windowedW, _windowedH);
            Raylib.SetWindowPosition(_windowedX, _windowedY);
            _borderless = false;
        }
    }

    /// <summary>On a high-DPI monitor the default window grows by the monitor's scale (the UI scales with the window).</summary>
    private void FitToDpi()
    {
        if (_options.Size is not null || _options.Fullscreen)
        {
            return;
        }

        float dpi = Raylib.GetWindowScaleDPI().X;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (dpi > 1.05f && mw > 0 && mh > 0)
        {
            float fit = Math.Min(dpi, Math.Min(mw * 0.9f / ShellOptions.DefaultWidth, mh * 0.9f / ShellOptions.DefaultHeight));
            if (fit > 1.05f)
            {
                Raylib.SetWindowSize((int)(ShellOptions.DefaultWidth * fit), (int)(ShellOptions.DefaultHeight * fit));
            }
        }
    }

    /// <summary>The right edge of the rightmost screen, or 0 when raylib knows of none.</summary>
    private static int ScreensWidth()
    {
        int extent = 0;
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            extent = Math.Max(extent, (int)Raylib.GetMonitorPosition(m).X + Raylib.GetMonitorWidth(m));
        }

        return extent;
    }

    /// <summary>The bottom edge of the lowest screen, or 0 when raylib knows of none.</summary>
    private static int ScreensHeight()
    {
        int extent = 0;
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            extent = Math.Max(extent, (int)Raylib.GetMonitorPosition(m).Y + Raylib.GetMonitorHeight(m));
        }

        return extent;
    }

    /// <summary>The screenshot could not be written (said in one line); known once the window is disposed.</summary>
    public bool ScreenshotFailed => _shotFailed;

    public void Dispose()
    {
        try
        {
            // What needs the GL context goes first, and the window closes while the screenshot is still being encoded
            // and written; its outcome is known before the saves and the log are closed, so it is in the log too.
            Progress();
            _world?.Dispose();
            _painter?.Dispose();
            _fonts?.Dispose();
            if (_windowAsked && Raylib.IsWindowReady())
            {
                Raylib.CloseWindow();
                Progress();
            }

            if (_shot is { } shot)
            {
                _shot = null;
                _shotFailed = !shot.Finish(_log);
            }
        }
        finally
        {
            Progress();
            _host?.Shutdown();
            _host?.Dispose();
            (_host?.AudioBackend as IDisposable)?.Dispose();
            if (_scratch is not null)
            {
                ScratchFolder.Remove(_scratch); // when the window never opened
            }

            // Only now: a second Ctrl+C while the saves are written must not cut them off.
            _onInterrupt?.Dispose();
            _onTerminate?.Dispose();
        }
    }
}
