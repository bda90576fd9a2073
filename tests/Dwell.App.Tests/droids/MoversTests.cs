/*
 * Moves droids and enemies by key, touch or direct call, and checks where they end up, what it
 * costs them and when the game is over. The nested Board starts a game for one device, clears the
 * level and stays inside that device until it is disposed, so the tests can use game objects and
 * statics without entering it each time. Put places a mover, Run lets time pass, and Step plays
 * one turn from key press to the end of the slide.
 */
using System.Numerics;
using Dwell.App.Droids;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Tests.Droids;

/// <summary>Droids and enemies on a cleared level-1 board of a device playing alone.</summary>
public sealed class MoversTests
{
    private sealed class Board : IDisposable
    {
        private readonly DroidsRig _rig = new();

        public Board()
        {
            (Device, Log) = _rig.Alone();
            // The scope stays open for the life of the board, because the lookups below and the
            // tests themselves need this device to be the current one.
            Scope = Device.Enter();
            DroidsRig.ClearLevel();
            Levels = GameManager.Instance!.LevelManager!;
            // Without an exit on the board, no droid can walk onto it in the middle of a test.
            if (Levels.ExitObject is { } exit)
            {
                EngineObject.Destroy(exit);
            }

            Me = PlayerInfo.LocalPlayer!;
            Droid = Levels.GetPlayerObject(Me.DeviceId)!.GetComponent<PlayerController>()!;
        }

        public Device Device { get; }

        public CaptureLogSink Log { get; }

        public Device.Scope Scope { get; }

        public LevelManager Levels { get; }

        public PlayerInfo Me { get; }

        public PlayerController Droid { get; }

        public Vector3 DroidCell => Droid.Transform.Position;

        /// <summary>
        /// Sets the body's position and then runs a moment, so that the Transform, which DroidCell
        /// reads, has caught up.
        /// </summary>
        public void Put(Component mover, float x, float y)
        {
            mover.GetComponent<Rigidbody2D>()!.Position = new Vector2(x, y);
            Run(0.05f);
        }

        /// <summary>
        /// Rounds up to whole frames, so at least the requested time passes.
        /// </summary>
        public void Run(float seconds) => Device.Run((int)MathF.Ceiling(seconds / DroidsRig.Frame), DroidsRig.Frame);

        /// <summary>Holds an arrow key until the droid has used its turn, then lets go and lets the slide finish.</summary>
        public void Step(Key key)
        {
            // A droid that has moved must wait for its next turn, and a key pressed now might be
            // wasted. The frame limits here and below end the wait if the turn never changes.
            for (var i = 0; i < 240 && Me.Moved; i++)
            {
                Device.Step(DroidsRig.Frame);
            }

            Device.Input.SetKey(key, true);
            for (var i = 0; i < 120 && !Me.Moved; i++)
            {
                Device.Step(DroidsRig.Frame);
            }

            // Let go as soon as the turn is used. A key still held when the next turn began would
            // cause a second step.
            Device.Input.SetKey(key, false);
            Run(0.3f);
        }

        public void Dispose()
        {
            // The device is left before the rig that owns it is torn down.
            Scope.Dispose();
            _rig.Dispose();
        }
    }

    [Fact]
    public void ADroidFacingAWallStaysButUsesItsTurn()
    {
        using var b = new Board();
        // Column 0 is the last floor column and the wall stands at -1, so a step to the left is
        // blocked.
        b.Put(b.Droid, 0, 3);

        b.Device.Input.SetKey(Key.LeftArrow, true);
        b.Device.Run(2, DroidsRig.Frame);

        Assert.True(b.Me.Moved);
        Assert.Equal(new Vector3(0, 3, 0), b.DroidCell);
        b.Device.Input.SetKey(Key.LeftArrow, false);
        b.Step(Key.RightArrow);
        Assert.Equal(new Vector3(1, 3, 0), b.DroidCell);
    }

    [Fact]
    public void TwoDroidsThatSteppedIntoOneCellCanLeaveIt()
    {
        using var b = new Board();
        b.Put(b.Droid, 3, 3);
        var other = b.Levels.CreatePlayer(2, "other-device");
        // Moves the body straight onto the first droid's cell, a state that normal steps reach
        // when two droids enter one cell at once.
        other.GetComponent<Rigidbody2D>()!.Position = new Vector2(3, 3);
        b.Run(0.1f);

        b.Step(Key.UpArrow);

        Assert.Equal(new Vector3(3, 4, 0), b.DroidCell);
    }

