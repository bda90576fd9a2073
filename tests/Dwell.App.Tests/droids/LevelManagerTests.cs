/*
 * Checks how LevelManager lays out a level and how it rebuilds one from records. SetupScene with a
 * level number alone makes a random layout and returns it as ItemState records, while SetupScene
 * with records builds the objects they describe, as a joiner does. Several tests pass the records
 * or state from one manager to a second one and compare the results. A TestDevice has to exist
 * before Levels is called, because Levels instantiates the game manager template into it.
 */
using System.Numerics;
using Dwell.App.Droids;
using Dwell.App.Scenes.Droids;
using Dwell.Engine;

namespace Dwell.App.Tests.Droids;

public sealed class LevelManagerTests
{
    /// <summary>
    /// Each call creates another game manager with its own LevelManager, so a second call can play
    /// the joiner on the same device.
    /// </summary>
    private static LevelManager Levels()
    {
        var manager = EngineObject.Instantiate(DroidsTemplates.GameManagerTemplate());
        return manager.GetComponent<LevelManager>()!;
    }

    /// <summary>
    /// Enemies grow by three at each power of two: level 7 has 6, level 8 has 9, level 15 still 9
    /// and level 16 has 12. The pairs on either side of 8 and 16 catch a step that comes one level
    /// early or late.
    /// </summary>
    public static TheoryData<int, int, int, int> Counts => new()
    {
        // level, enemies, fewest deadly tiles, most deadly tiles
        { 1, 0, 1, 1 },
        { 2, 3, 1, 1 },
        { 3, 3, 1, 1 },
        { 7, 6, 1, 1 },
        { 8, 9, 1, 2 },
        { 15, 9, 1, 2 },
        { 16, 12, 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Counts))]
    public void ALevelHasItsEnemiesDeadlyTilesDropsAndOneHiddenExit(int level, int enemies, int fewestDeadly, int mostDeadly)
    {
        // The layout is random and follows the device's seed, so the counts and ranges are checked
        // on twelve layouts per level.
        for (var seed = 1; seed <= 12; seed++)
        {
            using var t = new TestDevice(seed: seed);
            var records = Levels().SetupScene(level);

            int Of(string set) => records.Count(r => r.tileSetName == set);
            Assert.Equal(enemies, Of(ItemState.EnemyTileSet));
            Assert.InRange(Of(ItemState.DeadlyTileSet), fewestDeadly, mostDeadly);
            Assert.InRange(Of(ItemState.DropTileSet), 1, 5);
            var exit = Assert.Single(records, r => r.tileSetName == ItemState.ExitTileSet);
            Assert.False(exit.enabled);
            // The exit is recorded but inactive, and Find by name passes over inactive objects.
            Assert.Null(GameObject.Find(exit.name!));
            Assert.All(records, r => Assert.Equal(LevelManager.ObjectName(r.tileSetName!, r.Position), r.name));
            // Cells 1 to 6 in both directions are the 36 inner cells. The floor goes on to 0 and
            // 7, so a free ring is left along the walls.
            Assert.All(records, r => Assert.InRange(r.x, 1, 6));
            Assert.All(records, r => Assert.InRange(r.y, 1, 6));
            // Equal counts before and after Distinct mean that no two objects share a cell.
            Assert.Equal(records.Count, records.Select(r => r.Position).Distinct().Count());
        }
    }

    [Fact]
    public void ALevelWhoseObjectsNoLongerFitKeepsCellsForTheExitAndTheDroids()
    {
        using var t = new TestDevice();
        var levels = Levels();

        // Level 2048: 33 enemies wanted on 36 inner cells.
        var records = levels.SetupScene(2048);
        // Two droids more than there are reserved cells, so the last ones have to be created with
        // no free cell left.
        for (var i = 0; i < LevelManager.ReservedDroidCells + 2; i++)
        {
            levels.CreatePlayer(i, "device" + i);
        }

        // Of the 36 inner cells one goes to the exit and ReservedDroidCells are kept back.
        // Enemies, deadly tiles and drops share what remains.
        Assert.Equal(36 - 1 - LevelManager.ReservedDroidCells, records.Count(r => r.tileSetName != ItemState.ExitTileSet));
        Assert.Single(records, r => r.tileSetName == ItemState.ExitTileSet);
        Assert.Empty(levels.FreeCells);
        // The droids are numbered from 0, so device5 exists as long as ReservedDroidCells is at
        // least 4.
        Assert.NotNull(levels.GetPlayerObject("device5"));
    }

    [Fact]
    public void TheBoardIsFloorInsideWallsWhoseCornersAreTheFirstWallTurnedAQuarter()
    {
        using var t = new TestDevice();
        var levels = Levels();
        levels.SetupScene(1);

        var tiles = levels.Board!.Transform.Cast<Transform>().ToList();
        // Columns and rows run from -1 to 8, which makes 10 by 10 tiles, walls included.
        Assert.Equal(100, tiles.Count);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        foreach (var tile in tiles)
        {
            var (x, y) = ((int)tile.Position.X, (int)tile.Position.Y);
            var edgeColumn = x is -1 or 8;
            var edgeRow = y is -1 or 8;
            // The row is tested first, so a corner such as (-1, -1) counts as Wall A. The rotation
            // below depends on the column alone, which is why that same corner is also turned.
            var expected = edgeRow ? "Wall A" : edgeColumn ? "Wall B" : "Floor";
            Assert.StartsWith(expected, tile.Name, StringComparison.Ordinal);
            // A dot product close to 1 means the same rotation and leaves room for rounding, which
            // an exact comparison would not.
            Assert.True(Quaternion.Dot(tile.Rotation, edgeColumn ? quarter : Quaternion.Identity) > 0.9999f, $"{tile.Name} at {x},{y} turned {tile.Rotation}");
        }
    }

    /// <summary>
    /// The cases wrap at four looks: 5 becomes 1 and -1 becomes 3. A plain C# remainder would leave
    /// -1 negative, so the negative case needs its own row.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(5, 1)]
    [InlineData(-1, 3)]
    public void AnAvatarIndexWrapsAroundTheLooksAndTheRecordKeepsIt(int avatarIndex, int look)
    {
        using var t = new TestDevice();
        var levels = Levels();
        levels.SetupScene(1);

        var droid = levels.CreatePlayer(avatarIndex, "abc");
        var rebuilt = Levels();
        rebuilt.SetupScene(1, [droid.GetComponent<Shareable>()!.State!]);

        static Color Shell(GameObject d) => d.Transform.Find("Body")!.Find("Shell")!.GetComponent<MeshRenderer>()!.SharedMaterial!.Color;
        Assert.Equal("playersabc", droid.Name);
        // The record keeps the index as given, not the wrapped one. Wrapping happens again
        // wherever the droid is rebuilt.
        Assert.Equal(avatarIndex, droid.GetComponent<Shareable>()!.State!.prefabIndex);
        // Asking again for a device id that already has a droid returns that droid instead of a
        // second one.
        Assert.Same(droid, levels.CreatePlayer(avatarIndex, "abc"));
        Assert.Equal(DroidsTemplates.Looks[look].Color, Shell(droid));
        Assert.Equal(DroidsTemplates.Looks[look].Color, Shell(rebuilt.Find("playersabc")!));
    }

    [Fact]
    public void BuildingAJoinersLevelTwiceFromTheSameRecordsChangesOnlyActiveStates()
    {
        using var t = new TestDevice();
        var records = Levels().SetupScene(4);
        var joiner = Levels();

        joiner.SetupScene(4, records);
        // Copied into a dictionary of its own, so that the second SetupScene cannot change what
        // the result is compared with.
        var first = joiner.RegisteredObjects.ToDictionary(p => p.Key, p => p.Value);
        var drop = records.First(r => r.tileSetName == ItemState.DropTileSet);
        // The records are edited in place to look like later news from the host: one drop is taken
        // and the exit is open.
        drop.enabled = false;
        records.First(r => r.tileSetName == ItemState.ExitTileSet).enabled = true;
        joiner.SetupScene(4, records);

        Assert.Equal(first.Count, joiner.RegisteredObjects.Count);
        Assert.All(first, p => Assert.Same(p.Value, joiner.RegisteredObjects[p.Key]));
        Assert.False(first[drop.name!].ActiveSelf);
        Assert.True(joiner.ExitObject!.ActiveSelf);
    }

    [Fact]
    public void ARecordOfAnUnknownSetOrVariantIsSkippedWithAWarning()
    {
        using var t = new TestDevice();
        var joiner = Levels();

        // The first record names a set that does not exist. The second names a known set, but its
        // prefabIndex of 9 has no variant. Both are skipped with the same warning text.
        joiner.SetupScene(1, [new ItemState { name = "Boxes_1_1", tileSetName = "Boxes", enabled = true }, new ItemState { name = "Drops_2_2", tileSetName = ItemState.DropTileSet, prefabIndex = 9, enabled = true }]);

        Assert.Empty(joiner.RegisteredObjects);
        Assert.True(t.Log.Contains("Unknown tile set: Boxes for item Boxes_1_1", LogLevel.Warning));
        Assert.True(t.Log.Contains("Unknown tile set: Drops for item Drops_2_2", LogLevel.Warning));
    }
}
