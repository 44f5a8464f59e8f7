using System.Runtime.InteropServices;

namespace TapDerby.Platform;

/// <summary>
/// Runs the game: owns time, input, saved settings, the log, the random source, the values of the run, scene loading,
/// audio and ads, and steps the current scene frame by frame. The desktop window and the tests drive the same host.
/// </summary>
/// <remarks>
/// One frame, in this order: (1) a scene load requested earlier takes effect, queued objects join; (2) first-frame steps;
/// (3) trigger entries; (4) per-frame steps; (5) timed routines whose wait ended resume, in the order they began waiting;
/// (6) audio and ads advance in real time, changed settings are written out. The host then draws.
/// </remarks>
public sealed partial class GameHost : IDisposable
{
    private readonly IUrlOpener _urls;
    private readonly Queue<(Uri Address, string Reason)> _unopened = new();
    private readonly TextWriter? _terminal;
    private readonly SaveFolder? _saveFolder;

    /// <summary>How often the save folder is checked to be still this run's, between saves too.</summary>
    private const double FolderCheckSeconds = 1;

    private double _folderCheckIn = FolderCheckSeconds;

    public GameHost(SceneRegistry scenes, HostOptions? options = null)
    {
        options ??= new HostOptions();
        SaveDirectory = options.SaveDirectory;
        _terminal = options.Terminal;

        // The log file goes into the save folder only when this run owns it: a second copy of the game would truncate
        // the first one's log, and a read-only folder would only add a second complaint.
        _saveFolder = SaveDirectory is null ? null : SaveFolder.Open(SaveDirectory, options.SaveFolderProbe);
        bool ownsFolder = _saveFolder is { CannotWrite: null };
        Log = new GameLog(ownsFolder ? Path.Combine(SaveDirectory!, "tapderby.log") : null, options.EchoLog, keepInMemory: options.KeepLogInMemory, firstLine: FirstLogLine(options.LogHeader));
        Settings = new SavedSettings(SaveDirectory, SaveNotice, _saveFolder?.CannotWrite, ownsFolder ? KeepSaveFolder : null);
        Files = new SaveFiles(ownsFolder ? SaveDirectory : null, Settings, Log.Write);
        Random = new Random(options.Seed);
        Seed = options.Seed;
        AudioBackend = options.Audio ?? new SilentAudio();
        Audio = new AudioSystem(AudioBackend);
        Ads = new AdService(options.AdPresenter ?? new NoAdPresenter(), options.AdsEnabled, options.AdPacing);
        _urls = options.UrlOpener ?? new RecordingUrlOpener();
        Scenes = new SceneManager(this, scenes);
        Overlay = new Scene(this, OverlayName, -1);
        Overlay.FinishBuild();
    }

    /// <summary>The name of <see cref="Overlay"/>.</summary>
    public const string OverlayName = "Overlay";

    public string? SaveDirectory { get; }

    /// <summary>The game's own files beside the saved settings (see <see cref="SaveFiles"/>).</summary>
    public SaveFiles Files { get; }

    public int Seed { get; }

    public GameTime Time { get; } = new();

    public InputState Input { get; } = new();

    /// <summary>The keyboard's and the controller's focus on the interface (see <see cref="UiFocus"/>).</summary>
    public UiFocus Focus { get; } = new();

    public SavedSettings Settings { get; }

    public GameLog Log { get; }

    /// <summary>The one random source of the game, seeded by the host so tests can pin it.</summary>
    public Random Random { get; }

    public SceneManager Scenes { get; }

    public AudioSystem Audio { get; }

    public IAudioBackend AudioBackend { get; }

    public AdService Ads { get; }

    /// <summary>
    /// How far, in canvas units, the window shows past the canvas's top and bottom edges (a window taller than the
    /// canvas's shape). Widgets pinned to an edge are drawn and hit that far out; 0 when the window fits the canvas.
    /// </summary>
    public float CanvasOverhang { get; set; }

    /// <summary>Values that last for this run of the application and survive scene loads (see <see cref="HostValues"/>).</summary>
    public HostValues Values { get; } = new();

    /// <summary>The loaded scene (null before the first load takes effect).</summary>
    public Scene? Scene { get; private set; }

    /// <summary>
    /// Widgets of the application itself that sit above every scene and outlive scene loads (the ad card, the link
    /// notice): drawn after the scene's interface by the same painter and reached by the same click routing. A shown
    /// modal panel in it keeps every click from the scene's widgets.
    /// </summary>
    public Scene Overlay { get; }

    /// <summary>
    /// Adds objects to <see cref="Overlay"/>: they join at once, with their creation and enabled steps run, instead of
    /// at the next frame's commit point, so what is built is there to show and to click straight away.
    /// </summary>
    public void BuildOverlay(Action<Scene> build)
    {
        build(Overlay);
        Overlay.CommitPending();
    }

    /// <summary>Set when the game asked to quit; the window closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The addresses the game asked to open, accepted or refused, in order.</summary>
    public List<string> UrlRequests { get; } = new();

    /// <summary>
    /// The address that could not be opened in a browser (none installed, or it failed), shown to the player so they can
    /// open it themselves; null when there is nothing to show. A newer failure replaces an older one.
    /// </summary>
    public Uri? LinkNotice { get; private set; }

    /// <summary>The player has read the link notice.</summary>
    public void DismissLinkNotice() => LinkNotice = null;

