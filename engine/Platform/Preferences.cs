using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// The key-value preference store: typed int, float and string values, a key holding one type at a time.
/// Kept as JSON in the data folder ("prefs.json"), written atomically and readable by the user only.
/// As a runtime service it saves changed values at the end of each frame; on its own, call <see cref="Save"/>.
/// An unreadable file is logged and kept beside as ".bad"; the store then starts empty.
/// </summary>
public sealed class Preferences : IRuntimeService
{
    public const string FileName = "prefs.json";

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly object _gate = new();
    private readonly string? _path;
    private string? _resolvedPath;
    private Stored? _values;
    private bool _dirty;
    private bool _saveFailed;

    /// <summary>A store in the data folder (<see cref="AppPaths.PersistentDataPath"/>, read at first use).</summary>
    public Preferences()
    {
    }

    public Preferences(string filePath)
    {
        _path = Path.GetFullPath(filePath);
    }

    public string FilePath
    {
        get
        {
            lock (_gate) return _resolvedPath ??= _path ?? Path.Combine(AppPaths.PersistentDataPath, FileName);
        }
    }

    public void Attach(Runtime runtime) => runtime.Loop.Register(FramePhase.AfterUpdate, new SaveWhenChanged(this));

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return Values.Ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return Values.Floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return Values.Strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, s => s.Ints[key] = value);
    public void SetFloat(string key, float value) => Set(key, s => s.Floats[key] = value);
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, s => s.Strings[key] = value);
    }

    public bool HasKey(string key)
    {
        lock (_gate) return Values.Ints.ContainsKey(key) || Values.Floats.ContainsKey(key) || Values.Strings.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
        {
            if (Values.Remove(key)) MarkChanged();
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            _values = new Stored();
            MarkChanged();
        }
    }

    /// <summary>
    /// Writes the values now. A failed write is logged and the file keeps its previous content; the values stay
    /// changed, and the end-of-frame save tries again after the next change.
    /// </summary>
    public bool Save()
    {
        byte[] content;
        string path;
        lock (_gate)
        {
            content = JsonSerializer.SerializeToUtf8Bytes(Values, Json);
            path = FilePath;
            _dirty = false;
        }
        try
        {
            UserFiles.WriteAtomically(path, content);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (_gate)
            {
                _dirty = true;
                _saveFailed = true;
            }
            Log.Error($"Preferences could not be saved to {path}: {e.Message}");
            return false;
        }
    }

    private void Set(string key, Action<Stored> assign)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Values.Remove(key);
            assign(Values);
            MarkChanged();
        }
    }

    private void MarkChanged()
    {
        _dirty = true;
        _saveFailed = false;
    }

    private Stored Values => _values ??= Load(FilePath);

    private static Stored Load(string path)
    {
        UserFiles.RemoveLeftoverTemp(path);
        if (!File.Exists(path)) return new Stored();
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(path), Json) ?? throw new JsonException("the file holds null");
            stored.Normalize();
            return stored;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            var bad = path + ".bad";
            try
            {
                File.Move(path, bad, overwrite: true);
                Log.Error($"Preferences file {path} is unreadable ({e.Message}); it was kept as {bad} and preferences start empty");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences file {path} is unreadable ({e.Message}) and could not be set aside ({moveError.Message}); preferences start empty");
            }
            return new Stored();
        }
    }

    private sealed class Stored
    {
        [JsonPropertyName("ints")] public Dictionary<string, int> Ints { get; set; } = new();
        [JsonPropertyName("floats")] public Dictionary<string, float> Floats { get; set; } = new();
        [JsonPropertyName("strings")] public Dictionary<string, string> Strings { get; set; } = new();

        /// <summary>Sections absent from the file (or written as null) are empty.</summary>
        public void Normalize()
        {
            Ints ??= new();
            Floats ??= new();
            Strings ??= new();
            foreach (var key in Strings.Where(p => p.Value == null).Select(p => p.Key).ToList()) Strings.Remove(key);
        }

        public bool Remove(string key) => Ints.Remove(key) | Floats.Remove(key) | Strings.Remove(key);
    }

    /// <summary>Saves once at the end of any frame in which a value changed.</summary>
    private sealed class SaveWhenChanged(Preferences preferences) : IFrameWorkItem
    {
        public bool MoveNext()
        {
            bool due;
            lock (preferences._gate) due = preferences._dirty && !preferences._saveFailed;
            if (due) preferences.Save();
            return true;
        }
    }
}
