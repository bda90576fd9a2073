using System.Collections;
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>
/// Moves its object one cell at a time on the board: a move starts only when the straight line to the next cell
/// crosses nothing on the blocking layer, then the body slides there over <see cref="moveTime"/> seconds.
/// </summary>
public abstract class MovingObject : Behaviour
{
    public float moveTime = 0.1f;
    public LayerMask blockingLayer;

    protected BoxCollider2D? boxCollider;
    protected Rigidbody2D? rb2D;
    private float inverseMoveTime;
    private bool broadcastMovement;
    private Coroutine? slide;

    public bool BroadcastMovement
    {
        get => broadcastMovement;
        set => broadcastMovement = value;
    }

    /// <summary>True while a slide is under way.</summary>
    public bool Sliding { get; private set; }

    protected override void Start()
    {
        boxCollider = GetComponent<BoxCollider2D>();
        rb2D = GetComponent<Rigidbody2D>();
        inverseMoveTime = 1f / moveTime;
    }

    /// <summary>Starts a slide to the cell one step away unless the line there is blocked; reports what blocked it.</summary>
    protected bool Move(int xDir, int yDir, out RaycastHit2D hit)
    {
        var start = Position2D;
        var end = start + new Vector2(xDir, yDir);
        if (boxCollider is not null)
        {
            boxCollider.Enabled = false;
        }

        // Something sharing this cell (two droids that stepped into it at once on two devices) must not hold
        // the mover there for good: only what lies ahead blocks.
        var startInside = Physics2D.QueriesStartInColliders;
        Physics2D.QueriesStartInColliders = false;
        hit = Physics2D.Linecast(start, end, blockingLayer);
        Physics2D.QueriesStartInColliders = startInside;
        if (boxCollider is not null)
        {
            boxCollider.Enabled = true;
        }

        if (hit.Transform is null)
        {
            Slide(end);
            return true;
        }

        return false;
    }

    /// <summary>Slides the body to <paramref name="end"/>, then records the change when this object broadcasts its movement.</summary>
    public IEnumerator SmoothMovement(Vector2 end)
    {
        Sliding = true;
        if (inverseMoveTime <= 0f)
        {
            inverseMoveTime = 1f / moveTime;
        }

        var remaining = (Position2D - end).LengthSquared();
        while (remaining > float.Epsilon)
        {
            var next = MoveTowards(Position2D, end, inverseMoveTime * Time.DeltaTime);
            if (rb2D is not null)
            {
                rb2D.MovePosition(next);
            }
            else
            {
                Transform.Position = new Vector3(next, Transform.Position.Z);
            }

            remaining = (Position2D - end).LengthSquared();
            yield return null;
        }

        Sliding = false;
        if (broadcastMovement)
        {
            Log.Info("Logging Change for " + GameObject.Name);
            GameManager.Instance?.OnObjectChanged(GetComponent<Shareable>());
        }
        else
        {
            Log.Info("Skipping logging change for " + GameObject.Name);
        }
    }

    public void MoveTo(Vector2 end)
    {
        rb2D ??= GetComponent<Rigidbody2D>();
        Slide(end);
    }

    /// <summary>One slide at a time: a new target replaces the one under way, so two slides never pull against each other.</summary>
    private void Slide(Vector2 end)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            // A hidden object does not slide; it is simply there when it shows again.
            Transform.Position = new Vector3(end, Transform.Position.Z);
            return;
        }

        StopCoroutine(slide);
        slide = StartCoroutine(SmoothMovement(end));
    }

    /// <summary>Tries a move; when it is blocked by an object that carries a <typeparamref name="T"/>, hands that over.</summary>
    protected virtual void AttemptMove<T>(int xDir, int yDir)
        where T : class
    {
        var canMove = Move(xDir, yDir, out var hit);
        if (hit.Transform is null)
        {
            return;
        }

        var hitComponent = hit.Transform.GetComponent<T>();
        if (!canMove && hitComponent is not null)
        {
            OnCantMove(hitComponent);
        }
    }

    protected abstract void OnCantMove<T>(T component)
        where T : class;

    private Vector2 Position2D => rb2D is not null ? rb2D.Position : new Vector2(Transform.Position.X, Transform.Position.Y);

    private static Vector2 MoveTowards(Vector2 current, Vector2 target, float maxDistance)
    {
        var delta = target - current;
        var distance = delta.Length();
        return distance <= maxDistance || distance == 0f ? target : current + (delta / distance * maxDistance);
    }
}
