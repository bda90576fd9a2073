using System.Globalization;
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>
/// Builds the droids board: on the host a level drawn at random (floor, walls, drops, enemies, deadly tiles, the
/// exit and one droid per player), on a joiner the same level rebuilt from the host's records.
/// </summary>
/// <remarks>
/// When a level's objects no longer fit the inner cells, the enemies, then the deadly tiles, then the drops
/// are cut so that cells stay free for the exit and for <see cref="ReservedDroidCells"/> droids; a droid that
/// still finds no free cell is put on a random inner cell. No draw is ever made from an empty cell list.
/// </remarks>
public sealed class LevelManager : Behaviour
{
    /// <summary>Free cells kept back for droids when a level is drawn (players joining a running game included).</summary>
    public const int ReservedDroidCells = 4;

    public int columns = 8;
    public int rows = 8;
    public Count dropCount = new(1, 5);
    public GameObject[] playerAvatars = [];
    public GameObject[] floorTiles = [];
    public GameObject[] dropTiles = [];
    public GameObject[] enemyTiles = [];
    public GameObject[] outerWallTiles = [];
    public GameObject[] deadlyTiles = [];
    public GameObject? exitTile;

    private GameObject? exitObj;
    private GameObject? boardHolder;
    private readonly List<Vector3> gridPositions = [];
    private readonly Dictionary<string, GameObject> myObjects = new(StringComparer.Ordinal);

    /// <summary>A digest of the shared objects the current level started with (name, set, variant), the same on every device that built it.</summary>
    public string LevelDigest { get; private set; } = string.Empty;

    /// <summary>Told once per built level: the level number and its digest.</summary>
    public event Action<int, string>? LevelBuilt;

    public GameObject? ExitObject => exitObj;

    public IReadOnlyList<Vector3> FreeCells => gridPositions;

    public IReadOnlyDictionary<string, GameObject> RegisteredObjects => myObjects;

    public GameObject? Board => boardHolder ? boardHolder : null;

    private int builtLevel = -1;

    /// <summary>Draws a level; returns the records of everything made except the droids.</summary>
    public List<ItemState> SetupScene(int level)
    {
        BoardSetup();
        Initialize();
        var a = level >= 1 ? (int)Math.Floor(Math.Log2(level)) : 0;
        var deadly = a <= 1 ? 1 : Rand.Range(1, a);
        var enemyCount = 3 * a;

        // What must stay free: the exit and the droids.
        var keep = 1 + ReservedDroidCells;
        var drops = Rand.Range(dropCount.minimum, dropCount.maximum + 1);
        var room = Math.Max(0, gridPositions.Count - keep);
        enemyCount = Math.Min(enemyCount, room);
        deadly = Math.Min(deadly, room - enemyCount);
        drops = Math.Min(drops, room - enemyCount - deadly);
        if (3 * a > enemyCount)
        {
            Log.Info("Level " + level + " has room for " + enemyCount + " of its " + (3 * a) + " enemies");
        }

        var records = new List<ItemState>();
        records.AddRange(LayoutObjectAtRandom(ItemState.DropTileSet, dropTiles, drops, drops));
        records.AddRange(LayoutObjectAtRandom(ItemState.EnemyTileSet, enemyTiles, enemyCount, enemyCount));
        records.AddRange(LayoutObjectAtRandom(ItemState.DeadlyTileSet, deadlyTiles, deadly, deadly));
        if (exitTile is not null)
        {
            var cell = RandomPosition();
            exitObj = Instantiate(exitTile, cell, Quaternion.Identity);
            exitObj.SetActive(false);
            exitObj.Name = ObjectName(ItemState.ExitTileSet, cell);
            var record = new ItemState { enabled = false, name = exitObj.Name, Position = cell, prefabIndex = 0, tileSetName = ItemState.ExitTileSet };
            Share(exitObj, record);
            records.Add(record);
        }

        return records;
    }

