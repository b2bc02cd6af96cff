using System.Collections.Concurrent;
using Knockabout.Game.Net;

namespace Knockabout.Game.Content;

/// <summary>One synthesised sound: mono samples in -1..1 at <see cref="Synth.SampleRate"/>.</summary>
public sealed class SoundData
{
    private float[]? _samples;
    private readonly Func<float[]>? _read;
    private readonly Lock _reading = new();

    public SoundData(string name, float[] samples, bool loop = false)
    {
        Name = name;
        _samples = samples;
        Length = samples.Length;
        Loop = loop;
    }

    private SoundData(string name, int length, bool loop, Func<float[]> read)
    {
        Name = name;
        Length = length;
        Loop = loop;
        _read = read;
    }

    /// <summary>A sound of <paramref name="length"/> samples that <paramref name="read"/> gives the first time they are asked for.</summary>
    public static SoundData Later(string name, int length, bool loop, Func<float[]> read) => new(name, length, loop, read);

    public string Name { get; }

    public float[] Samples => Volatile.Read(ref _samples) ?? ReadNow();

    /// <summary>Whether the samples are in memory (a sound read later may not be yet).</summary>
    public bool IsRead => Volatile.Read(ref _samples) is not null;

    public int Length { get; }
    public int SampleRate => Synth.SampleRate;
    public bool Loop { get; }
    public float Seconds => Length / (float)Synth.SampleRate;

    private float[] ReadNow()
    {
        lock (_reading)
        {
            if (_samples is null) Volatile.Write(ref _samples, _read!());
            return _samples;
        }
    }
}

/// <summary>
/// Every sound of the game by name, synthesised once per process (the fight scene is rebuilt every
/// round; its sounds are not). Names: "gong", "step1", "step2", "groundJump1/2", "airJump1/2",
/// "wallJump1/2", "punch{side}_{0..2}", "hit{side}_{0..2}", "ahh{side}_{0..2}", "cheer0..2",
/// "crowdGasp", "click", "bonusTake", "bonusFlip", "bonusSpawn", "gunMan", "gunShot", "bulletFly",
/// "ricochet", the looped "music" (the fight theme), "menuMusic" and "crowdBed".
/// </summary>
public sealed class SoundBank
{
    /// <summary>Variants of each punch, hit and grunt per side.</summary>
    public const int Variants = 3;

    /// <summary>Number of crowd cheers.</summary>
    public const int Cheers = 3;

    private static readonly Lazy<SoundBank> SharedBank = new(BuildOrRead, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Where the made sounds are kept between starts; null makes them every start.</summary>
    public static string? CacheFolder { get; set; } = SoundCache.DefaultFolder();

    // The fight theme: some 12 MB that the menu never plays, read from the cache when a fight asks for
    // it or a moment after the first frame (see ReadTheRest), not while the window opens.
    private static readonly string[] ReadLater = ["music"];

    private static SoundBank BuildOrRead()
    {
        var recipes = Recipes();
        var names = recipes.Select(r => r.Name).ToArray();
        var sounds = SoundCache.LoadOrMake(CacheFolder, ReplayFile.BuildId, names, static () => Build()._sounds.Values.ToArray(),
            ReadLater, name => recipes.First(r => r.Name == name).Make());
        var ordered = new Dictionary<string, SoundData>();
        foreach (var s in sounds) ordered[s.Name] = s;
        return new SoundBank(ordered);
    }

    private readonly Dictionary<string, SoundData> _sounds;

    private SoundBank(Dictionary<string, SoundData> sounds) => _sounds = sounds;

    /// <summary>The game's sounds, made on first use.</summary>
    public static SoundBank Shared => SharedBank.Value;

    /// <summary>Starts making the sounds on a worker thread (the themes take a moment), so they are ready when the first scene asks.</summary>
    public static void WarmUp() => ThreadPool.QueueUserWorkItem(static _ => _ = SharedBank.Value);

    /// <summary>
    /// Reads the sounds left in the cache on a worker thread after <paramref name="delay"/>, so a scene
    /// that plays them finds them in memory (one that comes sooner reads its own as it is built).
    /// </summary>
    public static Task ReadTheRest(TimeSpan delay) => Task.Delay(delay).ContinueWith(static waited =>
    {
        foreach (var s in SharedBank.Value.All) _ = s.Samples;
    }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);

    public IReadOnlyCollection<SoundData> All => _sounds.Values;

    public SoundData this[string name] =>
        _sounds.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sound '{name}'");

    public bool Contains(string name) => _sounds.ContainsKey(name);

    public static string PunchName(int side, int variant) => $"punch{side}_{variant}";
    public static string HitName(int side, int variant) => $"hit{side}_{variant}";
    public static string AhhName(int side, int variant) => $"ahh{side}_{variant}";
    public static string CheerName(int variant) => $"cheer{variant}";

    /// <summary>The recipe of every sound by name, in a fixed order.</summary>
    public static IReadOnlyList<(string Name, Func<float[]> Make, bool Loop)> Recipes()
    {
        var list = new List<(string, Func<float[]>, bool)>
        {
            ("gong", SoundRecipes.Gong, false),
            ("step1", () => SoundRecipes.Step(1), false),
            ("step2", () => SoundRecipes.Step(2), false),
            ("crowdGasp", SoundRecipes.CrowdGasp, false),
            ("click", SoundRecipes.Click, false),
            ("bonusTake", SoundRecipes.BonusTake, false),
            ("bonusFlip", SoundRecipes.BonusFlip, false),
            ("bonusSpawn", SoundRecipes.BonusSpawn, false),
            ("gunMan", SoundRecipes.GunManTransition, false),
            (HazardSounds.GunShot, HazardSounds.Shot, false),
            (HazardSounds.BulletFly, HazardSounds.Fly, false),
            (HazardSounds.Ricochet, HazardSounds.Ping, false),
            ("music", Score.FightTheme, true),
            ("menuMusic", Score.MenuTheme, true),
            ("crowdBed", SoundRecipes.CrowdBed, true),
        };
        for (int side = 1; side <= 2; side++)
        {
            int s = side;
            list.Add(($"groundJump{s}", () => SoundRecipes.GroundJump(s), false));
            list.Add(($"airJump{s}", () => SoundRecipes.AirJump(s), false));
            list.Add(($"wallJump{s}", () => SoundRecipes.WallJump(s), false));
            for (int v = 0; v < Variants; v++)
            {
                int k = v;
                list.Add((PunchName(s, k), () => SoundRecipes.Punch(s, k), false));
                list.Add((HitName(s, k), () => SoundRecipes.Hit(s, k), false));
                list.Add((AhhName(s, k), () => SoundRecipes.Ahh(s, k), false));
            }
        }
        for (int c = 0; c < Cheers; c++)
        {
            int k = c;
            list.Add((CheerName(k), () => SoundRecipes.Cheer(k), false));
        }
        return list;
    }

    /// <summary>Synthesises every sound. The recipes are independent, so they run side by side.</summary>
    public static SoundBank Build()
    {
        var recipes = Recipes();
        var made = new ConcurrentDictionary<string, SoundData>();
        // One recipe at a time per worker, so the two long themes never queue behind each other.
        Parallel.ForEach(Partitioner.Create(recipes.ToArray(), loadBalance: true), r => made[r.Name] = new SoundData(r.Name, r.Make(), r.Loop));
        // A fixed order keeps every listing of the bank the same from run to run.
        var ordered = new Dictionary<string, SoundData>();
        foreach (var r in recipes) ordered[r.Name] = made[r.Name];
        return new SoundBank(ordered);
    }
}
