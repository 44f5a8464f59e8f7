using TapDerby.Desktop.Audio;
using TapDerby.Desktop.Audio.Mix;
using TapDerby.Game.Data;
using TapDerby.Game.Scenes;
using TapDerby.Platform;

namespace TapDerby.Tests;

/// <summary>
/// The game's real mix recorded without a sound card: a headless host whose audio goes through the desktop's mixer,
/// which is rendered for exactly each frame's time after the frame (735 frames of sound per 1/60 s step).
/// </summary>
internal sealed class OfflineRecording : IDisposable
{
    private readonly List<float> _samples = new();
    private readonly float[] _frame = new float[2 * Mixer.Rate / 60];
    private readonly string? _saves;

    public OfflineRecording(int seed = 2027, string? saveDirectory = null, Action<SavedSettings>? prepare = null)
    {
        _saves = saveDirectory ?? Path.Combine(Path.GetTempPath(), "tapderby-tests", Guid.NewGuid().ToString("N"));
        Audio = new MixerAudio(new PulledDriver(), Synthesizer.RenderAll(Assets.AllClips), Lines.Add);
        Host = new GameHost(GameScenes.CreateRegistry(), new HostOptions { SaveDirectory = _saves, Seed = seed, Audio = Audio });
        prepare?.Invoke(Host.Settings);
    }

    public GameHost Host { get; }

    public MixerAudio Audio { get; }

    public List<string> Lines { get; } = new();

    /// <summary>Seconds recorded so far.</summary>
    public double Seconds => _samples.Count / 2 / (double)Mixer.Rate;

    /// <summary>One frame of the game and its 1/60 s of sound.</summary>
    public void Step()
    {
        Host.StepFrame();
        Audio.Mixer.Render(_frame);
        _samples.AddRange(_frame);
    }

    public void RunSeconds(double seconds)
    {
        int frames = (int)Math.Round(seconds * 60);
        for (int i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps until <paramref name="done"/> holds after a frame, at most <paramref name="maxSeconds"/>.</summary>
    public bool RunUntil(Func<bool> done, double maxSeconds)
    {
        for (int i = 0; i < maxSeconds * 60; i++)
        {
            Step();
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Quits as the desktop does (the host shut down, the mix faded) and records the fade's tail.</summary>
    public void Quit(double tailSeconds = 0.1)
    {
        Host.Shutdown();
        Audio.Mixer.FadeOutAll(Mixer.QuitFade);
        Audio.Mixer.FadeMaster();
        for (int i = 0; i < tailSeconds * 60; i++)
        {
            Audio.Mixer.Render(_frame);
            _samples.AddRange(_frame);
        }
    }

    public AudioMeter Meter() => new(_samples.ToArray());

    /// <summary>Writes the recording as raw float32 stereo (for sox: -t raw -r 44100 -e floating-point -b 32 -c 2).</summary>
    public void WriteRaw(string path)
    {
        var bytes = new byte[_samples.Count * 4];
        Buffer.BlockCopy(_samples.ToArray(), 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(path, bytes);
    }

    public void Dispose()
    {
        Host.Dispose();
        Audio.Dispose();
        if (_saves is not null)
        {
            try
            {
                Directory.Delete(_saves, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A device that never pulls: the recording renders the mixer itself.</summary>
    private sealed class PulledDriver : IAudioDriver
    {
        public bool Running => false;

        public bool Open() => true;

        public bool Start(Mixer mixer) => true;

        public void Close()
        {
        }
    }
}
