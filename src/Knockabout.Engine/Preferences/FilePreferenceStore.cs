using System.Text;
using System.Text.Json;

namespace Knockabout.Engine.Preferences;

/// <summary>
/// The preference store on disk: one JSON object of integers in a fixed file of the user's
/// configuration folder. Written atomically (temporary file, flush, rename). A damaged file is set
/// aside as a ".bad" copy and the game starts from defaults; an unwritable folder costs one warning.
/// Keys and values never reach a path: the file name is fixed.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "preferences.json";
    private const double WriteDelay = 1.0;

    private readonly DevLog _log;
    private bool _dirty;
    private double _changedAt = double.NaN;
    private double _now;
    private bool _warned;

    public FilePreferenceStore(string folder, DevLog log)
    {
        Folder = folder;
        _log = log;
        FilePath = Path.Combine(folder, FileName);
        Load();
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>$XDG_CONFIG_HOME/knockabout, else ~/.config/knockabout (a relative XDG value is ignored).</summary>
    public static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "knockabout");
    }

    private void Load()
    {
        string text;
        try
        {
            if (!File.Exists(FilePath)) return;
            text = File.ReadAllText(FilePath, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"preferences: cannot read {FileName} ({e.GetType().Name}); starting from defaults");
            return;
        }

        if (!TryParse(text, out var parsed))
        {
            SetAside();
            return;
        }
        foreach (var (k, v) in parsed) Values[k] = v;
    }

    internal static bool TryParse(string text, out Dictionary<string, int> values)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v)) return false;
                values[p.Name] = v;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private void SetAside()
    {
        var bad = FilePath + ".bad";
        try
        {
            File.Move(FilePath, bad, overwrite: true);
            _log.Write($"preferences: {FileName} was damaged; kept as {FileName}.bad, starting from defaults");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"preferences: {FileName} was damaged and could not be set aside; starting from defaults");
        }
        _dirty = true; // replace the damaged file at the next write
    }

    protected override void Changed()
    {
        if (!_dirty) _changedAt = _now;
        _dirty = true;
    }

    public override void Tick(double realSeconds)
    {
        _now = realSeconds;
        if (_dirty && double.IsNaN(_changedAt)) _changedAt = realSeconds;
        if (_dirty && realSeconds - _changedAt >= WriteDelay) Save();
    }

    public override void Save()
    {
        if (!_dirty) return;
        _dirty = false;
        _changedAt = double.NaN;
        var tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in Values) w.WriteNumber(k, v);
                w.WriteEndObject();
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"preferences: cannot write to {Folder} ({e.GetType().Name}); settings will not be kept");
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
        }
    }

    private void Warn(string line)
    {
        if (_warned) return;
        _warned = true;
        _log.Write(line);
    }
}
