namespace TapDerby.Platform;

/// <summary>A sound or piece of music, known by name; the desktop synthesizes its samples from the same name.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length)
    {
        if (length <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "A clip lasts some time.");
        }

        name = name ?? throw new ArgumentNullException(nameof(name));
        this.name = name;
        this.length = length;
    }

    public string name { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float length { get; }

    public override string ToString() => name;
}
