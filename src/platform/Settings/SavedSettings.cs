using System.Text;
using System.Text.Json;

namespace TapDerby.Platform;

/// <summary>
/// The persistent key-value store: 32-bit integers and texts under text keys, kept apart. A key never written reads
/// 0 or the empty text.
/// </summary>
/// <remarks>
/// <para>Every write is visible to every later read at once. Changes reach the disk at the end of the frame and at exit,
/// by writing a temporary file, flushing it to the device and renaming it over the old file, so a crash or a kill at
/// any moment leaves either the old file or the new one, never a broken one.</para>
/// <para>A file that cannot be read is kept beside as <c>settings.json.corrupt-&lt;time&gt;</c> and the game starts as a fresh
/// install. A folder that cannot be written gets one message and the game goes on in memory.</para>
/// </remarks>
public sealed class SavedSettings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly Action<string> _log;
    private bool _dirty;
    private bool _failureReported;

    /// <summary>Opens the store in <paramref name="directory"/>, or an in-memory store when it is null.</summary>
    public SavedSettings(string? directory, Action<string> log)
    {
        _log = log;
        if (directory is null)
        {
            return;
        }

        _path = Path.Combine(directory, FileName);
        Load();
    }

    /// <summary>Where the settings live on disk (null in memory).</summary>
    public string? FilePath => _path;

    /// <summary>True when the store could not be written and the game runs on in memory.</summary>
    public bool InMemoryOnly { get; private set; }

    /// <summary>Test hook: throws after the given write step (1 temporary written, 2 flushed), as a kill would stop it there.</summary>
    internal int CrashAfterStep { get; set; }

    /// <summary>Number of completed writes to disk.</summary>
    public int Writes { get; private set; }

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

    private void Load()
    {
        var path = _path!;
        try
        {
            var tmp = path + ".tmp";
            if (File.Exists(tmp))
            {
                // A write that was cut short before its rename: the real file is still the last good one.
                File.Delete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }

        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return; // fresh install
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"Saved settings could not be read ({e.Message}); starting with fresh settings in memory.");
            InMemoryOnly = true;
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or DecoderFallbackException)
        {
            _ints.Clear();
            _texts.Clear();
            var keep = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
            for (int n = 2; File.Exists(keep); n++)
            {
                // Never overwrite an earlier damaged copy: it may be the only trace of the player's progress.
                keep = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMdd-HHmmss}-{n}";
            }

            try
            {
                File.Move(path, keep, overwrite: true);
                _log($"Saved settings were damaged and could not be read; kept as {Path.GetFileName(keep)}. Starting as a fresh install.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                _log($"Saved settings were damaged and could not be read or moved aside ({moveError.Message}); starting as a fresh install in memory.");
                InMemoryOnly = true;
            }
        }
    }

    private void Parse(byte[] bytes)
    {
        // A file touched by a text editor may start with a byte-order mark, which the JSON reader does not skip.
        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }

        var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        using var doc = JsonDocument.ParseValue(ref reader);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("The settings file does not hold an object.");
        }

        int skipped = 0;
        if (root.TryGetProperty("ints", out var ints) && ints.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v))
                {
                    _ints[p.Name] = v;
                }
                else
                {
                    skipped++;
                }
            }
        }

        if (root.TryGetProperty("texts", out var texts) && texts.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in texts.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    _texts[p.Name] = p.Value.GetString() ?? "";
                }
                else
                {
                    skipped++;
                }
            }
        }

        if (skipped > 0)
        {
            // A hand-edited value of the wrong kind: drop just that key, keep the rest of the player's progress.
            _log($"Saved settings: ignored {skipped} value(s) of the wrong kind.");
            _dirty = true;
        }
    }

    /// <summary>The file's text for the current values.</summary>
    public byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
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

        var tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var bytes = Serialize();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                CrashPoint(1);
                fs.Flush(flushToDisk: true);
            }

            CrashPoint(2);
            File.Move(tmp, _path, overwrite: true);
            _dirty = false;
            Writes++;
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Retrying would throw again at the end of every frame; one message, then the game runs on in memory.
            TryDelete(tmp);
            InMemoryOnly = true;
            _dirty = false;
            if (!_failureReported)
            {
                _failureReported = true;
                _log($"Progress cannot be saved to {_path} ({e.Message}); it is kept in memory until the game ends.");
            }
        }
    }

    private void CrashPoint(int step)
    {
        if (CrashAfterStep == step)
        {
            throw new SimulatedCrash(step);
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

/// <summary>Thrown by the settings store's test hook where a kill would have stopped the process.</summary>
public sealed class SimulatedCrash : Exception
{
    public SimulatedCrash(int step)
        : base($"simulated crash after write step {step}")
    {
    }
}
