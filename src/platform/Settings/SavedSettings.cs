using System.Text;
using System.Text.Json;

namespace TapDerby.Platform;

/// <summary>
/// The persistent key-value store: 32-bit integers and texts under text keys, kept apart. A key never written reads
/// 0 or the empty text.
/// </summary>
/// <remarks>
/// <para>Every write is visible to every later read at once. Changes reach the disk at the end of the frame and at exit,
/// by writing a temporary file, flushing it to the device, renaming it over the old file and flushing the folder, so a
/// crash, a kill or a power cut at any moment leaves either the old file or the new one, never a broken one.</para>
/// <para>A file that cannot be read (damaged, of the wrong shape, larger than <see cref="MaxFileBytes"/>, with more after
/// its object, or of a version this game does not know) is kept beside as <c>settings.json.corrupt-&lt;time&gt;</c> and
/// the game starts as a fresh install. A value of the wrong kind is left out and the rest read, once a copy of the file
/// as it was is kept beside under the same kind of name. Something that is not a
/// regular file (a named pipe, a device, a link to one) is never opened: reading it could block or never end. It is
/// left alone and the game plays with fresh progress in memory. A folder that cannot be written gets one message and
/// the game goes on in memory. Every such message goes to the log callback, one line each.</para>
/// </remarks>
public sealed class SavedSettings
{
    public const string FileName = "settings.json";

    /// <summary>The largest file read: the game's own files are a few kilobytes.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _log;
    private readonly Func<bool>? _keepHold;
    private bool _dirty;
    private bool _failureReported;
    private bool _loadReported;

    /// <summary>Opens the store in <paramref name="directory"/>, or an in-memory store when it is null.</summary>
    /// <param name="directory">The save folder, or null for a store in memory.</param>
    /// <param name="log">Receives each save problem as one line.</param>
    /// <param name="cannotWrite">
    /// Why the folder takes no writes this run (read-only, locked by another copy of the game), or null when it does.
    /// The saved progress is still read, nothing in the folder is changed, and one line says so.
    /// </param>
    /// <param name="keepHold">
    /// Asked before every write whether the folder is still this copy's (see <see cref="SaveFolder.KeepHold"/>); false
    /// stops the writes, the folder having said why. Null writes without asking, making the folder again if it is gone.
    /// </param>
    public SavedSettings(string? directory, Action<string> log, string? cannotWrite = null, Func<bool>? keepHold = null)
    {
        _log = log;
        _keepHold = keepHold;
        if (directory is null)
        {
            return;
        }

        _path = Path.Combine(directory, FileName);
        if (cannotWrite is not null)
        {
            InMemoryOnly = true;
        }

        bool loaded = Load(cannotWrite);
        if (!InMemoryOnly && loaded && File.GetAttributes(_path).HasFlag(FileAttributes.ReadOnly))
        {
            // The player marked the file read-only: renaming over it would still work, so respect the mark here.
            cannotWrite = $"{FileName} is marked read-only";
            InMemoryOnly = true;
        }

        if (cannotWrite is not null && !_loadReported)
        {
            Report($"Progress this run cannot be saved: {cannotWrite}. The game plays on with {(loaded ? "the saved progress" : "fresh progress")} kept in memory.");
        }
    }

    /// <summary>Where the settings live on disk (null in memory).</summary>
    public string? FilePath => _path;

    /// <summary>True when the store could not be written and the game runs on in memory.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>Test hook: throws after the given write step (1 temporary written, 2 flushed), as a kill would stop it there.</summary>
    internal int CrashAfterStep { get; set; }

    /// <summary>Number of completed writes to disk.</summary>
    public int Writes { get; private set; }

    /// <summary>Number of writes whose rename was also flushed to the device with the folder's entries.</summary>
    public int FolderSyncs { get; private set; }

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        if (!_ints.TryGetValue(key, out var old) || old != value)
        {
            _dirty = true;
        }