    /// <summary>Builds the level from received records, or updates the objects already built (active states only).</summary>
    public void SetupScene(int level, List<ItemState> levelData)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        BoardSetup();
        foreach (var record in levelData)
        {
            var name = record.name ?? string.Empty;
            if (myObjects.TryGetValue(name, out var existing) && existing)
            {
                Log.Info("Using existing object: " + name);

                // A host removes a dead enemy by hiding it; here it stays and shows its explosion instead.
                if (existing.GetComponent<EnemyController>() is { } enemy && existing.ActiveSelf && !record.enabled)
                {
                    enemy.Explode();
                }
                else
                {
                    existing.SetActive(record.enabled);
                }

                continue;
            }

            var template = TemplateFor(record);
            if (template is null)
            {
                Log.Warning("Unknown tile set: " + record.tileSetName + " for item " + name);
                continue;
            }

            var made = Instantiate(template, record.Position, record.Rotation);
            made.Name = name;
            Log.Info("Creating " + name + " at " + made.Transform.Position);
            made.SetActive(record.enabled);
            if (record.tileSetName == ItemState.ExitTileSet)
            {
                exitObj = made;
            }

            myObjects[name] = made;
            Share(made, record);
        }

        if (builtLevel != level)
        {
            builtLevel = level;
            RecordLevelDigest(levelData);
        }
    }

    /// <summary>The droid of a player, made on a free cell when it does not exist yet.</summary>
    public GameObject CreatePlayer(int avatarIndex, string deviceId)
    {
        if (GetPlayerObject(deviceId) is { } existing)
        {
            return existing;
        }

        if (playerAvatars.Length == 0)
        {
            throw new InvalidOperationException("the level has no droid templates");
        }

        var template = playerAvatars[Wrap(avatarIndex, playerAvatars.Length)];
        var cell = gridPositions.Count > 0 ? RandomPosition() : RandomInnerCell();
        var droid = Instantiate(template, cell, Quaternion.Identity);
        droid.Name = ItemState.PlayerTileSet + deviceId;
        myObjects[droid.Name] = droid;
        Share(droid, new ItemState
        {
            enabled = droid.ActiveSelf,
            name = droid.Name,
            Position = droid.Transform.Position,
            Rotation = droid.Transform.Rotation,
            prefabIndex = avatarIndex,
            tileSetName = ItemState.PlayerTileSet,
        });
        return droid;
    }

    /// <summary>One object from a received record (a joiner); null for a record of no known set.</summary>
    public GameObject? CreateItem(ItemState record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var name = record.name ?? string.Empty;
        if (myObjects.TryGetValue(name, out var existing) && existing)
        {
            return existing;
        }

        var template = TemplateFor(record);
        if (template is null)
        {
            Log.Warning("Unknown tile set: " + record.tileSetName + " for " + name);
            return null;
        }

        var made = Instantiate(template, record.Position, record.Rotation);
        made.Name = name;
        Share(made, record);
        myObjects[name] = made;
        return made;
    }

    public GameObject? Find(string? name) =>
        name is not null && myObjects.TryGetValue(name, out var found) && found ? found : null;

    public GameObject? GetPlayerObject(string? deviceId) => Find(ItemState.PlayerTileSet + deviceId);

    public GameObject? ShowExit()
    {
        if (!exitObj)
        {
            return null;
        }

        exitObj!.SetActive(true);
        return exitObj;
    }

    public void DestroyBoard()
    {
        if (boardHolder)
        {
            boardHolder!.SetActive(false);
            Destroy(boardHolder);
        }

        boardHolder = null;
        myObjects.Clear();
        builtLevel = -1;
    }

    /// <summary>Notes the digest of a level's shared objects (droids left out: they come and go with players).</summary>
    internal void RecordLevelDigest(IEnumerable<ItemState> records)
    {
        var lines = records
            .Where(r => r.tileSetName != ItemState.PlayerTileSet)
            .Select(r => r.name + "|" + r.tileSetName + "|" + r.prefabIndex.ToString(CultureInfo.InvariantCulture))
            .Order(StringComparer.Ordinal);
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", lines)));
        LevelDigest = Convert.ToHexStringLower(hash, 0, 6);
        var level = GameManager.Instance?.Level ?? 0;
        Log.Info("Level " + level + " digest " + LevelDigest);
        LevelBuilt?.Invoke(level, LevelDigest);
    }

    internal void BoardSetup()
    {
        if (boardHolder)
        {
            Log.Info("Boardholder exists, so skipping setup!");
            return;
        }

        boardHolder = new GameObject("Board");
        for (var x = -1; x <= columns; x++)
        {
            for (var y = -1; y <= rows; y++)
            {
                var toInstantiate = floorTiles.Length > 0 ? floorTiles[Rand.Range(0, floorTiles.Length)] : null;
                var rotation = Quaternion.Identity;
                if (x == -1 || x == columns)
                {
                    toInstantiate = outerWallTiles.Length > 1 ? outerWallTiles[1] : null;
                    rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                }

                if (y == -1 || y == rows)
                {
                    toInstantiate = outerWallTiles.Length > 0 ? outerWallTiles[0] : null;
                }

                if (toInstantiate is null)
                {
                    continue;
                }

                Instantiate(toInstantiate, new Vector3(x, y, 0f), rotation, boardHolder.Transform);
            }
        }
    }

    internal void Initialize()
    {
        gridPositions.Clear();
        for (var x = 1; x < columns - 1; x++)
        {
            for (var y = 1; y < rows - 1; y++)
            {
                gridPositions.Add(new Vector3(x, y, 0f));
            }
        }
    }

    internal Vector3 RandomPosition()
    {
        var index = Rand.Range(0, gridPositions.Count);
        var cell = gridPositions[index];
        gridPositions.RemoveAt(index);
        return cell;
    }

    internal List<ItemState> LayoutObjectAtRandom(string tileSet, GameObject[] templates, int minimum, int maximum)
    {
        var records = new List<ItemState>();
        if (templates.Length == 0)
        {
            return records;
        }

        var count = Rand.Range(minimum, maximum + 1);
        for (var i = 0; i < count && gridPositions.Count > 0; i++)
        {
            var cell = RandomPosition();
            var variant = Rand.Range(0, templates.Length);
            var made = Instantiate(templates[variant], cell, Quaternion.Identity);
            made.Name = ObjectName(tileSet, cell);
            var record = new ItemState { enabled = true, name = made.Name, Position = cell, prefabIndex = variant, tileSetName = tileSet };
            Share(made, record);
            records.Add(record);
        }

        return records;
    }

    /// <summary>A level object's name: its set and its cell, as in "Drops_3_5".</summary>
    public static string ObjectName(string tileSet, Vector3 cell) =>
        tileSet + "_" + cell.X.ToString(CultureInfo.InvariantCulture) + "_" + cell.Y.ToString(CultureInfo.InvariantCulture);

    private GameObject? TemplateFor(ItemState record)
    {
        var index = record.prefabIndex;
        return record.tileSetName switch
        {
            ItemState.DropTileSet => At(dropTiles, index),
            ItemState.DeadlyTileSet => At(deadlyTiles, index),
            ItemState.EnemyTileSet => At(enemyTiles, index),
            ItemState.ExitTileSet => exitTile,
            ItemState.PlayerTileSet => playerAvatars.Length == 0 ? null : playerAvatars[Wrap(index, playerAvatars.Length)],
            _ => null,
        };
    }

    /// <summary>A variant index outside the templates (a peer built otherwise) is refused, not read out of range.</summary>
    private static GameObject? At(GameObject[] templates, int index) => index >= 0 && index < templates.Length ? templates[index] : null;

    private static int Wrap(int index, int count) => ((index % count) + count) % count;

    private static void Share(GameObject made, ItemState record)
    {
        var shareable = made.GetComponent<Shareable>() ?? made.AddComponent<Shareable>();
        shareable.State = record;
    }

    private Vector3 RandomInnerCell() =>
        new(Rand.Range(1, Math.Max(2, columns - 1)), Rand.Range(1, Math.Max(2, rows - 1)), 0f);
}
