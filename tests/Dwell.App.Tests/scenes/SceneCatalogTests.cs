/*
 * Holds the scene catalogue to its promises from three sides. Two theories load every entry on a
 * fresh device and check that it runs without errors and keeps the horizon level. Others compare
 * the catalogue with the SceneNames constants, with scene names found by a regular expression in
 * the application's source, and with the order of its lists. The rest cover the room shown for a
 * planned scene and the text printed by the scenes command.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Dwell.App.Cli;
using Dwell.App.Scenes;
using Dwell.App.Scenes.Shell;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Scenes;

public partial class SceneCatalogTests
{
    /// <summary>
    /// The rows come from the catalogue itself, so a newly registered scene is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> AllScenes() => [.. SceneCatalog.Entries.Select(e => e.Name)];

    [Theory]
    [MemberData(nameof(AllScenes))]
    public void EverySceneBuildsAndRunsTenSecondsWithoutAnError(string scene)
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(scene);
        t.Run(600);
        Assert.DoesNotContain(t.Log.Lines, l => l.Level == LogLevel.Error);
        // The start-up check moves on to the title or "NoNet" as soon as its probe answers.
        string[] allowed = scene == SceneNames.Start ? [SceneNames.Start, SceneNames.Title, SceneNames.NoNet] : [scene];
        // Apart from the start scene, a scene must still be active after the run, so one that
        // moves on by itself fails.
        Assert.Contains(t.Device.Scenes.ActiveScene.Name, allowed);
        Assert.NotNull(Camera.MainOf(t.Device));
    }

    /// <summary>Turning the head left or right never tilts the horizon: no scene hangs its viewer on a tilted rig.</summary>
    [Theory]
    [MemberData(nameof(AllScenes))]
    public void TurningTheHeadKeepsTheHorizonLevel(string scene)
    {
        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(scene);
        t.Run(10);
        Platform.Vr.VrViewer.Of(t.Device).Turn(60f, 0f);
        t.Run(2);
        var camera = Camera.MainOf(t.Device)!;
        // This is the camera's right-hand axis in the world. Its Y is 0 when the horizon is level,
        // and the limit of 0.02 allows a lean of about 1.1 degrees.
        var right = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, camera.Transform.Rotation);
        Assert.True(MathF.Abs(right.Y) < 0.02f, $"in {scene} the horizon leans by {MathF.Asin(Math.Clamp(right.Y, -1f, 1f)) * 180f / MathF.PI:0} degrees after a turn of the head");
    }

    [Fact]
    public void NamesAreUniqueAndEveryNamedSceneIsInTheCatalogue()
    {
        var names = SceneCatalog.Entries.Select(e => e.Name).ToList();
        Assert.Equal(names.Count, names.Distinct(StringComparer.Ordinal).Count());
        // IsLiteral keeps constants and drops static readonly fields. The cast expects each public
        // constant to be a string.
        var constants = typeof(SceneNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!);
        // Checked in one direction only: the catalogue may hold a scene that has no constant.
        Assert.All(constants, c => Assert.Contains(c, names));
    }

    /// <summary>A scene name written as a bare string where a scene is loaded must still be one the catalogue has.</summary>
    [Fact]
    public void EverySceneNameLoadedInTheCodeIsInTheCatalogue()
    {
        // The test reads source files, so it has to run from inside a checkout of the repository.
        var root = RepositoryRoot();
        var known = SceneCatalog.Entries.Select(e => e.Name).ToHashSet(StringComparer.Ordinal);
        var unknown = new List<string>();
        // The obj folders hold files generated by the build, which are not the application's own
        // source.
        var files = Directory.EnumerateFiles(Path.Combine(root, "src", "Dwell.App"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal));
        foreach (var file in files)
        {
            // Written with its full name because a bare Match would be taken for the
            // Dwell.App.Match namespace.
            foreach (System.Text.RegularExpressions.Match m in SceneLoadLiteral().Matches(File.ReadAllText(file)))
            {
                if (!known.Contains(m.Groups["name"].Value))
                {
                    // Unknown names are collected rather than asserted one by one, so a failure
                    // lists them all with their files.
                    unknown.Add($"{Path.GetFileName(file)}: \"{m.Groups["name"].Value}\"");
                }
            }
        }

        Assert.Empty(unknown);
    }

    [Fact]
    public void TheExperiencesKeepTheirIndexConventions()
    {
        // Sequences are compared in order, so moving a scene within its list fails even when the
        // members stay the same.
        string[] Names(string list) => [.. SceneCatalog.Lists.Single(l => l.List == list).Scenes];
        Assert.Equal([SceneNames.MatchLobby, SceneNames.MatchPaintball, SceneNames.MatchVillage, SceneNames.MatchVillage2], Names(SceneLists.Match));
        Assert.Equal([SceneNames.DroidsMenu, SceneNames.DroidsGame], Names(SceneLists.Droids));
    }

    [Fact]
    public void APlannedSceneOpensAComingSoonRoomWithAWayBackToTheHub()
    {
        var planned = SceneCatalog.Entries.FirstOrDefault(e => !e.IsBuilt);
        if (planned is null)
        {
            return; // every scene is built
        }

        using var t = new TestDevice();
        SceneCatalog.Register(t.Device);
        t.Device.Scenes.LoadNow(planned.Name);
        t.Run(2);
        var back = t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>()).Single(b => b.Name == ComingSoonScene.BackButton);
        // The click is invoked directly, so this checks the button's action and not whether the
        // gaze can reach it.
        back.OnClick.Invoke();
        t.Run(2);
        Assert.Equal(SceneNames.Walk, t.Device.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void TheScenesCommandPrintsEveryEntryWithListIndexAndState()
    {
        var lines = ScenesCommand.Describe().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(SceneCatalog.Entries.Count, lines.Length);
        // Fields are separated by tabs, and the index counts from 0, so the fourth scene of the
        // match list prints 3. The tab in the prefix keeps a longer name that starts the same from
        // matching.
        Assert.Contains("MatchVillage2\tmatch 3\t", lines.Single(l => l.StartsWith("MatchVillage2\t", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.Contains("Walk\tmain 3\tbuilt", lines);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file; past the
        // drive's root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Dwell.sln")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Dwell.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Matches a call whose only argument is a literal, or an assignment to SceneName; both
    /// branches fill the same group, so Load("Walk") gives Walk. A call with a second argument is
    /// not matched, as the bracket must close right after the quote. No word boundary is required
    /// in front, so a longer method name ending in Load matches too.
    /// </summary>
    [GeneratedRegex(@"(?:LoadScene|LoadSceneAsync|Load|LoadAfterInterstitial|Loader)\(""(?<name>[^""]+)""\)|SceneName\s*=\s*""(?<name>[^""]+)""")]
    private static partial Regex SceneLoadLiteral();
}