    /// <summary>
    /// A deadly tile costs 20 and a gem gives 20. Without a gem, 10 - 20 = -10 and the droid is
    /// zapped. With one, 10 + 20 = 30 and then 30 - 20 = 10, so it lives.
    /// </summary>
    [Theory]
    [InlineData("a deadly tile zaps a droid at its starting 10", false, -10, true)]
    [InlineData("after a gem (30) it survives one", true, 10, false)]
    public void DeadlyTilesAndGemsAddUp(string name, bool gemFirst, int score, bool zapped)
    {
        using var b = new Board();
        b.Put(b.Droid, 2, 3);
        var x = 3f;
        if (gemFirst)
        {
            // The increment puts the gem at column 3 and moves the deadly tile on to column 4.
            // Without a gem the tile itself lies at 3.
            DroidsRig.Place(b.Levels, ItemState.DropTileSet, 1, new Vector3(x++, 3, 0));
        }

        DroidsRig.Place(b.Levels, ItemState.DeadlyTileSet, 0, new Vector3(x, 3, 0));
        b.Run(0.05f);

        b.Step(Key.RightArrow);
        if (gemFirst)
        {
            Assert.Equal(30, b.Me.Score);
            b.Step(Key.RightArrow);
        }

        Assert.True(score == b.Me.Score, name);
        Assert.Equal(zapped, b.Droid.CheckIfDead());
        var gameOver = GameObject.Find("game_over_text")!.GetComponent<Text>()!;
        Assert.Equal(zapped, gameOver.Enabled && gameOver.Value == "Game Over\nYou were zapped");
        Assert.Equal(GameManager.ScoreChangedItemName + b.Me.DeviceId, GameManager.Instance!.ChangesToShare.Keys.Last(k => k.StartsWith(GameManager.ScoreChangedItemName, StringComparison.Ordinal)));
    }

    [Fact]
    public void ATouchMovesTheDroidTowardItOnceATurnOnlyWhileHeld()
    {
        using var b = new Board();
        b.Put(b.Droid, 2, 2);
        var camera = Camera.Main!;
        // The target is 3 cells to the right of the droid and 0.4 above it, so the horizontal
        // distance is the larger one and the droid should step right.
        var screen = ScreenGeometry.WorldToScreenPoint(new Vector3(5, 2.4f, 0), b.Device.Input.ScreenSize, camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);
        void Touch(TouchPhase phase, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // The touch is added again in each frame, as a held finger would report it. The
                // BeginFrame after the loop is followed by no touch, which lifts the finger.
                b.Device.Input.BeginFrame(DroidsRig.Frame);
                b.Device.Input.AddTouch(new Touch(0, new Vector2(screen.X, screen.Y), Vector2.Zero, phase));
                b.Device.Step(DroidsRig.Frame);
            }

            b.Device.Input.BeginFrame(DroidsRig.Frame);
        }

        Touch(TouchPhase.Began, 1);
        b.Run(0.3f);
        // A touch that has just begun does not move the droid yet; it has to be held.
        Assert.Equal(new Vector3(2, 2, 0), b.DroidCell);

        Touch(TouchPhase.Stationary, 4);
        b.Run(0.3f);
        Assert.Equal(new Vector3(3, 2, 0), b.DroidCell);

        Touch(TouchPhase.Moved, 60);
        b.Run(0.3f);
        // Sixty frames allow one or two steps, depending on where in a turn the touch falls, so
        // both columns are accepted.
        Assert.InRange(b.DroidCell.X, 4, 5);
    }

    [Fact]
    public void AnEnemyBlockedByAnotherExplodesAndOneBlockedByADroidZapsIt()
    {
        using var b = new Board();
        b.Put(b.Droid, 6, 1);
        // Both enemies stand in the droid's row, to its left. The one at column 2 wants to go
        // right and finds the one at column 3 in its way.
        var behind = DroidsRig.Place(b.Levels, ItemState.EnemyTileSet, 0, new Vector3(2, 1, 0)).GetComponent<EnemyController>()!;
        var ahead = DroidsRig.Place(b.Levels, ItemState.EnemyTileSet, 1, new Vector3(3, 1, 0)).GetComponent<EnemyController>()!;
        b.Run(0.05f);

        behind.MoveEnemy();
        b.Run(1f);

        Assert.False(behind.Enabled, "the one behind ran its explosion to the end");
        Assert.True(behind.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName(EnemyController.DeadState));
        Assert.True(ahead.Enabled);
        Assert.Equal(new Vector3(2, 1, 0), behind.Transform.Position);

        b.Put(ahead, 5, 1);
        // Clears the flag that would make the enemy sit out this call, so that it tries to move at
        // once.
        ahead.skipMove = false;
        ahead.MoveEnemy();
        // No frame runs between the move and this check, so the damage has to be taken within
        // MoveEnemy itself.
        Assert.Equal(10 - ahead.playerDamage, b.Me.Score);
    }
}
