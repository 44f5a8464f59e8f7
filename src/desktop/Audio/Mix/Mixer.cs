using TapDerby.Platform;

namespace TapDerby.Desktop.Audio.Mix;

/// <summary>
/// The game's mix: every voice goes through its group's level (music, effects, calls), the music steps back under the
/// sounds that duck it, and the master limiter keeps the sum below <see cref="CeilingDb"/>. Every stop, pause, resume,
/// scene change and quit is a short fade, and a new menu track that starts while the old one fades takes over from it
/// with a cross-fade. The output is stereo interleaved floats, left and right the same.
/// </summary>
/// <remarks>
/// The game thread starts and steers voices; the device's thread calls <see cref="Render"/>. Both take one lock, held
/// for a block of a few milliseconds at most. Voices live in a fixed pool, so nothing here allocates after construction.
/// A voice is known by a handle that carries a generation, so a handle of a voice that ended and was reused is ignored.
/// </remarks>
internal sealed class Mixer
{
    public const int Rate = Synthesizer.SampleRate;

    /// <summary>No sample leaves the mix above this level (dB of full scale).</summary>
    public const float CeilingDb = -1f;

    /// <summary>The limiter aims a little below the ceiling; the last clamp at the ceiling then never has work.</summary>
    public const float LimiterDb = -1.2f;

    /// <summary>Fades of a stop, a pause and a resume.</summary>
    public const float StopFade = 0.02f;

    /// <summary>The tail of a voice restarted while it still sounds.</summary>
    public const float RestartFade = 0.01f;

    /// <summary>Every voice of a scene that is left.</summary>
    public const float SceneFade = 0.03f;

    /// <summary>The whole mix at quit.</summary>
    public const float QuitFade = 0.04f;

    /// <summary>A track that takes over from another fading one.</summary>
    public const float CrossFade = 1.2f;

    /// <summary>The music's level while a ducking sound plays.</summary>
    public const float DuckDb = -9f;

    public const float DuckAttack = 0.05f;
    public const float DuckRelease = 0.6f;

    /// <summary>
    /// Calls sounding together are each turned down so their sum is about this many times the power of one call
    /// (2 = one call plus 3 dB).
    /// </summary>
    public const float ChorusPower = 2f;

    public const int MaxVoices = 64;
    private const int Block = 256;
    private const int Groups = 3;

    private readonly object _gate = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly float[][] _bus = new float[Groups][];
    private readonly float[] _groupLevel = { 1f, 1f, 1f };
    private readonly float[] _groupTarget = { 1f, 1f, 1f };
    private readonly float[] _groupTrim;
    private readonly Limiter _limiter = new(Db(LimiterDb), Rate);
    private readonly float _ceiling = Db(CeilingDb);
    private readonly float _slew = Coefficient(0.005f);
    private readonly float _chorusDown = Coefficient(0.01f);
    private readonly float _chorusUp = Coefficient(0.25f);
    private readonly float _duckAttack = Coefficient(DuckAttack);
    private readonly float _duckRelease = Coefficient(DuckRelease);
    private float _duck = 1f;
    private float _master = 1f;
    private float _masterStep;
    private float _chorusTarget = 1f;
    private int _generation;
    private long _rendered;

    /// <summary>A mixer whose groups (effects, music, calls) sit at these levels at full volume.</summary>
    public Mixer(float effectsTrim = 1f, float musicTrim = 1f, float voicesTrim = 1f)
    {
        _groupTrim = new[] { effectsTrim, musicTrim, voicesTrim };
        for (int i = 0; i < MaxVoices; i++)
        {
            _voices[i] = new Voice();
        }

        for (int g = 0; g < Groups; g++)
        {
            _bus[g] = new float[Block];
            _groupLevel[g] = _groupTrim[g];
        }
    }

    /// <summary>Frames rendered so far.</summary>
    public long Rendered
    {
        get
        {
            lock (_gate)
            {
                return _rendered;
            }
        }
    }

    /// <summary>The limiter's gain at the last sample (1 when it had nothing to do).</summary>
    public float LimiterGain
    {
        get
        {
            lock (_gate)
            {
                return _limiter.Gain;
            }
        }
    }

