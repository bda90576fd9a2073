using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>
/// Steers this device's droid as a player would, by holding an arrow key: toward the exit once it is open, else
/// toward the nearest drop, along the shortest path that avoids deadly tiles and stays clear of enemies when it can;
/// with nothing left to pick up it goes next to an enemy, which dies of the touch.
/// </summary>
public sealed class DroidsBot : Behaviour
{
    private static readonly (int X, int Y, Key Key)[] Steps = [(1, 0, Key.RightArrow), (-1, 0, Key.LeftArrow), (0, 1, Key.UpArrow), (0, -1, Key.DownArrow)];

    private Key? held;

    protected override void Update()
    {
        var step = Decide();
        var key = step is { } s ? Steps.First(x => x.X == s.X && x.Y == s.Y).Key : (Key?)null;
        if (held == key)
        {
            return;
        }

        if (held is { } old)
        {
            Device.Input.SetKey(old, false);
        }

        if (key is { } next)
        {
            Device.Input.SetKey(next, true);
        }

        held = key;
    }

    protected override void OnDisable()
    {
        if (held is { } old)
        {
            Device.Input.SetKey(old, false);
            held = null;
        }
    }

    /// <summary>The next step, or none (wait) this frame.</summary>
    private (int X, int Y)? Decide()
    {
        if (GameManager.Instance is not { LevelManager: { } levels } manager
            || !GameManager.Showing(Device, GameManager.GameSceneIndex)
            || PlayerInfo.LocalPlayer is not { Moved: false, Score: >= 0 } me
            || levels.GetPlayerObject(me.DeviceId) is not { } droid
            || droid.GetComponent<PlayerController>() is not { Sliding: false, Enabled: true })
        {
            return null;
        }

        _ = manager;
        var here = Cell(droid);
        var blocked = new HashSet<(int, int)>();
        var danger = new HashSet<(int, int)>();
        foreach (var deadly in GameObject.FindGameObjectsWithTag("deadly"))
        {
            blocked.Add(Cell(deadly));
        }

        foreach (var other in GameObject.FindGameObjectsWithTag("Player"))
        {
            if (other != droid)
            {
                blocked.Add(Cell(other));
            }
        }

        var enemies = GameObject.FindGameObjectsWithTag("enemy").Where(e => e.GetComponent<EnemyController>() is { Enabled: true }).ToList();
        foreach (var enemy in enemies)
        {
            var (x, y) = Cell(enemy);
            blocked.Add((x, y));
            foreach (var (dx, dy, _) in Steps)
            {
                danger.Add((x + dx, y + dy));
            }
        }

        var targets = new HashSet<(int, int)>();
        if (GameObject.FindGameObjectsWithTag("exit").FirstOrDefault() is { } exit)
        {
            targets.Add(Cell(exit));
        }
        else
        {
            foreach (var tag in new[] { "powerup", "gem" })
            {
                foreach (var drop in GameObject.FindGameObjectsWithTag(tag))
                {
                    targets.Add(Cell(drop));
                }
            }
        }

        bool Free((int X, int Y) c) => c.X >= 0 && c.Y >= 0 && c.X < levels.columns && c.Y < levels.rows && !blocked.Contains(c);
        if (targets.Count > 0)
        {
            var safe = FirstStep(here, targets, c => Free(c) && !danger.Contains(c));
            var any = safe ?? FirstStep(here, targets, Free);
            if (any is not null)
            {
                return any;
            }
        }

        // Nothing left to pick up and the exit still shut: go next to an enemy, whose touch it does not survive.
        if (danger.Count > 0 && !danger.Contains(here))
        {
            var hunt = FirstStep(here, [.. danger.Where(Free)], Free);
            if (hunt is not null)
            {
                return hunt;
            }
        }

        // Else step away from an enemy next door, or wait.
        if (danger.Contains(here))
        {
            foreach (var (dx, dy, _) in Steps)
            {
                var c = (here.X + dx, here.Y + dy);
                if (Free(c) && !danger.Contains(c))
                {
                    return (dx, dy);
                }
            }
        }

        return null;
    }

    /// <summary>The first step of a shortest path to any target through cells that pass the test.</summary>
    private static (int X, int Y)? FirstStep((int X, int Y) from, HashSet<(int, int)> targets, Func<(int X, int Y), bool> passable)
    {
        var first = new Dictionary<(int, int), (int, int)>();
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(from);
        first[from] = (0, 0);
        while (queue.Count > 0)
        {
            var c = queue.Dequeue();
            if (c != from && targets.Contains(c))
            {
                return first[c];
            }

            foreach (var (dx, dy, _) in Steps)
            {
                var n = (c.X + dx, c.Y + dy);
                if (first.ContainsKey(n) || (!passable(n) && !targets.Contains(n)))
                {
                    continue;
                }

                first[n] = c == from ? (dx, dy) : first[c];
                queue.Enqueue(n);
            }
        }

        return null;
    }

    private static (int X, int Y) Cell(GameObject go) => ((int)MathF.Round(go.Transform.Position.X), (int)MathF.Round(go.Transform.Position.Y));
}
