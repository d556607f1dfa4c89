namespace Furrow.Game.Flow;

/// <summary>The scenes loaded by name.</summary>
public static class SceneNames
{
    public const string MainMenu = "MainMenu";
    public const string LevelSelection = "LevelSelection";
    public const string LoadingScene = "LoadingScene";
    public const string GamePlay = "GamePlay";
    public const string TestTrack = "test-track";

    /// <summary>
    /// The scene a name typed on the command line means: the exact name, else the one name that matches it ignoring
    /// case, dashes, underscores and spaces ("TestTrack" opens test-track); null when none or several match.
    /// </summary>
    public static string? Resolve(IEnumerable<string> scenes, string asked)
    {
        var all = scenes.ToList();
        if (all.Contains(asked, StringComparer.Ordinal)) return asked;
        var key = Loose(asked);
        var matches = all.Where(s => Loose(s) == key).ToList();
        return matches.Count == 1 ? matches[0] : null;
    }

    private static string Loose(string name) =>
        new(name.Where(c => c is not ('-' or '_' or ' ')).Select(char.ToLowerInvariant).ToArray());
}
