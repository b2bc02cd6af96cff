using System.Collections.Concurrent;
using Knockabout.Game.Net;

namespace Knockabout.Game.Content;

/// <summary>One synthesised sound: mono samples in -1..1 at <see cref="Synth.SampleRate"/>.</summary>
public sealed class SoundData
{
    public SoundData(string name, float[] samples, bool loop = false)
    {
        Name = name;
        Samples = samples;
        Loop = loop;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate => Synth.SampleRate;
    public bool Loop { get; }
    public float Seconds => Samples.Length / (float)Synth.SampleRate;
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

    private static SoundBank BuildOrRead()
    {
        var names = Recipes().Select(r => r.Name).ToArray();
        var sounds = SoundCache.LoadOrMake(CacheFolder, ReplayFile.BuildId, names, static () => Build()._sounds.Values.ToArray());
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
