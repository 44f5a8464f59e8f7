namespace TapDerby.Desktop.Audio;

/// <summary>
/// The few sound-device calls the game needs, with plain numbers as handles (0 = nothing), so the voice bookkeeping
/// can be checked without a sound card.
/// </summary>
internal interface IAudioDriver
{
    /// <summary>Opens the device; false when no usable device is there.</summary>
    bool Open();

    void Close();

    /// <summary>Loads mono 16-bit PCM as a base sound; 0 when it cannot.</summary>
    int LoadSound(short[] pcm, int sampleRate);

    /// <summary>A voice sharing the base sound's samples; 0 when the base is not a valid sound.</summary>
    int LoadAlias(int sound);

    void UnloadAlias(int alias);

    void UnloadSound(int sound);

    void PlaySound(int voice);

    void StopSound(int voice);

    void PauseSound(int voice);

    void ResumeSound(int voice);

    bool IsSoundPlaying(int voice);

    void SetSoundVolume(int voice, float volume);

    void SetSoundPitch(int voice, float pitch);

    /// <summary>A music stream over a WAV file held in memory; 0 when it cannot.</summary>
    int LoadMusic(byte[] wav, bool loop);

    void UnloadMusic(int music);

    void PlayMusic(int music);

    void StopMusic(int music);

    void PauseMusic(int music);

    void ResumeMusic(int music);

    /// <summary>Feeds the stream; call every frame while it plays.</summary>
    void UpdateMusic(int music);

    bool IsMusicPlaying(int music);

    void SetMusicVolume(int music, float volume);

    void SetMusicPitch(int music, float pitch);

    void SetMusicLooping(int music, bool loop);
}
