using System.Runtime.InteropServices;
using Knockabout.Engine;
using Knockabout.Game.Net;

namespace Knockabout.Game.Content;

/// <summary>
/// The synthesised sounds kept on disk between starts: making them takes about a second of the
/// processor (the two themes most), reading them back a few milliseconds. The file belongs to one
/// build of the game; another build's, a damaged or a short file is ignored and made anew.
/// </summary>
public static class SoundCache
{
    private const uint Magic = 0x444E534B; // "KSND"
    private const int FormatVersion = 1;

    /// <summary>$XDG_CACHE_HOME/knockabout, else ~/.cache/knockabout (a relative XDG value is ignored).</summary>
    public static string DefaultFolder() => UserFolders.Game("XDG_CACHE_HOME", ".cache");

    public static string FileIn(string folder, ulong buildId) => Path.Combine(folder, $"sounds-{buildId:x16}.bin");

    /// <summary>
    /// The bank from the cache in <paramref name="folder"/>, or made by <paramref name="make"/> and written there.
    /// Sounds named in <paramref name="readLater"/> stay in the file until first asked for; should the
    /// file be gone by then (another build's start replaced it), <paramref name="remake"/> makes that one.
    /// </summary>
    public static IReadOnlyList<SoundData> LoadOrMake(string? folder, ulong buildId, IReadOnlyList<string> names, Func<IReadOnlyList<SoundData>> make,
        IReadOnlyCollection<string>? readLater = null, Func<string, float[]>? remake = null)
    {
        if (folder is not null && TryRead(FileIn(folder, buildId), buildId, names, readLater, remake) is { } cached) return cached;
        var made = make();
        if (folder is not null) TryWrite(folder, buildId, made);
        return made;
    }

    /// <summary>The sounds in the file, in the order of <paramref name="names"/>; null when it is missing or not this build's whole set.</summary>
    public static IReadOnlyList<SoundData>? TryRead(string path, ulong buildId, IReadOnlyList<string> names,
        IReadOnlyCollection<string>? readLater = null, Func<string, float[]>? remake = null)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var r = new BinaryReader(stream);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion || r.ReadUInt64() != buildId || r.ReadInt32() != names.Count) return null;
            var sounds = new SoundData[names.Count];
            long remaining = stream.Length - stream.Position;
            for (int i = 0; i < sounds.Length; i++)
            {
                string name = r.ReadString();
                bool loop = r.ReadBoolean();
                int count = r.ReadInt32();
                remaining = stream.Length - stream.Position;
                if (name != names[i] || count < 0 || (long)count * sizeof(float) > remaining) return null;
                if (readLater is not null && remake is not null && readLater.Contains(name))
                {
                    long at = stream.Position;
                    stream.Seek((long)count * sizeof(float), SeekOrigin.Current);
                    sounds[i] = SoundData.Later(name, count, loop, () => TryReadSamples(path, buildId, at, count) ?? remake(name));
                    continue;
                }
                var samples = ReadSamples(stream, count);
                sounds[i] = new SoundData(name, samples, loop);
            }
            // The end mark: a file cut short inside the last sound is refused.
            return r.ReadUInt32() == Magic && stream.Position == stream.Length ? sounds : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    // Filled from the file at once: clearing megabytes first would be wasted work at start.
    private static float[] ReadSamples(Stream stream, int count)
    {
        var samples = GC.AllocateUninitializedArray<float>(count);
        stream.ReadExactly(MemoryMarshal.AsBytes(samples.AsSpan()));
        return samples;
    }

    // One sound's samples at <paramref name="at"/> in the file, if it is still this build's whole file.
    private static float[]? TryReadSamples(string path, ulong buildId, long at, int count)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            using var r = new BinaryReader(stream);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != FormatVersion || r.ReadUInt64() != buildId || at + (long)count * sizeof(float) > stream.Length) return null;
            stream.Position = at;
            return ReadSamples(stream, count);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return null;
        }
    }

    /// <summary>Writes the set (through a temporary file, so a reader never sees half of it) and drops other builds' files; false when the folder cannot be written.</summary>
    public static bool TryWrite(string folder, ulong buildId, IReadOnlyList<SoundData> sounds)
    {
        string path = FileIn(folder, buildId);
        string temp = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var w = new BinaryWriter(stream))
            {
                w.Write(Magic);
                w.Write(FormatVersion);
                w.Write(buildId);
                w.Write(sounds.Count);
                foreach (var s in sounds)
                {
                    w.Write(s.Name);
                    w.Write(s.Loop);
                    w.Write(s.Samples.Length);
                    w.Flush();
                    stream.Write(MemoryMarshal.AsBytes(s.Samples.AsSpan()));
                }
                w.Write(Magic);
            }
            File.Move(temp, path, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(folder, "sounds-*.bin"))
                if (old != path) File.Delete(old);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }
}
