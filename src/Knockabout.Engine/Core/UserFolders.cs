namespace Knockabout.Engine;

/// <summary>Where the game keeps its files for the user, after the XDG base-directory rules.</summary>
public static class UserFolders
{
    /// <summary>
    /// The game's folder under the base directory named by <paramref name="variable"/> (such as
    /// XDG_CONFIG_HOME), else under <paramref name="fallback"/> in the home folder. A relative value is
    /// ignored, as the rules say.
    /// </summary>
    public static string Game(string variable, params string[] fallback)
    {
        var xdg = Environment.GetEnvironmentVariable(variable);
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine([Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), .. fallback]);
        return Path.Combine(baseDir, "knockabout");
    }
}
