/*
 * Writes each tune into its track: Song derives the timing from the track's length, Melody plays
 * the token strings, and a loop over the bars lays chords, bass and drums from that bar's chord
 * symbol. Chord turns the symbol into notes, which Voice and Low move into the register of a part.
 * Drum parts share the song's noise generator, so their order affects the exact sound. Reverb
 * comes last in each tune because it works on what the track already holds.
 */
namespace TapDerby.Desktop.Audio.Synth;

/// <summary>
/// The three tunes. Each one is a whole number of bars whose tempo makes it last exactly its clip's length, so the loop
/// point falls on a downbeat; notes ringing over the end wrap onto the start.
/// </summary>
/// <remarks>Melodies are written as "note:eighths" tokens ("E5:3", "F#5:1", "R:2" for a rest), one string per bar.</remarks>
internal static class Music
{
    /// <summary>Calm and bright: bell melody over electric-piano chords, soft drums. Eight bars.</summary>
    public static void MenuOne(Track t)
    {
        // One chord per bar, and the number of chords sets the tempo: adding a bar makes the
        // others shorter, since the track's length is fixed.
        string[] chords = { "C", "G", "Am", "F", "C", "G", "F", "G" };
        // Needs as many strings as there are chords, each adding up to 8 eighths; the first is 3 +
        // 1 + 2 + 2.
        string[] melody =
        {
            "E5:3 D5:1 C5:2 G4:2",
            "D5:4 B4:2 G4:2",
            "C5:3 D5:1 E5:2 A5:2",
            "G5:4 F5:2 E5:2",
            "E5:3 G5:1 C6:2 B5:1 A5:1",
            "G5:4 D5:2 B4:2",
            "A4:2 C5:2 F5:2 E5:1 D5:1",
            "D5:6 R:2",
        };
        var song = new Song(t, chords.Length, Noise.Seed("menu_music_1"));
        float e = song.Eighth;
        song.Melody(melody, (s, d, n) => Instruments.Bell(t, s, d, n, 0.30f));
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float b0 = song.BarStart(bar);
            var tones = Chord(chords[bar]);
            // The root has to come from Chord's own result; Voice sorts its tones, so its first
            // element may be the third or the fifth.
            int root = tones[0];
            // Folding each chord into the octave from 60 keeps neighbouring chords close together:
            // G is played as 62, 67, 71 instead of 67, 71, 74.
            foreach (int n in Voice(tones, 60))
            {
                Instruments.Keys(t, b0, e * 3.5f, n, 0.10f);
                Instruments.Keys(t, b0 + e * 4, e * 3.5f, n, 0.08f);
            }

            // One sustained tone, the lowest of the chord when voiced from 52, raised an octave.
            // For C that is 52 + 12 = 64.
            Instruments.Pad(t, b0, e * 7.6f, Voice(tones, 52)[0] + 12, 0.05f, 1000f);
            // Puts the root between 36 and 47: C (60) becomes 36 and A (69) becomes 45.
            int bassRoot = Low(root, 36);
            Instruments.Bass(t, b0, e * 2.8f, bassRoot, 0.30f);
            Instruments.Bass(t, b0 + e * 3, e * 0.9f, bassRoot, 0.22f);
            // The second half of the bar moves to the fifth, and the octave on the last eighth
            // leads into the next bar.
            Instruments.Bass(t, b0 + e * 4, e * 2.8f, bassRoot + 7, 0.26f);
            Instruments.Bass(t, b0 + e * 7, e * 0.9f, bassRoot + 12, 0.18f);

            Instruments.Kick(t, b0, 0.45f);
            Instruments.Kick(t, b0 + e * 4, 0.35f);
            Instruments.Snare(t, b0 + e * 2, 0.10f, ref song.Noise);
            Instruments.Snare(t, b0 + e * 6, 0.12f, ref song.Noise);
            for (int k = 0; k < 8; k++)
            {
                // The added half eighth places the shaker between the eighths, with the second of
                // each pair louder.
                Instruments.Shaker(t, b0 + e * k + e * 0.5f, k % 2 == 1 ? 0.10f : 0.06f, ref song.Noise);
            }
        }

