namespace Dwell.App.Scenes;

/// <summary>
/// The scene lists, whose order gives the indices that loads by index use. Entering a scene of a list selects
/// that list, so each experience loads its own scenes by index while loads by name work from anywhere.
/// </summary>
public static class SceneLists
{
    /// <summary>The shell and everything without an index convention of its own.</summary>
    public const string Main = "main";

    /// <summary>The team match: 0 the lobby, 1 to 3 the maps (the map number is the index).</summary>
    public const string Match = "match";

    /// <summary>The droids game: 0 its menu, 1 the game.</summary>
    public const string Droids = "droids";
}
