using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TapDerby.Desktop.Audio.Mix;

namespace TapDerby.Desktop.Audio;

/// <summary>
/// The sound device through raylib: a single audio stream whose samples our mixer writes, in raylib's audio thread,
/// through the stream's callback. raylib mixes its streams itself with a pan law that puts a centred stream at 0.6875
/// of its level; the callback gives that back, so what is heard is exactly what the mixer made.
/// </summary>
internal sealed unsafe class RaylibDriver : IAudioDriver
{
    /// <summary>raylib's level for a centred stereo stream: 0.5 × 0.5 × (3 − 0.5²).</summary>
    internal const float CentredPanLevel = 0.6875f;

    private static volatile Mixer? s_mixer;
    private static int s_failures;
    private AudioStream _stream;
    private bool _open;
    private bool _streaming;

    public bool Running => _streaming;

    public bool Open()
    {
        Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        return _open;
    }

    public bool Start(Mixer mixer)
    {
        if (!_open)
        {
            return false;
        }

        _stream = Raylib.LoadAudioStream((uint)Mixer.Rate, 32, 2);
        if (!Raylib.IsAudioStreamValid(_stream))
        {
            return false;
        }

        s_mixer = mixer;
        Raylib.SetAudioStreamCallback(_stream, &Fill);
        Raylib.PlayAudioStream(_stream);
        _streaming = true;
        return true;
    }

    public void Close()
    {
        if (_streaming)
        {
            _streaming = false;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
            s_mixer = null;
        }

        if (_open)
        {
            _open = false;
            Raylib.CloseAudioDevice();
        }
    }

    /// <summary>Failures of the callback so far (it never lets an exception out: that would end the process).</summary>
    internal static int Failures => s_failures;

    // Runs on raylib's audio thread, inside raylib's audio lock.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = s_mixer;
            if (mixer is null)
            {
                output.Clear();
                return;
            }

            mixer.Render(output);
            const float restore = 1f / CentredPanLevel;
            for (int i = 0; i < output.Length; i++)
            {
                output[i] *= restore;
            }
        }
        catch (Exception)
        {
            output.Clear();
            Interlocked.Increment(ref s_failures);
        }
    }
}
