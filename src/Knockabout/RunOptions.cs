/*
 * Turns the command line into one checked set of options that the rest of the program reads. Parse
 * first looks for a help request, then walks the arguments once, with FileName, WindowSize and Int
 * reading the values that need checking. Rules that join several options are tested only after
 * that walk, so the order on the command line does not matter. The first mistake ends parsing with
 * a null result and one message. The setters are private and Parse is their only user, so a
 * returned object stays as it was parsed.
 */
using System.Globalization;
using Knockabout.Game.Common;
using Knockabout.Game.Scenes;

namespace Knockabout;

/// <summary>What the command line asked for.</summary>
internal sealed class RunOptions
{
    /// <summary>
    /// The indent of the closing quotes is cut from each line of this raw string, so moving them
    /// shifts the text or stops it compiling. The names, ranges and defaults are written by hand
    /// and have to follow the switch in Parse.
    /// </summary>
    public const string Usage = """
        usage: Knockabout [options]
          --scene N          first scene: 0 the menu, 1 the fight (default 0)
          --open VIEW        open a view as the game starts: settings or online (the menu's cards) or advert
          --window WxH       open the window at that size (default 1280x720; 320x320 at the least)
          --check            show the window's check scenes instead of the game
                             (scene 0: a lit box and a UI panel; 1: figures, sprites, particles)
          --seed N           seed of the game's random numbers (default: from the clock)
          --frames N         run N frames, then exit (default: until the window is closed)
          --screenshot FILE  write the last frame to FILE as a PNG (runs 60 frames unless --frames says)
          --fps N            frames per second to hold (default 60)
          --bench            run unthrottled and print the frame time
          --bench-parts N    measure a scene of N lit parts instead of the game
          --no-audio         do not open the sound device
          --msaa on|off      smooth (multisampled) edges; by default on, except on a software
                             renderer, where the "Smooth edges" setting can turn them on
          --replay FILE      watch a replay in the window (Space pauses, Right 2x/4x, Left 1x, Escape leaves)
          --headless         no window: with --replay FILE plays it, or with --seed N --script random:S
                             --record FILE plays and records a two-player fight of random presses;
                             prints state.hash and fight.winner
          --host [PORT]      host an online two-player fight and wait for one opponent (UDP, default port 27960)
          --join ADDR:PORT   join the online fight hosted at ADDR:PORT (the port may be left out)
          --verbose          echo the developer log to standard error
          --help             this text (whatever else is given)
        """;

    public int Scene { get; private set; }

    /// <summary>A view to open as the game starts (one of the game's open views), or null.</summary>
    public string? Open { get; private set; }

    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>
    /// Null means not given: a windowed game then takes a seed from the clock, while recording a
    /// headless fight is refused.
    /// </summary>
    public int? Seed { get; private set; }
    /// <summary>
    /// Zero means run until the window is closed. It can only come from leaving the option out,
    /// since --frames accepts 1 and up.
    /// </summary>
    public int Frames { get; private set; }
    public int Fps { get; private set; } = 60;
    public string? Screenshot { get; private set; }
    public bool Bench { get; private set; }
    /// <summary>
    /// Null means not asked for, which differs from 0, a valid request for a scene with no lit
    /// parts.
    /// </summary>
    public int? BenchParts { get; private set; }
    public bool NoAudio { get; private set; }

    /// <summary>Smooth edges as asked on the command line; null leaves it to the setting and the renderer.</summary>
    public bool? Msaa { get; private set; }
    public bool Check { get; private set; }
    public bool Help { get; private set; }
    public bool Verbose { get; private set; }
    public bool Headless { get; private set; }
    public string? Replay { get; private set; }
    public string? Record { get; private set; }
    public int? ScriptSeed { get; private set; }

    /// <summary>The port to host an online fight on; null when not hosting.</summary>
    public int? HostPort { get; private set; }
    public string? JoinAddress { get; private set; }
    /// <summary>
    /// Has a meaning only when JoinAddress is set; otherwise it stays 0.
    /// </summary>
    public int JoinPort { get; private set; }

