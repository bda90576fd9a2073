using Dwell.App.Scenes;
using Dwell.App.Tests.Room;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Scenes;

/// <summary>No experience is a dead end: from every built scene, clicks on its buttons lead back to the hub.</summary>
public sealed class WayBackTests
{
    /// <summary>
    /// Scenes the app opens by itself rather than by a button: the start-up check's two answers, the scenes a game
    /// loads as it is played (the match's maps, the paint arena). Each still needs its way back.
    /// </summary>
    private static readonly HashSet<string> OpenedByTheApp =
    [
        SceneNames.Title, SceneNames.NoNet, SceneNames.MatchPaintball, SceneNames.MatchVillage, SceneNames.MatchVillage2,
        SceneNames.MultiplayerTesting,
    ];

    [Fact]
    public void EveryBuiltSceneLeadsBackToTheHubByItsButtons()
    {
        var exits = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var queue = new Queue<string>(SceneCatalog.Entries.Where(e => e.IsBuilt && e.Name != SceneNames.Start).Select(e => e.Name));
        while (queue.TryDequeue(out var scene))
        {
            if (!exits.ContainsKey(scene))
            {
                exits[scene] = ExitsOf(scene);
            }
        }

        var unreached = exits.Keys.Where(s => !OpenedByTheApp.Contains(s) && !Reaches(SceneNames.Walk, s, exits)).Order(StringComparer.Ordinal).ToList();
        Assert.True(unreached.Count == 0, "not reached from the hub: " + string.Join(", ", unreached));
        var stuck = exits.Keys.Where(s => !Reaches(s, SceneNames.Walk, exits)).Order(StringComparer.Ordinal).ToList();
        Assert.True(stuck.Count == 0, "no way back to the hub from: " + string.Join(", ", stuck.Select(s => $"{s} (leads to {string.Join(", ", exits[s])})")));
    }

    /// <summary>
    /// The scenes the scene's buttons load, each click path replayed in a fresh device: every button, and after a
    /// click that keeps the scene (a panel switched), every button that click brought.
    /// </summary>
    private static HashSet<string> ExitsOf(string scene)
    {
        var found = new HashSet<string>(StringComparer.Ordinal);
        List<string> first;
        using (var room = new SharedRoomFixture())
        {
            first = Names(Buttons(Open(room, scene)));
        }

        foreach (var a in first)
        {
            var (now, after) = Click(scene, [a]);
            if (now != scene)
            {
                found.Add(now);
                continue;
            }

            foreach (var b in after.Except(first))
            {
                if (Click(scene, [a, b]).Scene is var then && then != scene)
                {
                    found.Add(then);
                }
            }
        }

        return found;
    }

    /// <summary>Clicks the buttons named, one after another, in a fresh device; the scene then and its buttons.</summary>
    private static (string Scene, List<string> Buttons) Click(string scene, string[] path)
    {
        using var room = new SharedRoomFixture();
        var t = Open(room, scene);
        foreach (var name in path)
        {
            var button = Buttons(t).FirstOrDefault(b => Name(b) == name);
            if (button is null)
            {
                break;
            }

            using (t.Device.Enter())
            {
                button.OnClick.Invoke();
            }

            room.Pump(12);
        }

        return (t.Device.Scenes.ActiveScene.Name, Names(Buttons(t)));
    }

    /// <summary>A button by its name and its panel's, since menus repeat labels ("Back").</summary>
    private static string Name(Button b) => (b.GetComponentInParent<Canvas>()?.GameObject.Name ?? string.Empty) + "/" + b.GameObject.Name;

    private static List<string> Names(List<Button> buttons) => [.. buttons.Select(Name).Distinct(StringComparer.Ordinal)];

    /// <summary>A device at the scene, signed in to an in-process room service as a user would be.</summary>
    private static TestDevice Open(SharedRoomFixture room, string scene)
    {
        var t = room.Add("Walker", scene);
        room.Pump(20);
        return t;
    }

    /// <summary>The buttons a gaze can click now: active, enabled and not greyed out, in a stable order.</summary>
    private static List<Button> Buttons(TestDevice t) =>
        [.. t.Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>())
            .Where(b => b.IsActiveAndEnabled && b.Interactable)
            .OrderBy(Name, StringComparer.Ordinal)];

    private static bool Reaches(string from, string to, Dictionary<string, HashSet<string>> exits)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal) { from };
        var next = new Queue<string>([from]);
        while (next.TryDequeue(out var scene))
        {
            if (scene == to)
            {
                return true;
            }

            foreach (var exit in exits.GetValueOrDefault(scene) ?? [])
            {
                if (seen.Add(exit))
                {
                    next.Enqueue(exit);
                }
            }
        }

        return false;
    }
}