        _ints[key] = value;
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (!_texts.TryGetValue(key, out var old) || old != value)
        {
            _dirty = true;
        }

        _texts[key] = value;
    }

    /// <summary>True when a key holds an integer (for tests and tools; the game never asks).</summary>
    public bool HasInt(string key) => _ints.ContainsKey(key);

    public bool HasString(string key) => _texts.ContainsKey(key);

    /// <summary>Keys holding integers, sorted.</summary>
    public IEnumerable<string> IntKeys => _ints.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public IEnumerable<string> StringKeys => _texts.Keys.OrderBy(k => k, StringComparer.Ordinal);

    public bool IsDirty => _dirty;

    /// <summary>Has the next flush write every value, changed or not (the file was lost with its folder).</summary>
    public void WriteAllAgain() => _dirty = true;

    /// <summary>Reads the file; true when saved progress was read from it.</summary>
    private bool Load(string? cannotWrite)
    {
        var path = _path!;
        bool mayChange = cannotWrite is null;
        if (mayChange)
        {
            // A write that was cut short before its rename: the real file is still the last good one. A copy that may
            // not write leaves it: it could be the temporary another copy of the game is writing at this moment.
            var tmp = path + ".tmp";
            if (FileKinds.Inspect(tmp, out _) == FileKind.Regular)
            {
                TryDelete(tmp);
            }
        }

        var kind = FileKinds.Inspect(path, out long size);
        if (kind == FileKind.Missing)
        {
            return false; // fresh install
        }

        if (kind != FileKind.Regular)
        {
            // Opening a named pipe waits for a writer and a device can be endless: never read it, never replace it.
            InMemoryOnly = true;
            Report($"Saved settings {path} are {FileKinds.Describe(kind)}, not a regular file, and were not read or changed; the game plays on with fresh progress kept in memory.");
            return false;
        }

        byte[]? bytes = null;
        string? damage = null;
        if (size > MaxFileBytes)
        {
            damage = $"too large ({size} bytes; a save holds at most {MaxFileBytes})";
        }
        else
        {
            try
            {
                bytes = ReadAtMost(path, MaxFileBytes);
                if (bytes is null)
                {
                    damage = $"too large (over {MaxFileBytes} bytes)";
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                InMemoryOnly = true;
                Report($"Saved settings {path} could not be read ({e.Message.TrimEnd('.')}); the game plays on with fresh progress kept in memory.");
                return false;
            }
        }

        if (bytes is not null)
        {
            try
            {
                var wrongKind = Parse(bytes);
                if (wrongKind.Count > 0)
                {
                    LeaveOut(path, wrongKind, cannotWrite);
                }

                return true;
            }
            catch (UnknownVersionException e)
            {
                Clear();
                damage = $"of a version this game does not know ({e.Message})";
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
            {
                Clear();
                damage = "damaged";
            }
        }

        if (!mayChange)
        {
            Report($"Saved settings {path} are {damage} and cannot be kept aside ({cannotWrite}); they were left as they are and the game plays on with fresh progress kept in memory.");
            return false;
        }

        KeepAside(path, damage!);
        return false;
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/> (it may grow while read).</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        var buffer = new byte[(int)Math.Min(fs.Length, limit) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit)
                {
                    return null;
                }

                Array.Resize(ref buffer, Math.Min(limit + 1, buffer.Length * 2));
            }

            int n = fs.Read(buffer, total, buffer.Length - total);
            if (n == 0)
            {
                break;
            }

            total += n;
        }

        return total > limit ? null : buffer[..total];
    }

    private void Clear()
    {
        _ints.Clear();
        _texts.Clear();
        _dirty = false;
    }

    /// <summary>
    /// Values of the wrong kind (a hand-edited file) were left out and the rest read: the file is rewritten without them,
    /// but only once the file as it was is kept aside, since what was left out may still matter to the player.
    /// </summary>
    private void LeaveOut(string path, List<string> keys, string? cannotWrite)
    {
        string which = string.Join(", ", keys.Take(5).Select(k => $"\"{k}\"")) + (keys.Count > 5 ? $" and {keys.Count - 5} more" : "");
        if (cannotWrite is not null)
        {
            // Nothing is rewritten this run, so the file stays whole as it is.
            _log($"Saved settings: {keys.Count} value(s) of the wrong kind were left out ({which}); the file is left as it is.");
            return;
        }

        var keep = AsideName(path, "corrupt");
        try
        {
            File.Copy(path, keep, overwrite: false);
            _log($"Saved settings: {keys.Count} value(s) of the wrong kind were left out ({which}); the file as it was is kept as {Path.GetFileName(keep)}.");
            _dirty = true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            Report($"Saved settings: {keys.Count} value(s) of the wrong kind were left out ({which}) and the file could not be copied aside ({e.Message.TrimEnd('.')}); it is left as it is and progress this run is kept in memory.");
        }
    }

    private void KeepAside(string path, string damage)
    {
        var keep = AsideName(path, "corrupt");
        try
        {
            File.Move(path, keep, overwrite: false);
            Report($"Saved settings were {damage} and could not be read; kept as {Path.GetFileName(keep)}. Starting as a fresh install.");
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            InMemoryOnly = true;
            Report($"Saved settings were {damage} and could not be read or moved aside ({moveError.Message.TrimEnd('.')}); starting as a fresh install in memory.");
        }
    }

    /// <summary>
    /// A name beside <paramref name="path"/> for a copy kept aside, by why and when: never one taken already, since an
    /// earlier copy may be the only trace of the player's progress.
    /// </summary>
    internal static string AsideName(string path, string why)
    {
        var keep = $"{path}.{why}-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(keep); n++)
        {
            keep = $"{path}.{why}-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
        }

        return keep;
    }

    /// <summary>
    /// Starts afresh at the player's asking: the saved file as it stands now is kept aside as
    /// <c>settings.json.reset-&lt;time&gt;</c> (as a damaged one is kept), then every key but those
    /// <paramref name="keep"/> names is forgotten and the store is written out, so the game starts as a fresh install.
    /// Returns false, with one line said and nothing changed, when the copy cannot be kept aside.
    /// </summary>
    public bool StartAfresh(Func<string, bool> keep)
    {
        if (_path is not null && !InMemoryOnly)
        {
            Flush();
        }

        if (_path is not null && !InMemoryOnly && File.Exists(_path))
        {
            var aside = AsideName(_path, "reset");
            try
            {
                // A copy, not a move: until the fresh file replaces it, the old one stays where the game finds it.
                File.Copy(_path, aside, overwrite: false);
                FileKinds.SyncFolder(Path.GetDirectoryName(_path)!);
                _log($"Progress reset at the player's asking; the old save is kept as {Path.GetFileName(aside)}.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"Progress was not reset: the old save could not be kept aside ({e.Message.TrimEnd('.')}).");
                return false;
            }
        }

        foreach (var key in _ints.Keys.ToList())
        {
            if (!keep(key))
            {
                _ints.Remove(key);
            }
        }

        foreach (var key in _texts.Keys.ToList())
        {
            if (!keep(key))
            {
                _texts.Remove(key);
            }
        }

        _dirty = true;
        Flush();
        return true;
    }

    private void Report(string line)
    {
        _loadReported = true;
        _log(line);
    }

    /// <summary>The version of the file this game writes, and the only one it reads (a file without one is read as it).</summary>
    public const int FormatVersion = 1;

    /// <summary>Reads the file's values; returns the keys left out for holding a value of the wrong kind.</summary>
    /// <exception cref="JsonException">Not one whole JSON value (cut short, or with more after it).</exception>
    /// <exception cref="FormatException">Not of the shape the game writes.</exception>
    /// <exception cref="UnknownVersionException">Written by a version of the game that this one does not know.</exception>
    private List<string> Parse(byte[] bytes)
    {
        // A file touched by a text editor may start with a byte-order mark, which the JSON reader does not skip.
        ReadOnlyMemory<byte> text = bytes;
        if (text.Span.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }

        // The whole file must be the one object: anything after it (a second object, stray text) would be dropped by
        // the next save without a word.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The settings file does not hold an object.");
        }

        // A file from a later version may mean something else by the same keys: it is kept aside, never rewritten.
        if (root.TryGetProperty("version", out var version)
            && !(version.ValueKind == JsonValueKind.Number && version.TryGetDouble(out double v) && v == FormatVersion))
        {
            throw new UnknownVersionException(version.GetRawText());
        }

        // The two tables must be objects when present: anything else means the file is not one the game wrote, and
        // saving over it would silently drop whatever it holds.
        bool hasInts = root.TryGetProperty("ints", out var ints);
        bool hasTexts = root.TryGetProperty("texts", out var texts);
        if ((hasInts && ints.ValueKind != JsonValueKind.Object) || (hasTexts && texts.ValueKind != JsonValueKind.Object))
        {
            throw new FormatException("The settings file's \"ints\" and \"texts\" must be objects.");
        }

        var wrongKind = new List<string>();
        if (hasInts)
        {
            foreach (var p in ints.EnumerateObject())
            {
                if (AsInt(p.Value) is { } value)
                {
                    _ints[p.Name] = value;
                }
                else
                {
                    wrongKind.Add(p.Name);
                }
            }
        }

        if (hasTexts)
        {
            foreach (var p in texts.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    _texts[p.Name] = p.Value.GetString() ?? "";
                }
                else
                {
                    wrongKind.Add(p.Name);
                }
            }
        }

        return wrongKind;
    }

    /// <summary>
    /// A saved integer: a number with no fraction within 32 bits, however it is written (3105, 3105.0, 3.105e3). Texts,
    /// fractions and numbers out of range are not integers.
    /// </summary>
    private static int? AsInt(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        if (value.TryGetInt32(out int whole))
        {
            return whole;
        }

        return value.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : null;
    }

    /// <summary>The file's text for the current values.</summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("ints");
            foreach (var k in IntKeys)
            {
                w.WriteNumber(k, _ints[k]);
            }

            w.WriteEndObject();
            w.WriteStartObject("texts");
            foreach (var k in StringKeys)
            {
                w.WriteString(k, _texts[k]);
            }

            w.WriteEndObject();
            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    /// <summary>Writes pending changes to disk (end of frame, exit). Never throws.</summary>
    public void Flush()
    {
        if (!_dirty || _path is null)
        {
            return;
        }

        if (InMemoryOnly)
        {
            _dirty = false;
            return;
        }

        if (_keepHold is not null && !_keepHold())
        {
            // The folder is no longer this copy's (it said why): writing now could undo another copy's saves.
            InMemoryOnly = true;
            _dirty = false;
            return;
        }

        try
        {
            if (_keepHold is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            }

            if (CrashSafeFile.Replace(_path, Serialize(), CrashPoint))
            {
                FolderSyncs++;
            }

            _dirty = false;
            Writes++;
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Retrying would throw again at the end of every frame; one message, then the game runs on in memory.
            InMemoryOnly = true;
            _dirty = false;
            if (!_failureReported)
            {
                _failureReported = true;
                _log($"Progress cannot be saved to {_path} ({e.Message.TrimEnd('.')}); it is kept in memory until the game ends.");
            }
        }
    }

    private void CrashPoint(int step)
    {
        if (CrashAfterStep == step)
        {
            throw new SimulatedCrashException(step);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>A settings file whose "version" this game does not know; the message is the version as written.</summary>
internal sealed class UnknownVersionException : Exception
{
    public UnknownVersionException(string version)
        : base(version)
    {
    }
}

/// <summary>Thrown by the settings store's test hook where a kill would have stopped the process.</summary>
public sealed class SimulatedCrashException : Exception
{
    public SimulatedCrashException(int step)
        : base($"simulated crash after write step {step}")
    {
    }
}