    /// <summary>Parses the arguments; on a mistake returns null and says why in <paramref name="error"/>.</summary>
    public static RunOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new RunOptions();
        error = null;
        // Asking for help is never a mistake, whatever else is on the line.
        foreach (var a in args)
        {
            // This pass comes before any value is read, so "--replay --help" gives the help and
            // not a missing file name. A fresh object is returned, with nothing else from the line
            // in it.
            if (a is "--help" or "-h") return new RunOptions { Help = true };
        }
        // An option that takes a value moves i onto that value, so the next turn starts at the
        // following option. A repeated option overwrites the earlier one: "--fps 30 --fps 90"
        // gives 90.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--verbose":
                    o.Verbose = true;
                    break;
                case "--bench":
                    o.Bench = true;
                    break;
                case "--no-audio":
                    o.NoAudio = true;
                    break;
                case "--msaa":
                    if (i + 1 >= args.Count || args[i + 1] is not ("on" or "off"))
                    {
                        error = "--msaa takes on or off";
                        return null;
                    }
                    o.Msaa = args[++i] == "on";
                    break;
                case "--check":
                    o.Check = true;
                    break;
                case "--scene":
                    if (!Int(args, ref i, a, 0, 1, out int scene, out error)) return null;
                    o.Scene = scene;
                    break;
                case "--open":
                    if (i + 1 >= args.Count || !GameScenes.OpenViews.Contains(args[i + 1]))
                    {
                        // The message is built from the same list that the check uses, so a new
                        // view appears in it by itself.
                        error = "--open takes " + string.Join(" or ", GameScenes.OpenViews);
                        return null;
                    }
                    o.Open = args[++i];
                    break;
                case "--window":
                    if (i + 1 >= args.Count || !WindowSize(args[i + 1], out int ww, out int wh))
                    {
                        error = "--window takes a size such as 800x600, 320x320 at the least";
                        return null;
                    }
                    i++;
                    o.Width = ww;
                    o.Height = wh;
                    break;
                case "--seed":
                    if (!Int(args, ref i, a, int.MinValue, int.MaxValue, out int seed, out error)) return null;
                    o.Seed = seed;
                    break;
                case "--frames":
                    if (!Int(args, ref i, a, 1, int.MaxValue, out int frames, out error)) return null;
                    o.Frames = frames;
                    break;
                case "--fps":
                    if (!Int(args, ref i, a, 1, 1000, out int fps, out error)) return null;
                    o.Fps = fps;
                    break;
                case "--bench-parts":
                    if (!Int(args, ref i, a, 0, 100_000, out int parts, out error)) return null;
                    o.BenchParts = parts;
                    // Measuring parts implies the benchmark, so --bench need not be given as well,
                    // and the default frame count below follows from it.
                    o.Bench = true;
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--host":
                    // The port is optional, so the default goes in first and is replaced only if
                    // the next argument does not start with "--". "--host --verbose" keeps the
                    // default, "--host 5000" takes 5000, and "--host abc" is an error rather than
                    // a skipped word.
                    o.HostPort = Knockabout.Game.Net.OnlineLink.DefaultPort;
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        if (!Int(args, ref i, a, 1, 65535, out int port, out error)) return null;
                        o.HostPort = port;
                    }
                    break;
                case "--join":
                    if (i + 1 >= args.Count || !Knockabout.Game.Net.OnlineLink.TryParseAddress(args[i + 1], out var address, out int joinPort))
                    {
                        error = "--join needs ADDRESS:PORT (the port 1 to 65535, or left out for 27960)";
                        return null;
                    }
                    i++;
                    o.JoinAddress = address;
                    o.JoinPort = joinPort;
                    break;
                case "--replay":
                    if (!FileName(args, ref i, a, out var replay, out error)) return null;
                    o.Replay = replay;
                    break;
                case "--record":
                    if (!FileName(args, ref i, a, out var record, out error)) return null;
                    o.Record = record;
                    break;
                case "--script":
                    // The prefix must match exactly, case included, and the rest must be an int:
                    // "random:7" gives 7 and "random:-3" gives -3, while "random:" alone is
                    // refused.
                    if (i + 1 >= args.Count || !args[i + 1].StartsWith("random:", StringComparison.Ordinal)
                        || !int.TryParse(args[i + 1].AsSpan("random:".Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int script))
                    {
                        error = "--script takes random:S, S a whole number (the seed of the random presses)";
                        return null;
                    }
                    i++;
                    o.ScriptSeed = script;
                    break;
                case "--screenshot":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return null;
                    }
                    o.Screenshot = args[++i];
                    // Letter case is ignored, so "shot.PNG" passes and "shot.jpg" is refused.
                    if (!o.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot writes PNG files: give a name ending in .png";
                        return null;
                    }
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        // The "or" belongs to the pattern and binds before the &&, so both menu views are held to
        // the menu scene. Any other view passes with either scene.
        if (o.Open is GameScenes.SettingsView or GameScenes.OnlineView && o.Scene != SceneIndex.Menu)
        {
            error = $"--open {o.Open} shows a card of the menu: leave out --scene 1";
            return null;
        }
        // Both uses need a last frame, so an open-ended run gets a length here; a benchmark with a
        // screenshot takes the 480. Program warms up for at least min(180, 480 / 2) = 180 of those
        // frames, which leaves 300 to measure.
        if (o.Frames == 0 && (o.Screenshot is not null || o.Bench)) o.Frames = o.Bench ? 480 : 60;
        if (o.Record is not null && !o.Headless)
        {
            error = "--record plays a fight without a window: add --headless";
            return null;
        }
        // Headless.Run relies on this check: without a replay it reads both seeds and the record
        // name with no null test of its own. With a replay none of the three is needed.
        if (o.Headless && o.Replay is null && (o.Record is null || o.ScriptSeed is null || o.Seed is null))
        {
            error = "--headless needs --replay FILE, or --seed N --script random:S --record FILE";
            return null;
        }
        if (o.HostPort is not null && o.JoinAddress is not null)
        {
            error = "--host and --join: one machine hosts, the other joins";
            return null;
        }
        if ((o.HostPort is not null || o.JoinAddress is not null) && (o.Headless || o.Replay is not null || o.Check))
        {
            error = "--host and --join play in the window, without --headless, --replay or --check";
            return null;
        }
        // Headless.Run looks at the replay first and would never write the record file, so the
        // pair is refused here.
        if (o.Headless && o.Replay is not null && o.Record is not null)
        {
            error = "--headless plays either --replay FILE or --record FILE, not both";
            return null;
        }
        return o;
    }

    /// <summary>
    /// Takes the argument after the option as a file name and moves i onto it. An empty argument or
    /// one starting with "--" counts as a missing name, so "--replay --headless" does not swallow
    /// the second option. On failure value is empty and i has not moved.
    /// </summary>
    private static bool FileName(IReadOnlyList<string> args, ref int i, string name, out string value, out string? error)
    {
        value = "";
        error = null;
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            error = $"{name} needs a file name";
            return false;
        }
        value = args[++i];
        return true;
    }

    /// <summary>
    /// Accepts two plain numbers around one lower-case x, each from 320 to 16384 inclusive:
    /// "800x600" passes, while "800X600" gives one part and "800x600x2" three, and both fail.
    /// NumberStyles.None also refuses signs and spaces. On failure the out values may hold a number
    /// already parsed, so they count only when the result is true.
    /// </summary>
    private static bool WindowSize(string s, out int width, out int height)
    {
        width = height = 0;
        var parts = s.Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 320 and <= 16384 && height is >= 320 and <= 16384;
    }

    /// <summary>
    /// Reads the argument after the option as a whole number between min and max, both included,
    /// and moves i onto it. Success sets error back to null, which Parse passes on to its caller.
    /// </summary>
    private static bool Int(IReadOnlyList<string> args, ref int i, string name, int min, int max, out int value, out string? error)
    {
        value = 0;
        error = null;
        if (i + 1 >= args.Count)
        {
            error = $"{name} needs a number";
            return false;
        }
        // The next argument is taken even when it looks like an option, so a leading minus can
        // reach the parser as a negative seed. "--fps --bench" therefore fails with a message
        // quoting '--bench'.
        string s = args[++i];
        if (!int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            // The seed has the full int range, so its message names no limits; "--scene 2" is told
            // "from 0 to 1".
            error = min == int.MinValue ? $"{name}: '{s}' is not a whole number" : $"{name}: '{s}' is not a whole number from {min} to {max}";
            return false;
        }
        return true;
    }
}
