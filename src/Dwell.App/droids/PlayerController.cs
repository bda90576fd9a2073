using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>
/// A player's droid: the local one steps once per players' turn by keys, gamepad or touch; every droid picks up
/// drops, loses health on deadly tiles and from enemies, and ends the level at the exit.
/// </summary>
public sealed class PlayerController : MovingObject
{
    public float restartLevelDelay = 1f;
    public int pointsPerCoin = 10;
    public int pointsPerGem = 20;

    /// <summary>Health lost on a deadly tile.</summary>
    public const int DeadlyTileDamage = 20;

    /// <summary>How far in front of the main camera a touch meets the board.</summary>
    public const float TouchDepth = 10f;

    private Animator? animator;
    private PlayerInfo? player;

    public PlayerInfo? Player
    {
        get => player;
        set => player = value;
    }

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        base.Start();
    }

    protected override void Update()
    {
        if (player is null)
        {
            Log.Info("Player is null?");
            return;
        }

        if (player.Moved || player.Score < 0 || !player.IsLocal)
        {
            return;
        }

        var (x, y) = ReadMove();
        if (x != 0 || y != 0)
        {
            AttemptMove<Zapper>(x, y);
        }
    }

    public void LoseHealth(int loss)
    {
        if (player is not null && player.Score >= 0)
        {
            player.Score -= loss;
            GameManager.Instance?.OnScoreChanged(player.DeviceId);
        }

        CheckIfDead();
    }

    /// <summary>True once the score is below 0; the local player then sees "You were zapped".</summary>
    public bool CheckIfDead()
    {
        if (player is null || player.Score >= 0)
        {
            return false;
        }

        if (player.IsLocal)
        {
            GameManager.Instance?.GameOver("You were zapped");
        }

        return true;
    }

    public void Restart() => GameManager.Instance?.StartNextLevel();

    protected override void AttemptMove<T>(int xDir, int yDir)
    {
        base.AttemptMove<T>(xDir, yDir);
        CheckIfDead();
        if (player is not null)
        {
            player.Moved = true;
        }
    }

    protected override void OnCantMove<T>(T component)
    {
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.Tag)
        {
            case "exit":
                Invoke(nameof(Restart), restartLevelDelay);
                Enabled = false;
                break;
            case "powerup":
                PickUp(other.GameObject, pointsPerCoin);
                break;
            case "gem":
                PickUp(other.GameObject, pointsPerGem);
                break;
            case "deadly":
                LoseHealth(DeadlyTileDamage);
                break;
        }
    }

    /// <summary>The move the local player asks for this frame: keys or gamepad first, then a held touch, then the vertical axis.</summary>
    private (int X, int Y) ReadMove()
    {
        var h = Whole(Input.GetAxisRaw("Horizontal"));
        var v = Whole(Input.GetAxisRaw("Vertical"));
        if (h != 0)
        {
            return (h, 0);
        }

        if (Input.TouchCount > 0 && Input.GetTouch(0) is { Phase: TouchPhase.Moved or TouchPhase.Stationary } touch
            && TouchPoint(touch.Position) is { } point)
        {
            var dx = point.X - Transform.Position.X;
            var dy = point.Y - Transform.Position.Y;
            return MathF.Abs(dx) > MathF.Abs(dy) ? (dx > 0 ? 1 : -1, 0) : (0, dy > 0 ? 1 : -1);
        }

        return v != 0 ? (0, v) : (0, 0);
    }

    /// <summary>
    /// An axis as a whole step. Rounding rather than truncating, so a stick pushed most of the way counts as a
    /// step (keys give exactly -1, 0 or 1 either way).
    /// </summary>
    private static int Whole(float axis) => (int)MathF.Round(Math.Clamp(axis, -1f, 1f), MidpointRounding.AwayFromZero);

    private static Vector3? TouchPoint(Vector2 screen)
    {
        if (Camera.Main is not { } camera)
        {
            return null;
        }

        var t = camera.Transform;
        var ray = Dwell.Engine.UI.ScreenGeometry.ScreenPointToRay(screen, camera.Device.Input.ScreenSize, t.Position, t.Rotation, camera.FieldOfView);
        var along = Vector3.Dot(ray.Direction, t.Forward);
        return along <= 1e-6f ? null : t.Position + (ray.Direction * (TouchDepth / along));
    }

    private void PickUp(GameObject drop, int points)
    {
        if (player is not null)
        {
            PlayerInfo.AddScore(player.DeviceId, points);
            GameManager.Instance?.OnScoreChanged(player.DeviceId);
        }

        drop.SetActive(false);
        GameManager.Instance?.OnObjectChanged(drop.GetComponent<Shareable>());
    }
}
