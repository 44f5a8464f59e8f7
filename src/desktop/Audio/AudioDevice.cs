using TapDerby.Game.Data;
using TapDerby.Platform;

namespace TapDerby.Desktop.Audio;

/// <summary>Opens the sound device after the window exists, or gives a silent backend when there is none.</summary>
public static class AudioDevice
{
    public const string NoDeviceLine = "No sound device found; the game runs silent.";

    /// <summary>
    /// With <paramref name="mute"/> no device is opened at all. Otherwise the device is started and every clip of the
    /// game synthesized; a machine without a working device logs one line and runs silent.
    /// </summary>
    public static IAudioBackend Open(bool mute, Action<string> log) => mute ? new SilentAudio() : Open(false, log, new RaylibDriver());

    internal static IAudioBackend Open(bool mute, Action<string> log, IAudioDriver driver)
    {
        if (mute)
        {
            return new SilentAudio();
        }

        try
        {
            if (!driver.Open())
            {
                log(NoDeviceLine);
                return new SilentAudio();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            log(NoDeviceLine);
            return new SilentAudio();
        }

        try
        {
            return new MixerAudio(driver, Synthesizer.RenderAll(Assets.AllClips), log);
        }
        catch (Exception e)
        {
            log($"The sounds could not be prepared ({e.Message}); the game runs silent.");
            try
            {
                driver.Close();
            }
            catch (Exception)
            {
                // Already reported; a device that will not close is left to the process exit.
            }

            return new SilentAudio();
        }
    }
}
