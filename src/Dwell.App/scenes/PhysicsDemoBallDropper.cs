/*
 * Keeps balls falling from a bounded pool: Update first rescues balls that fell out of the yard,
 * then, once the wait has run out, builds a new ball or reuses the oldest.
 */
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Scenes;

/// <summary>Drops bouncy balls from its height over the demo floor; after <see cref="MaxBalls"/> it lifts the oldest back up.</summary>
public sealed class PhysicsDemoBallDropper : Behaviour
{
    /// <summary>
    /// Must be at least 1: with 0 no ball is ever built and the remainder that picks the oldest
    /// divides by zero.
    /// </summary>
    public int MaxBalls = 24;

    public float Interval = 0.7f;

    private static readonly Color[] Palette =
    [
        new(0.93f, 0.42f, 0.35f),
        new(0.16f, 0.62f, 0.62f),
        new(0.55f, 0.38f, 0.68f),
        new(0.98f, 0.85f, 0.3f),
    ];

    private readonly List<Rigidbody> _balls = [];
    private readonly PhysicsMaterial _bouncy = new("bouncy") { Bounciness = 0.6f, DynamicFriction = 0.4f };
    private float _wait;
    private int _dropped;

    protected override void Update()
    {
        foreach (var ball in _balls)
        {
            if (ball.Position.Y < -3f)
            {
                Drop(ball, Spot());
            }
        }

        _wait -= Device.Time.DeltaTime;
        if (_wait > 0f)
        {
            return;
        }

        _wait = Interval;
        var position = Spot();
        if (_balls.Count < MaxBalls)
        {
            var ball = PhysicsDemoScene.Visual($"Ball {_dropped}", PrimitiveMeshes.Sphere(20), Palette[_dropped % Palette.Length], position, Vector3.One * 0.5f);
            ball.AddComponent<SphereCollider>().SharedMaterial = _bouncy;
            var rb = ball.AddComponent<Rigidbody>();
            rb.Mass = 0.5f;
            _balls.Add(rb);
        }
        else
        {
            // Balls are reused in the order they were made: with 24 of them, drop 24 takes index 0
            // and drop 25 index 1.
            Drop(_balls[_dropped % _balls.Count], position);
        }

        _dropped++;
    }

    private static void Drop(Rigidbody ball, Vector3 position)
    {
        ball.Position = position;
        // Without clearing both velocities a moved ball would keep its old fall speed and spin.
        ball.Velocity = Vector3.Zero;
        ball.AngularVelocity = Vector3.Zero;
    }

    private Vector3 Spot()
    {
        var random = Device.Random;
        return Transform.Position + new Vector3(random.Range(-2.5f, 2.5f), 0f, random.Range(-2f, 2f));
    }
}