    /// <summary>The music's present ducking gain (1 = not ducked).</summary>
    public float DuckGain
    {
        get
        {
            lock (_gate)
            {
                return _duck;
            }
        }
    }

    /// <summary>True once a quit fade has reached silence (or no voice sounds at all).</summary>
    public bool Silent
    {
        get
        {
            lock (_gate)
            {
                if (_masterStep < 0 && _master <= 0f)
                {
                    return true;
                }

                foreach (var v in _voices)
                {
                    if (v.State is VoiceState.Playing or VoiceState.Pausing or VoiceState.Stopping)
                    {
                        return false;
                    }
                }

                return true;
            }
        }
    }

    /// <summary>Voices in use (sounding, fading or paused).</summary>
    public int VoicesInUse
    {
        get
        {
            lock (_gate)
            {
                int n = 0;
                foreach (var v in _voices)
                {
                    n += v.State == VoiceState.Free ? 0 : 1;
                }

                return n;
            }
        }
    }

    /// <summary>
    /// Starts <paramref name="data"/> from its first sample and returns its handle. With the handle of a voice that
    /// still sounds, that voice is restarted: in place if it has not sounded yet, else its tail fades out beside the
    /// new start. 0 when the pool is full.
    /// </summary>
    public int Play(int handle, float[] data, in VoiceSettings settings)
    {
        lock (_gate)
        {
            if (TryGet(handle, out var old) && old.State != VoiceState.Stopping)
            {
                if (old.Position == 0 && old.State == VoiceState.Playing && old.Data == data)
                {
                    // Started twice before a sample was heard: one start.
                    Apply(old, settings);
                    old.Gain = old.Target;
                    return handle;
                }

                BeginFade(old, RestartFade, VoiceState.Stopping);
            }

            var v = Allocate(out int index);
            if (v is null)
            {
                return 0;
            }

            v.Data = data;
            v.Position = 0;
            v.Group = settings.Group;
            v.Ducks = settings.Ducks;
            Apply(v, settings);
            v.Gain = v.Target;
            v.State = VoiceState.Playing;
            v.Envelope = 1f;
            v.FadeLeft = 0;
            v.Chorus = 1f;
            if (v.Group == AudioGroup.Voices)
            {
                _chorusTarget = ChorusGain(CountSounding(AudioGroup.Voices));
                v.Chorus = _chorusTarget;
            }
            else if (v.Group == AudioGroup.Music)
            {
                TakeOverFrom(v);
            }

            v.Generation = ++_generation & 0xFFFFFF;
            return (v.Generation << 8) | index;
        }
    }

    /// <summary>Volume, pitch and loop of a voice changed; the volume glides there over a few milliseconds.</summary>
    public void Set(int handle, in VoiceSettings settings)
    {
        lock (_gate)
        {
            if (TryGet(handle, out var v))
            {
                Apply(v, settings);
            }
        }
    }

    /// <summary>Fades the voice out over <paramref name="seconds"/> and lets it go.</summary>
    public void Stop(int handle, float seconds = StopFade)
    {
        lock (_gate)
        {
            if (TryGet(handle, out var v) && v.State != VoiceState.Stopping)
            {
                if (v.State == VoiceState.Paused || (v.Position == 0 && v.State == VoiceState.Playing))
                {
                    v.State = VoiceState.Free; // nothing of it was heard, or it is already silent
                    return;
                }

                BeginFade(v, seconds, VoiceState.Stopping);
            }
        }
    }

    /// <summary>Fades the voice out and holds it where the fade ended.</summary>
    public void Pause(int handle)
    {
        lock (_gate)
        {
            if (TryGet(handle, out var v) && v.State == VoiceState.Playing)
            {
                BeginFade(v, StopFade, VoiceState.Pausing);
            }
        }
    }

    /// <summary>Carries on from the sample where the pause's fade ended, fading in.</summary>
    public void Resume(int handle)
    {
        lock (_gate)
        {
            if (TryGet(handle, out var v) && v.State is VoiceState.Paused or VoiceState.Pausing)
            {
                v.State = VoiceState.Playing;
                FadeTo(v, 1f, StopFade);
            }
        }
    }

