/*
 * Maps integer handles to raylib's sound and music structs and forwards each call to raylib. Open
 * must succeed before anything is loaded. Loading puts a struct into a table slot and returns the
 * slot number, the TryGet overloads turn that number back into a struct, and unloading empties the
 * slot for reuse. Base sounds and aliases share one table, while music has its own table with a
 * parallel list of native memory. Calls with an empty or out-of-range handle do nothing or return
 * false or 0.
 */
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TapDerby.Desktop.Audio;

/// <summary>The sound device through raylib. Handles index into tables of raylib's structs; slot 0 is never used.</summary>
internal sealed unsafe class RaylibDriver : IAudioDriver
{
    // Frames per half of a stream's buffer: about 90 ms, so a slow frame (a scene being built) does not starve the music.
    private const int StreamBufferFrames = 4096;

    /// <summary>
    /// The dummy first entry makes the first stored sound land in slot 1, which leaves 0 free to
    /// mean "nothing".
    /// </summary>
    private readonly List<Sound> _sounds = new() { default };
    private readonly List<Music> _music = new() { default };
    /// <summary>
    /// Runs parallel to _music: the same index holds the native WAV copy that stream reads. A zero
    /// pointer marks the slot as empty.
    /// </summary>
    private readonly List<IntPtr> _musicData = new() { IntPtr.Zero };
    /// <summary>
    /// Freed slots are handed out again, so a handle kept after its unload may later address a
    /// different sound. Callers must drop it.
    /// </summary>
    private readonly Stack<int> _freeSounds = new();
    private readonly Stack<int> _freeMusic = new();
    private bool _open;

    public bool Open()
    {
        Raylib.InitAudioDevice();
        _open = Raylib.IsAudioDeviceReady();
        if (_open)
        {
            // The size applies to streams created afterwards, so it has to be set before the first
            // LoadMusic.
            Raylib.SetAudioStreamBufferSizeDefault(StreamBufferFrames);
        }

        return _open;
    }

    public void Close()
    {
        // Does nothing when Open did not succeed or the device is already closed.
        if (_open)
        {
            _open = false;
            Raylib.CloseAudioDevice();
        }
    }

    public int LoadSound(short[] pcm, int sampleRate)
    {
        // Pinning an empty array gives a null data pointer, so there would be nothing to load.
        if (pcm.Length == 0)
        {
            return 0;
        }

        Sound sound;
        fixed (short* data = pcm)
        {
            // SampleCount counts frames per channel; raylib copies the samples, so pinning for the call is enough.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)sampleRate, SampleSize = 16, Channels = 1, Data = data };
            sound = Raylib.LoadSoundFromWave(wave);
        }

        return Raylib.IsSoundValid(sound) ? Store(sound) : 0;
    }

    public int LoadAlias(int sound)
    {
        // LoadSoundAlias reads the base without checking it.
        if (!TryGet(sound, out Sound s) || !Raylib.IsSoundValid(s))
        {
            return 0;
        }

        var alias = Raylib.LoadSoundAlias(s);
        // An alias that could not be made has no buffer. A good one has its own playback state but
        // reads the base's samples, so the base must outlive it.
        return alias.Stream.Buffer != IntPtr.Zero ? Store(alias) : 0;
    }

    public void UnloadAlias(int alias)
    {
        if (TryGet(alias, out Sound s))
        {
            // Frees only the alias's own buffer and leaves the shared samples alone. The table
            // does not record which kind a slot holds, so the caller must pair this with LoadAlias
            // and UnloadSound with LoadSound.
            Raylib.UnloadSoundAlias(s);
            Release(alias);
        }
    }

    public void UnloadSound(int sound)
    {
        if (TryGet(sound, out Sound s))
        {
            // This frees the samples too, so aliases of the sound must be unloaded first.
            Raylib.UnloadSound(s);
            Release(sound);
        }
    }

    public void PlaySound(int voice)
    {
        if (TryGet(voice, out Sound s))
        {
            Raylib.PlaySound(s);
        }
    }

    public void StopSound(int voice)
    {
        if (TryGet(voice, out Sound s))
        {
            Raylib.StopSound(s);
        }
    }

    public void PauseSound(int voice)
    {
        if (TryGet(voice, out Sound s))
        {
            Raylib.PauseSound(s);
        }
    }

    public void ResumeSound(int voice)
    {
        if (TryGet(voice, out Sound s))
        {
            Raylib.ResumeSound(s);
        }
    }

    /// <summary>
    /// Also false for an empty handle, which DeviceAudio.Tick takes as the end of a one-shot.
    /// </summary>
    public bool IsSoundPlaying(int voice) => TryGet(voice, out Sound s) && Raylib.IsSoundPlaying(s);

    public void SetSoundVolume(int voice, float volume)
    {
        if (TryGet(voice, out Sound s))
        {
            Raylib.SetSoundVolume(s, volume);
        }
    }

