using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>
/// An enemy: on the host it chases the nearest living droid every second enemies' turn, hurts a droid it bumps
/// into and explodes when another enemy blocks it; it dies on deadly tiles. Once its animation reaches "Dead"
/// its behaviour switches off and the host removes it.
/// </summary>
public sealed class EnemyController : MovingObject
{
    public const string DeadState = "Dead";
    public const string DieState = "enemy_die";
    public const string ExplodeTrigger = "explode";

    public int playerDamage = 10;
    public bool skipMove;

    private Animator? animator;

    protected override void Start()
    {
        GameManager.Instance?.AddEnemyToList(this);
        animator = GetComponent<Animator>();
        base.Start();
    }

    protected override void Update()
    {
        animator ??= GetComponent<Animator>();
        if (animator is null)
        {
            return;
        }

        if (animator.GetCurrentAnimatorStateInfo(0).IsName(DeadState))
        {
            Log.Info("animator state is dead!");
            Enabled = false;
        }
    }

    /// <summary>One step toward the nearest droid whose player is still alive.</summary>
    public void MoveEnemy()
    {
        GameObject? target = null;
        var best = float.MaxValue;
        var here = Transform.Position;
        foreach (var droid in GameObject.FindGameObjectsWithTag("Player"))
        {
            if (!droid.ActiveInHierarchy || droid.GetComponent<PlayerController>()?.Player is not { Score: >= 0 })
            {
                continue;
            }

            var distance = Vector3.DistanceSquared(droid.Transform.Position, here);
            if (distance < best)
            {
                best = distance;
                target = droid;
            }
        }

        if (target is null)
        {
            return;
        }

        var to = target.Transform.Position;
        if (MathF.Abs(to.X - here.X) < float.Epsilon)
        {
            AttemptMove<MovingObject>(0, to.Y > here.Y ? 1 : -1);
        }
        else
        {
            AttemptMove<MovingObject>(to.X > here.X ? 1 : -1, 0);
        }
    }

    public void Explode() => (animator ??= GetComponent<Animator>())?.SetTrigger(ExplodeTrigger);

    protected override void AttemptMove<T>(int xDir, int yDir)
    {
        if (skipMove)
        {
            skipMove = false;
            return;
        }

        base.AttemptMove<T>(xDir, yDir);
        skipMove = true;
    }

    protected override void OnCantMove<T>(T component)
    {
        if (component is not Component blocker)
        {
            return;
        }

        if (blocker.CompareTag("enemy"))
        {
            Explode();
        }
        else if (blocker.GetComponent<PlayerController>() is { } droid)
        {
            droid.LoseHealth(playerDamage);
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Only the device that moves the enemies decides their deaths; a joiner's copy would otherwise die of a
        // touch the host never saw, and show a wreck where the host still has an enemy. A joiner sees the
        // host's removal as the explosion.
        if (!BroadcastMovement)
        {
            return;
        }

        if (other.CompareTag("deadly") || other.CompareTag("Player"))
        {
            animator?.Play(DieState);
        }
    }
}