    /// <summary>
    /// Says that an address the host handed on could not be opened after all (a browser that failed once started), and
    /// why. Safe from any thread; the log line and the notice follow at the end of the next frame.
    /// </summary>
    public void ReportUnopenedLink(Uri address, string reason)
    {
        lock (_unopened)
        {
            _unopened.Enqueue((address, reason));
        }
    }

    /// <summary>Steps one frame of <paramref name="realSeconds"/> real time.</summary>
    public void Step(double realSeconds)
    {
        Time.Advance(realSeconds);
        Input.BeginFrame();

        int pending = Scenes.TakePending();
        var scene = Scene;
        if (pending >= 0)
        {
            // The new scene's routine clock already stands in this frame, so routines started while it is built
            // (creation and enabled steps) wait from this frame on, like those started on its first frame.
            SwitchTo(pending);
            scene = Scene;
            Focus.Reset(scene);
        }
        else if (scene is not null)
        {
            scene.Routines.BeginFrame(Time.deltaTime);

            // Keys reach the interface where a click between frames would, before the frame's steps.
            Focus.BeginFrame(scene, Input, Time.unscaledDeltaTime);
        }

        if (scene is not null)
        {
            scene.CommitPending();
            scene.RunStartPhase();
            scene.Physics.Step(Time.frameCount);
            scene.RunUpdatePhase();
            scene.Routines.ResumeDue();
            Focus.EndFrame(scene);
        }

        Overlay.CommitPending();
        Overlay.RunStartPhase();
        Overlay.RunUpdatePhase();

        Audio.Advance(Time.unscaledDeltaTime);
        AudioBackend.Tick();
        Ads.Tick(Time.unscaledDeltaTime);
        TakeUnopenedLinks();
        Scenes.Tick(Time.unscaledDeltaTime);
        Settings.Flush();
        CheckSaveFolder(Time.unscaledDeltaTime);
    }

    /// <summary>
    /// Every second, whether or not anything was saved: a save folder removed while the game runs is noticed soon, so
    /// its lock is taken again before a second copy of the game could start there unwarned.
    /// </summary>
    private void CheckSaveFolder(double realSeconds)
    {
        _folderCheckIn -= realSeconds;
        if (_folderCheckIn > 0 || _saveFolder is not { CannotWrite: null } || Settings.InMemoryOnly)
        {
            return;
        }

        _folderCheckIn = FolderCheckSeconds;
        _ = KeepSaveFolder();
    }

    private void SwitchTo(int index)
    {
        if (Scene is not null)
        {
            Scene.Unload();
            Audio.Clear();
            AudioBackend.StopAll();
            Ads.SceneLeft();
        }

        var name = Scenes.Registry.NameAt(index);
        var scene = new Scene(this, name, index);
        Scene = scene;
        Scenes.Record(name);
        scene.Routines.BeginFrame(Time.deltaTime);
        Scenes.Registry.BuilderAt(index)(scene);
        scene.FinishBuild();
    }

    /// <summary>Asks the application to quit; the saved settings are written first.</summary>
    public void Quit()
    {
        Settings.Flush();
        QuitRequested = true;
    }

    /// <summary>
    /// Opens a web address in the browser. Only absolute http and https addresses are opened; anything else is refused
    /// with a log line, so a bad address can never start some other program. When no browser can be started the address
    /// becomes the <see cref="LinkNotice"/>, so the player can still get to it.
    /// </summary>
    public bool OpenUrl(string address)
    {
        UrlRequests.Add(address);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Write($"Refused to open \"{address}\": only http and https addresses are opened.");
            return false;
        }

        try
        {
            _urls.Open(uri);
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Write($"Could not open {uri}: {e.Message}");
            LinkNotice = uri;
            return false;
        }
    }

    private void TakeUnopenedLinks()
    {
        lock (_unopened)
        {
            while (_unopened.TryDequeue(out var failure))
            {
                Log.Write($"Could not open {failure.Address}: {failure.Reason}");
                LinkNotice = failure.Address;
            }
        }
    }

    /// <summary>Writes settings and the log; call at exit.</summary>
    public void Shutdown()
    {
        Settings.Flush();
        AudioBackend.StopAll();
        Log.Flush();
    }

    public void Dispose()
    {
        Shutdown();
        Log.Dispose();
        _saveFolder?.Dispose();
    }

    /// <summary>
    /// The log file's first line: the game's version and the system it runs on, then what the host's maker adds (the
    /// desktop: the OpenGL renderer and the sound device).
    /// </summary>
    public static string FirstLogLine(string? header)
    {
        string system = $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}".Trim();
        string line = $"TapDerby {GameVersion.Text} on {system}, {RuntimeInformation.FrameworkDescription}";
        return header is null ? line : line + "; " + header;
    }

    /// <summary>
    /// Before a save: whether the save folder is still this run's. A folder removed while the game runs is taken again
    /// where it can be, and the log, whose file went with it, goes on in the folder made again.
    /// </summary>
    private bool KeepSaveFolder()
    {
        bool held = _saveFolder!.KeepHold(out string? notice);
        if (notice is not null)
        {
            if (held)
            {
                // What went with the folder is written again in the new one: the log from here on, the progress at once.
                Log.Reopen();
                Settings.WriteAllAgain();
            }

            SaveNotice(notice);
        }

        return held;
    }

    /// <summary>A save problem: a line in the log, and on the terminal, where the player can see it.</summary>
    private void SaveNotice(string line)
    {
        Log.Write(line);
        if (_terminal is not null)
        {
            try
            {
                _terminal.WriteLine("TapDerby: " + line);
                _terminal.Flush();
            }
            catch (IOException)
            {
                // A closed terminal leaves the log file as the only record.
            }
        }
    }
}