    public void SetSoundPitch(int voice, float pitch)
    {
        if (TryGet(voice, out Sound s))
        {
            Raylib.SetSoundPitch(s, pitch);
        }
    }

    public int LoadMusic(byte[] wav, bool loop)
    {
        // raylib decodes the stream from this memory while it plays, so it must outlive the music: a native copy.
        var data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>((void*)data, wav.Length));
        // Native code reads this as a C string, hence the explicit zero byte. It is needed only
        // during the load call, so pinning it that long is enough.
        ReadOnlySpan<byte> type = ".wav\0"u8;
        Music music;
        fixed (byte* t = type)
        {
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)t, (byte*)data, wav.Length);
        }

        if (!Raylib.IsMusicValid(music))
        {
            // No slot owns the copy yet, so it has to be freed here or it would leak.
            NativeMemory.Free((void*)data);
            return 0;
        }

        // Music is a struct, so the flag must be set before the copy goes into the table.
        music.Looping = loop;
        int slot;
        if (_freeMusic.Count > 0)
        {
            slot = _freeMusic.Pop();
            _music[slot] = music;
            // Both lists are written at the same index, here and in the branch below, to stay in
            // step.
            _musicData[slot] = data;
        }
        else
        {
            slot = _music.Count;
            _music.Add(music);
            _musicData.Add(data);
        }

        return slot;
    }

    public void UnloadMusic(int music)
    {
        if (TryGet(music, out Music m))
        {
            // The stream goes first because its decoder still points into the memory freed next.
            Raylib.UnloadMusicStream(m);
            NativeMemory.Free((void*)_musicData[music]);
            _music[music] = default;
            // Makes TryGet reject this handle, so a second unload cannot free the memory twice.
            _musicData[music] = IntPtr.Zero;
            _freeMusic.Push(music);
        }
    }

    public void PlayMusic(int music)
    {
        if (TryGet(music, out Music m))
        {
            Raylib.PlayMusicStream(m);
        }
    }

    public void StopMusic(int music)
    {
        if (TryGet(music, out Music m))
        {
            Raylib.StopMusicStream(m);
        }
    }

    public void PauseMusic(int music)
    {
        if (TryGet(music, out Music m))
        {
            Raylib.PauseMusicStream(m);
        }
    }

    public void ResumeMusic(int music)
    {
        if (TryGet(music, out Music m))
        {
            Raylib.ResumeMusicStream(m);
        }
    }

    public void UpdateMusic(int music)
    {
        if (TryGet(music, out Music m))
        {
            Raylib.UpdateMusicStream(m);
        }
    }

    public bool IsMusicPlaying(int music) => TryGet(music, out Music m) && Raylib.IsMusicStreamPlaying(m);

    public void SetMusicVolume(int music, float volume)
    {
        if (TryGet(music, out Music m))
        {
            Raylib.SetMusicVolume(m, volume);
        }
    }

    public void SetMusicPitch(int music, float pitch)
    {
        if (TryGet(music, out Music m))
        {
            Raylib.SetMusicPitch(m, pitch);
        }
    }

    public void SetMusicLooping(int music, bool loop)
    {
        if (TryGet(music, out Music m))
        {
            m.Looping = loop;
            // m is a copy, and raylib reads Looping from the struct passed to UpdateMusicStream,
            // so the change must be written back to take effect there.
            _music[music] = m;
        }
    }

    /// <summary>
    /// Returns the handle for a sound or alias: the most recently freed slot if there is one,
    /// otherwise a new one at the end. With only the dummy entry present, the count becomes 2 and
    /// the handle is 1.
    /// </summary>
    private int Store(Sound sound)
    {
        if (_freeSounds.Count > 0)
        {
            int slot = _freeSounds.Pop();
            _sounds[slot] = sound;
            return slot;
        }

        _sounds.Add(sound);
        return _sounds.Count - 1;
    }

    /// <summary>
    /// Must run once per stored sound, since a slot pushed twice would be given to two sounds. The
    /// unload methods ensure this by calling it only after TryGet succeeds.
    /// </summary>
    private void Release(int slot)
    {
        _sounds[slot] = default;
        _freeSounds.Push(slot);
    }

    /// <summary>
    /// A cleared slot has a zero buffer pointer, so handles to unloaded sounds fail here until the
    /// slot is reused.
    /// </summary>
    private bool TryGet(int handle, out Sound sound)
    {
        if (handle > 0 && handle < _sounds.Count && _sounds[handle].Stream.Buffer != IntPtr.Zero)
        {
            sound = _sounds[handle];
            return true;
        }

        sound = default;
        return false;
    }

    private bool TryGet(int handle, out Music music)
    {
        if (handle > 0 && handle < _music.Count && _musicData[handle] != IntPtr.Zero)
        {
            music = _music[handle];
            return true;
        }

        music = default;
        return false;
    }
}