        // Has to follow the last note, or later notes would stay dry.
        Reverb.Apply(t, 0.22f);
    }

    /// <summary>Playful: bouncy mallet tune, off-beat stabs, octave-jumping bass. Twelve bars.</summary>
    public static void MenuTwo(Track t)
    {
        string[] chords = { "G", "Em", "C", "D", "G", "Em", "C", "D", "C", "D", "Em", "D" };
        string[] melody =
        {
            "G5:1 R:1 B5:1 D6:1 B5:1 R:1 G5:2",
            "E5:1 R:1 G5:1 B5:1 A5:1 G5:1 E5:2",
            "C5:1 E5:1 G5:1 C6:1 B5:1 A5:1 G5:1 E5:1",
            "F#5:2 A5:1 F#5:1 D5:2 R:2",
            "G5:1 R:1 B5:1 D6:1 G6:1 R:1 D6:2",
            "E6:1 D6:1 B5:1 G5:1 A5:1 B5:1 G5:2",
            "E5:1 G5:1 C6:1 E6:1 D6:2 C6:1 A5:1",
            "B5:1 A5:1 F#5:1 A5:1 D6:2 R:2",
            "E6:1 R:1 E6:1 D6:1 C6:2 G5:2",
            "F#6:1 R:1 F#6:1 E6:1 D6:2 A5:2",
            "G5:1 A5:1 B5:1 E6:1 D6:1 B5:1 G5:1 E5:1",
            "F#5:1 G5:1 A5:1 B5:1 C6:1 A5:1 F#5:1 D5:1",
        };
        var song = new Song(t, chords.Length, Noise.Seed("menu_music_2"));
        float e = song.Eighth;
        song.Melody(melody, (s, d, n) => Instruments.Mallet(t, s, d, n, 0.42f));
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float b0 = song.BarStart(bar);
            var tones = Chord(chords[bar]);
            var voiced = Voice(tones, 62);
            // Odd eighths only, so the stabs fall between the beats that kick and snare mark.
            for (int k = 1; k < 8; k += 2)
            {
                foreach (int n in voiced)
                {
                    Instruments.Pluck(t, b0 + e * k, e * 0.45f, n, 0.07f, 2500f);
                }
            }

            int root = Low(tones[0], 38);
            // One entry per eighth, with -1 for a rest. Real notes are 38 or higher here, so the
            // two cannot be confused. For G the line is 43, rest, 55, 43, rest, 50, 55, 50.
            int[] bassLine = { root, -1, root + 12, root, -1, root + 7, root + 12, root + 7 };
            for (int k = 0; k < 8; k++)
            {
                if (bassLine[k] >= 0)
                {
                    Instruments.Bass(t, b0 + e * k, e * 0.7f, bassLine[k], 0.30f);
                }
            }

            Instruments.Kick(t, b0, 0.5f);
            Instruments.Kick(t, b0 + e * 4, 0.45f);
            // A pickup kick on the last eighth of each second bar pushes into the next one.
            if (bar % 2 == 1)
            {
                Instruments.Kick(t, b0 + e * 7, 0.3f);
            }

            Instruments.Snare(t, b0 + e * 2, 0.20f, ref song.Noise);
            // Bars 3, 7 and 11, counted from zero, close a four-bar phrase, so a clap takes the
            // place of the second snare.
            if (bar % 4 == 3)
            {
                Instruments.Clap(t, b0 + e * 6, 0.35f, ref song.Noise);
            }
            else
            {
                Instruments.Snare(t, b0 + e * 6, 0.20f, ref song.Noise);
            }

            // Sixteen steps of half an eighth each; the off-steps are louder, which gives the
            // swing of the shaker.
            for (int k = 0; k < 16; k++)
            {
                Instruments.Shaker(t, b0 + e * 0.5f * k, k % 2 == 1 ? 0.12f : 0.07f, ref song.Noise);
            }
        }

        Reverb.Apply(t, 0.16f);
    }

    /// <summary>Driving race music: four-on-the-floor, eighth-note bass, 16th arpeggios and a bright lead. Twenty bars.</summary>
    public static void Race(Track t)
    {
        string[] chords =
        {
            "D", "A", "Bm", "G", "D", "A", "Bm", "G",
            "Em", "G", "D", "A", "Em", "G", "Bm", "A",
            "G", "A", "G", "A",
        };
        string[] melody =
        {
            "A5:1 F#5:1 A5:1 D6:2 A5:1 F#5:1 A5:1",
            "E5:1 A5:1 C#6:2 B5:1 A5:1 E5:2",
            "F#5:1 B5:1 D6:2 C#6:1 B5:1 F#5:2",
            "G5:1 B5:1 D6:1 G6:1 F#6:2 E6:2",
            "A5:1 F#5:1 A5:1 D6:2 A5:1 F#5:1 A5:1",
            "E5:1 A5:1 C#6:2 B5:1 A5:1 E5:2",
            "F#5:1 B5:1 D6:2 C#6:1 B5:1 F#5:2",
            "D6:1 B5:1 G5:1 B5:1 A5:4",
            "E6:2 D6:1 B5:1 G5:2 B5:2",
            "D6:2 B5:1 G5:1 D5:2 G5:2",
            "F#5:1 A5:1 D6:1 F#6:1 E6:2 D6:2",
            "C#6:2 A5:2 E5:2 A5:2",
            "G6:2 F#6:1 E6:1 B5:2 E6:2",
            "D6:2 B5:1 D6:1 G6:2 D6:2",
            "F#6:1 E6:1 D6:1 B5:1 D6:2 F#6:2",
            "E6:4 C#6:2 A5:2",
            "B5:1 D6:1 G6:1 D6:1 B5:1 D6:1 G6:1 D6:1",
            "C#6:1 E6:1 A6:1 E6:1 C#6:1 E6:1 A6:1 E6:1",
            "B5:1 D6:1 G6:1 B6:1 A6:2 G6:2",
            "E6:2 C#6:2 A5:4",
        };
        var song = new Song(t, chords.Length, Noise.Seed("race_music"));
        float e = song.Eighth;
        // Notes are shortened to 92% so that repeated pitches are heard as separate attacks.
        song.Melody(melody, (s, d, n) => Instruments.Lead(t, s, d * 0.92f, n, 0.17f));
        Instruments.Crash(t, 0f, 0.22f, ref song.Noise);
        for (int bar = 0; bar < chords.Length; bar++)
        {
            float b0 = song.BarStart(bar);
            var tones = Chord(chords[bar]);
            var voiced = Voice(tones, 62);
            // Up through the chord to the octave and back down; for D that is 62, 66, 69, 74, 69,
            // 66.
            int[] arp = { voiced[0], voiced[1], voiced[2], voiced[0] + 12, voiced[2], voiced[1] };
            for (int k = 0; k < 16; k++)
            {
                // Six notes over sixteen steps do not fit evenly, so the accents on steps 0, 4, 8
                // and 12 fall on different tones. The index restarts with the bar, which puts the
                // lowest tone on each downbeat.
                Instruments.Pluck(t, b0 + e * 0.5f * k, e * 0.4f, arp[k % arp.Length], k % 4 == 0 ? 0.07f : 0.05f);
            }

            Instruments.Pad(t, b0, e * 7.7f, voiced[1] - 12, 0.05f, 1800f);
            int root = Low(tones[0], 33);
            for (int k = 0; k < 8; k++)
            {
                // The fourth and eighth notes of the bar jump up an octave; the others repeat the
                // root, which lies between 33 and 44.
                Instruments.Bass(t, b0 + e * k, e * 0.8f, k % 4 == 3 ? root + 12 : root, 0.30f);
            }

            bool fill = bar == chords.Length - 1;
            for (int beat = 0; beat < 4; beat++)
            {
                float b = b0 + e * 2 * beat;
                Instruments.Kick(t, b, 0.55f);
                Instruments.Hat(t, b, 0.08f, false, ref song.Noise);
                Instruments.Hat(t, b + e, 0.12f, true, ref song.Noise);
                // Snares fall on the second and fourth beats. In the last bar the fourth is left
                // out because the run below starts at that same moment.
                if (beat % 2 == 1 && !(fill && beat == 3))
                {
                    Instruments.Snare(t, b, 0.30f, ref song.Noise);
                }
            }

            if (fill)
            {
                // A snare run into the top of the loop.
                for (int k = 0; k < 8; k++)
                {
                    // Eight hits a quarter of an eighth apart fill the last two eighths exactly,
                    // growing from 0.12 to 0.295.
                    Instruments.Snare(t, b0 + e * 6 + e * 0.25f * k, 0.12f + 0.025f * k, ref song.Noise);
                }
            }
        }

        Reverb.Apply(t, 0.12f);
    }

    /// <summary>The triad of a chord symbol ("C", "F#m", "Bm") as MIDI notes, root first, around octave 4.</summary>
    internal static int[] Chord(string symbol)
    {
        // Only major and minor triads are known. A digit in the symbol would be read as an octave
        // by NoteName, not as a chord extension.
        bool minor = symbol.EndsWith('m');
        int root = NoteName(minor ? symbol[..^1] : symbol, 4);
        // The third is 4 semitones above the root in major and 3 in minor; "Am" gives 69, 72, 76.
        return new[] { root, root + (minor ? 3 : 4), root + 7 };
    }

    /// <summary>The chord's tones moved into the octave from <paramref name="low"/> upwards, ascending.</summary>
    private static int[] Voice(int[] tones, int low)
    {
        // A new array, so the caller's tones keep their root-first order.
        var v = new int[tones.Length];
        for (int i = 0; i < tones.Length; i++)
        {
            int n = tones[i];
            while (n < low)
            {
                n += 12;
            }

            while (n >= low + 12)
            {
                n -= 12;
            }

            v[i] = n;
        }

        // Moving single tones by octaves can change their order, and callers rely on index 0 being
        // the lowest.
        Array.Sort(v);
        return v;
    }

    /// <summary>The pitch class of <paramref name="note"/> in the octave starting at <paramref name="low"/>.</summary>
    private static int Low(int note, int low) => low + ((note - low) % 12 + 12) % 12;

    /// <summary>MIDI number of a note name with octave ("F#5") or, with no digit, in <paramref name="octave"/>.</summary>
    internal static int NoteName(string name, int octave)
    {
        // Semitones above C. Only capital letters are accepted, and an empty name fails on the
        // index before the switch is reached.
        int semis = name[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"Not a note: {name}"),
        };
        int i = 1;
        if (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            // One accidental at most; a second one would reach the number parser and throw a
            // FormatException.
            semis += name[i] == '#' ? 1 : -1;
            i++;
        }

        if (i < name.Length)
        {
            // A written octave replaces the argument, which is therefore only a default.
            octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        }

        // Octave 4 starts at 60, so "F#5" is 12 * 6 + 6 = 78.
        return 12 * (octave + 1) + semis;
    }

    /// <summary>Timing of one tune: its bars fill the track exactly.</summary>
    private sealed class Song
    {
        /// <summary>
        /// A field and not a property, because the drum methods take it by ref and C# does not
        /// allow that for a property.
        /// </summary>
        public Noise Noise;

        public Song(Track track, int bars, uint seed)
        {
            // A 16 s track with 8 bars gives bars of 2 s and eighths of 0.25 s. The bar count must
            // be above zero.
            BarLength = track.Seconds / bars;
            Eighth = BarLength / 8f;
            Noise = new Noise(seed);
        }

        public float BarLength { get; }

        public float Eighth { get; }

        /// <summary>
        /// Multiplying from the start of the track, instead of adding bar after bar, keeps rounding
        /// errors from piling up.
        /// </summary>
        public float BarStart(int bar) => bar * BarLength;

        /// <summary>
        /// Calls play with start, length and MIDI note for each token that is not a rest, leaving
        /// the choice of instrument and level to the caller.
        /// </summary>
        public void Melody(string[] bars, Action<float, float, int> play)
        {
            for (int bar = 0; bar < bars.Length; bar++)
            {
                // Time is reset at each bar, so a bar whose tokens do not add up to 8 does not
                // shift the bars after it.
                float at = BarStart(bar);
                foreach (var token in bars[bar].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    int colon = token.IndexOf(':');
                    // Lengths are whole numbers of eighths; a fraction such as "1.5" throws a
                    // FormatException.
                    float len = int.Parse(token[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture) * Eighth;
                    string name = token[..colon];
                    if (name != "R")
                    {
                        play(at, len, NoteName(name, 5));
                    }

                    // Rests advance the time as well, which is why this stands outside the test.
                    at += len;
                }
            }
        }
    }
}