    /// <summary>Whether the voice still sounds or is paused.</summary>
    public bool IsAlive(int handle)
    {
        lock (_gate)
        {
            return TryGet(handle, out var v) && v.State != VoiceState.Stopping;
        }
    }

    /// <summary>Fades every voice out over <paramref name="seconds"/> (a scene is left).</summary>
    public void FadeOutAll(float seconds = SceneFade)
    {
        lock (_gate)
        {
            foreach (var v in _voices)
            {
                if (v.State == VoiceState.Paused || (v.State == VoiceState.Playing && v.Position == 0))
                {
                    v.State = VoiceState.Free;
                }
                else if (v.State is VoiceState.Playing or VoiceState.Pausing)
                {
                    BeginFade(v, seconds, VoiceState.Stopping);
                }
            }
        }
    }

    /// <summary>Fades the whole mix to silence (quit); nothing sounds afterwards.</summary>
    public void FadeMaster(float seconds = QuitFade)
    {
        lock (_gate)
        {
            _masterStep = -1f / (seconds * Rate);
        }
    }

    /// <summary>The level of a group, 0..1 (the player's volume); it glides there over a few milliseconds.</summary>
    public void SetGroupVolume(AudioGroup group, float volume)
    {
        lock (_gate)
        {
            _groupTarget[(int)group] = Math.Clamp(volume, 0f, 1f);
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the next frames of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        lock (_gate)
        {
            int frames = stereo.Length / 2;
            int done = 0;
            while (done < frames)
            {
                int n = Math.Min(Block, frames - done);
                RenderBlock(stereo.Slice(done * 2, n * 2), n);
                done += n;
            }

            _rendered += frames;
        }
    }

    private void RenderBlock(Span<float> stereo, int n)
    {
        for (int g = 0; g < Groups; g++)
        {
            Array.Clear(_bus[g], 0, n);
        }

        _chorusTarget = ChorusGain(CountSounding(AudioGroup.Voices));
        bool ducking = false;
        foreach (var v in _voices)
        {
            if (v.State is VoiceState.Playing or VoiceState.Pausing or VoiceState.Stopping)
            {
                ducking |= v.Ducks && v.State == VoiceState.Playing;
                RenderVoice(v, _bus[(int)v.Group], n);
            }
        }

        float duckTarget = ducking ? Db(DuckDb) : 1f;
        float duckRate = duckTarget < _duck ? _duckAttack : _duckRelease;
        var effects = _bus[(int)AudioGroup.Effects];
        var music = _bus[(int)AudioGroup.Music];
        var calls = _bus[(int)AudioGroup.Voices];
        for (int i = 0; i < n; i++)
        {
            for (int g = 0; g < Groups; g++)
            {
                _groupLevel[g] += (_groupTarget[g] * _groupTrim[g] - _groupLevel[g]) * _slew;
            }

            _duck += (duckTarget - _duck) * duckRate;
            float x = effects[i] * _groupLevel[0] + music[i] * _groupLevel[1] * _duck + calls[i] * _groupLevel[2];
            if (_masterStep != 0f)
            {
                _master = Math.Clamp(_master + _masterStep, 0f, 1f);
            }

            float y = Math.Clamp(_limiter.Process(x * _master), -_ceiling, _ceiling);
            stereo[2 * i] = y;
            stereo[2 * i + 1] = y;
        }
    }

    private void RenderVoice(Voice v, float[] bus, int n)
    {
        var data = v.Data!;
        int length = data.Length;
        bool calls = v.Group == AudioGroup.Voices;
        for (int i = 0; i < n; i++)
        {
            bool faded = false;
            if (v.FadeLeft > 0)
            {
                // Counted in samples, so a fade of N samples ends exactly N samples on, its last sample silent.
                v.FadeLeft--;
                v.Envelope = v.FadeLeft == 0 ? v.FadeTarget : v.Envelope + v.EnvelopeStep;
                faded = v.FadeLeft == 0 && v.FadeTarget == 0f;
            }

            v.Gain += (v.Target - v.Gain) * _slew;
            if (calls)
            {
                v.Chorus += (_chorusTarget - v.Chorus) * (_chorusTarget < v.Chorus ? _chorusDown : _chorusUp);
            }

            int at = (int)v.Position;
            float frac = (float)(v.Position - at);
            float s = data[at];
            if (frac > 0f)
            {
                int next = at + 1;
                float s1 = next < length ? data[next] : v.Loop ? data[0] : 0f;
                s += (s1 - s) * frac;
            }

            bus[i] += s * v.Gain * v.Chorus * v.Envelope;
            v.Position += v.Step;
            if (faded)
            {
                // A pause holds on the next sample, which is where the resume's fade-in begins.
                v.State = v.State == VoiceState.Pausing ? VoiceState.Paused : VoiceState.Free;
                if (v.Loop && v.Position >= length)
                {
                    v.Position -= length;
                }

                return;
            }

            if (v.Position >= length)
            {
                if (v.Loop)
                {
                    v.Position -= length;
                }
                else
                {
                    v.State = VoiceState.Free;
                    return;
                }
            }
        }
    }

    /// <summary>A new track while another one fades out from a stop: the old one fades slowly instead, the new one rises.</summary>
    private void TakeOverFrom(Voice incoming)
    {
        foreach (var v in _voices)
        {
            if (v != incoming && v.Group == AudioGroup.Music && v.State == VoiceState.Stopping && v.Data != incoming.Data && v.Envelope > 0f)
            {
                FadeTo(v, 0f, CrossFade);
                incoming.Envelope = 0f;
                FadeTo(incoming, 1f, CrossFade);
            }
        }
    }

    private static void BeginFade(Voice v, float seconds, VoiceState state)
    {
        v.State = state;
        FadeTo(v, 0f, seconds);
    }

    private static void FadeTo(Voice v, float target, float seconds)
    {
        int samples = Math.Max(1, (int)MathF.Round(seconds * Rate));
        v.FadeTarget = target;
        v.FadeLeft = samples;
        v.EnvelopeStep = (target - v.Envelope) / samples;
    }

    private static void Apply(Voice v, in VoiceSettings s)
    {
        v.Target = s.Volume;
        v.Step = s.Pitch;
        v.Loop = s.Loop;
    }

    private int CountSounding(AudioGroup group)
    {
        int n = 0;
        foreach (var v in _voices)
        {
            n += v.Group == group && v.State is VoiceState.Playing ? 1 : 0;
        }

        return n;
    }

    private static float ChorusGain(int sounding) => sounding <= 1 ? 1f : MathF.Min(1f, MathF.Sqrt(ChorusPower / sounding));

    private Voice? Allocate(out int index)
    {
        int quietest = -1;
        for (int i = 0; i < MaxVoices; i++)
        {
            var v = _voices[i];
            if (v.State == VoiceState.Free)
            {
                index = i;
                return v;
            }

            if (v.State == VoiceState.Stopping && (quietest < 0 || v.Envelope < _voices[quietest].Envelope))
            {
                quietest = i;
            }
        }

        // A full pool gives up the quietest fading tail: it was on its way out.
        index = quietest;
        return quietest >= 0 ? _voices[quietest] : null;
    }

    private bool TryGet(int handle, out Voice voice)
    {
        int index = handle & 0xFF;
        if (handle != 0 && index < MaxVoices)
        {
            voice = _voices[index];
            if (voice.State != VoiceState.Free && voice.Generation == handle >> 8)
            {
                return true;
            }
        }

        voice = null!;
        return false;
    }

    internal static float Db(float db) => MathF.Pow(10f, db / 20f);

    private static float Coefficient(float seconds) => 1f - MathF.Exp(-1f / (seconds * Rate));

    private enum VoiceState
    {
        Free,
        Playing,
        Pausing,
        Paused,
        Stopping,
    }

    private sealed class Voice
    {
        public float[]? Data;
        public double Position;
        public float Step = 1f;
        public bool Loop;
        public float Target;
        public float Gain;
        public float Chorus = 1f;
        public float Envelope = 1f;
        public float EnvelopeStep;
        public float FadeTarget;
        public int FadeLeft;
        public VoiceState State;
        public AudioGroup Group;
        public bool Ducks;
        public int Generation;
    }
}

/// <summary>How a voice sounds: its volume (0..1, with mute and any variation already in), pitch, loop, group and ducking.</summary>
internal readonly record struct VoiceSettings(float Volume, float Pitch, bool Loop, AudioGroup Group, bool Ducks);
