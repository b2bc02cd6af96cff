using System.Globalization;
using System.Text.Json;

namespace Knockabout.Engine.Preferences;

/// <summary>
/// The preference store on disk: one JSON object of integers in a fixed file of the user's
/// configuration folder. Written atomically (temporary file, flush, rename), through a symbolic link
/// when the file is one. Read key by key: a value that is not a whole number is dropped and logged,
/// the rest kept. A file that is not JSON at all is copied aside under a name of its own (the last
/// few are kept) and the game starts from defaults. A file that cannot be read, or is not a regular
/// file, is left alone for the session with one warning; so is an unwritable folder.
/// Keys and values never reach a path: the file name is fixed.
/// </summary>
public sealed class FilePreferenceStore : MemoryPreferenceStore
{
    public const string FileName = "preferences.json";

    /// <summary>Damaged files kept aside; older ones are deleted.</summary>
    public const int KeptDamagedFiles = 3;

    private const string DamagedSuffix = ".bad";
    private const string TempSuffix = ".tmp";
    private const double WriteDelay = 1.0;
    // Ours are a few hundred bytes; anything near this is not a preferences file.
    private const int MaxFileBytes = 1 << 20;
    private const int MaxLoggedKey = 48;

    private static readonly JsonDocumentOptions Lenient = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 8,
    };

    private readonly DevLog _log;
    private bool _dirty;
    private bool _leftAlone;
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
    public static string DefaultFolder() => UserFolders.Game("XDG_CONFIG_HOME", ".config");

    private void Load()
    {
        RemoveLeftoverTemp();
        switch (SmallFile.Read(FilePath, MaxFileBytes, out var bytes, out var why))
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.NotRegular:
                LeaveAlone($"preferences: {FileName} is not a regular file; starting from defaults and leaving it alone");
                return;
            case ReadOutcome.Failed:
                LeaveAlone($"preferences: cannot read {FileName} ({why}); starting from defaults and leaving it alone");
                return;
            case ReadOutcome.TooLarge:
                LeaveAlone($"preferences: {FileName} is far too large to be ours; starting from defaults and leaving it alone");
                return;
        }

        if (!TryParse(bytes, out var parsed, out var dropped))
        {
            SetAside(bytes, "is not readable as settings");
            return;
        }
        foreach (var (k, v) in parsed) Values[k] = v;
        foreach (var (key, value) in dropped) _log.Write($"preferences: dropped \"{Clip(key)}\" ({value} is not a whole number)");
    }

    /// <summary>
    /// Reads the whole numbers of a JSON object. False only when the text is no JSON object at all;
    /// entries of any other kind come back in <paramref name="dropped"/> with the value as written.
    /// </summary>
    internal static bool TryParse(ReadOnlySpan<byte> utf8, out Dictionary<string, int> values, out List<(string Key, string Value)> dropped)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        dropped = [];
        if (utf8.StartsWith("\uFEFF"u8)) utf8 = utf8[3..];
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), Lenient);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A later duplicate wins, as in every JSON reader people edit files for.
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                {
                    values[p.Name] = v;
                    dropped.RemoveAll(d => d.Key == p.Name);
                }
                else
                {
                    values.Remove(p.Name);
                    dropped.Add((p.Name, Clip(p.Value.GetRawText())));
                }
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static string Clip(string s) => s.Length <= MaxLoggedKey ? s : s[..MaxLoggedKey] + "…";

    /// <summary>Keeps a copy of a damaged file under a name no earlier copy has, and the newest few.</summary>
    private void SetAside(ReadOnlySpan<byte> bytes, string what)
    {
        _dirty = true; // the next write replaces the damaged file
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        try
        {
            for (int n = 1; ; n++)
            {
                string name = FileName + DamagedSuffix + "-" + stamp + (n == 1 ? "" : "-" + n.ToString(CultureInfo.InvariantCulture));
                try
                {
                    using (var fs = new FileStream(Path.Combine(Folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None))
                    {
                        fs.Write(bytes);
                        fs.Flush(flushToDisk: true);
                    }
                    _log.Write($"preferences: {FileName} {what}; kept as {name}, starting from defaults");
                    break;
                }
                catch (IOException) when (n < 100 && File.Exists(Path.Combine(Folder, name)))
                {
                    // Taken by an earlier copy of the same moment: try the next name.
                }
            }
            PruneDamaged();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write($"preferences: {FileName} {what} and could not be set aside; starting from defaults");
        }
    }

    private void PruneDamaged()
    {
        var kept = Directory.GetFiles(Folder, FileName + DamagedSuffix + "*");
        if (kept.Length <= KeptDamagedFiles) return;
        // Stamped names sort by age; the single unstamped name of older versions is the oldest.
        Array.Sort(kept, StringComparer.Ordinal);
        for (int i = 0; i < kept.Length - KeptDamagedFiles; i++) File.Delete(kept[i]);
    }

    private void LeaveAlone(string warning)
    {
        _leftAlone = true;
        Warn(warning);
    }

    /// <summary>The file a save replaces: the target of a symbolic link, so the link survives.</summary>
    private string WriteTarget()
    {
        var target = File.Exists(FilePath) ? File.ResolveLinkTarget(FilePath, returnFinalTarget: true) : null;
        return target?.FullName ?? FilePath;
    }

    /// <summary>A temporary file of a write that was cut short; only its own kind is removed.</summary>
    private void RemoveLeftoverTemp()
    {
        try
        {
            foreach (var tmp in TempNames(WriteTarget()))
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save will say so if it matters.
        }
    }

    // A second name serves when something that is not ours (a folder, say) sits on the first.
    private static string[] TempNames(string target) =>
        [target + TempSuffix, target + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + TempSuffix];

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
        if (_leftAlone) return;
        string? tmp = null;
        try
        {
            Directory.CreateDirectory(Folder);
            string target = WriteTarget();
            using (var fs = CreateTemp(target, out tmp))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                foreach (var (k, v) in Values) w.WriteNumber(k, v);
                w.WriteEndObject();
                w.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"preferences: cannot write to {Folder} ({e.GetType().Name}); settings will not be kept");
            try { if (tmp is not null && File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { /* nothing more to do */ }
        }
    }

    private static FileStream CreateTemp(string target, out string tmp)
    {
        var names = TempNames(target);
        for (int i = 0; ; i++)
        {
            tmp = names[i];
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
                // CreateNew never follows a link someone left on the name.
                return new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (Exception e) when (i + 1 < names.Length && e is IOException or UnauthorizedAccessException)
            {
                // Blocked by something we do not remove; the other name is free.
            }
        }
    }

    private void Warn(string line)
    {
        if (_warned) return;
        _warned = true;
        _log.Write(line);
    }
}
