using System.Numerics;
using BenchmarkDotNet.Attributes;
using Dwell.Engine;

namespace Dwell.Bench.Physics;

/// <summary>
/// One 3D physics step of a pile of 200 or 2,000 boxes and balls on a floor (kept awake, so every step does the
/// full work, or let sleep once settled), a ray cast into the 2,000-body pile, and a character controller move
/// among walls and crates. Single-threaded.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsStepBenchmarks
{
    private Device _device = null!;
    private PhysicsWorld _world = null!;

    [Params(200, 2000)]
    public int Bodies { get; set; }

    /// <summary>False keeps every body awake (the full work each step); true lets the settled pile sleep.</summary>
    [Params(false, true)]
    public bool Sleeping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _device = new Device(new DeviceOptions { Name = "bench" });
        using (_device.Enter())
        {
            _world = _device.GetSystem<PhysicsWorld>();
            _world.Solver.AllowDeactivation = Sleeping;
            PhysicsBenchScene.Pile(Bodies);

            // Let the pile fall and touch, so the measured steps carry contacts.
            for (var i = 0; i < 60; i++)
            {
                _world.FixedStep(0.02f);
            }
        }
    }

    /// <summary>The same pile, with the solver's own gravity doing what the engine does before each step.</summary>
    [GlobalSetup(Target = nameof(SolverOnly))]
    public void SetupSolverOnly()
    {
        Setup();
        _world.Solver.Gravity = new Jitter2.LinearMath.JVector(0f, -9.81f, 0f);
        foreach (var body in _world.Solver.RigidBodies)
        {
            body.AffectedByGravity = true;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();

    [Benchmark(Baseline = true)]
    public void Step()
    {
        using (_device.Enter())
        {
            _world.FixedStep(0.02f);
        }
    }

    /// <summary>The solver's own step, without the engine's pose sync, forces, triggers and contact reports.</summary>
    [Benchmark]
    public void SolverOnly() => _world.Solver.Step(0.02f, false);
}

/// <summary>
/// One 2D physics step of a pile of 200 or 2,000 boxes on a floor, kept awake or let sleep once settled, beside the
/// solver's own step.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class Physics2DStepBenchmarks
{
    private Device _device = null!;
    private PhysicsWorld2D _world = null!;

    [Params(200, 2000)]
    public int Bodies { get; set; }

    [Params(false, true)]
    public bool Sleeping { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _device = new Device(new DeviceOptions { Name = "bench" });
        using (_device.Enter())
        {
            _world = _device.GetSystem<PhysicsWorld2D>();
            PhysicsBenchScene.Pile2D(Bodies);
            for (var i = 0; i < 60; i++)
            {
                _world.FixedStep(0.02f);
            }

            foreach (var body in _world.Solver.BodyList)
            {
                body.SleepingAllowed = Sleeping;
            }

            for (var i = 0; i < (Sleeping ? 200 : 1); i++)
            {
                _world.FixedStep(0.02f);
            }
        }
    }

    /// <summary>The same pile, with the solver's own gravity doing what the engine does before each step.</summary>
    [GlobalSetup(Target = nameof(SolverOnly))]
    public void SetupSolverOnly()
    {
        Setup();
        foreach (var body in _world.Solver.BodyList)
        {
            body.IgnoreGravity = false;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();

    [Benchmark(Baseline = true)]
    public void Step()
    {
        using (_device.Enter())
        {
            _world.FixedStep(0.02f);
        }
    }

    /// <summary>The solver's own step, without the engine's pose sync, forces, triggers and contact reports.</summary>
    [Benchmark]
    public void SolverOnly() => _world.Solver.Step(0.02f);
}

[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsQueryBenchmarks
{
    private readonly Vector3[] _origins = new Vector3[64];
    private Device _device = null!;
    private PhysicsWorld _world = null!;
    private CharacterController _controller = null!;
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        _device = new Device(new DeviceOptions { Name = "bench", Seed = 7 });
        using (_device.Enter())
        {
            _world = _device.GetSystem<PhysicsWorld>();
            PhysicsBenchScene.Pile(2000);
            for (var i = 0; i < 60; i++)
            {
                _world.FixedStep(0.02f);
            }

            var walker = new GameObject("Walker");
            walker.Transform.Position = new Vector3(-40f, 0f, -40f);
            _controller = walker.AddComponent<CharacterController>();
            _controller.Center = new Vector3(0f, 1f, 0f);
            PhysicsBenchScene.Course(new Vector3(-40f, 0f, -40f));
            _controller.Move(Vector3.Zero);
            for (var i = 0; i < _origins.Length; i++)
            {
                _origins[i] = new Vector3(_device.Random.Range(-15f, 15f), 30f, _device.Random.Range(-15f, 15f));
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _device.Dispose();

    [Benchmark]
    public bool RaycastInto2000Bodies()
    {
        using (_device.Enter())
        {
            var origin = _origins[_next++ & 63];
            return _world.Raycast(origin, -Vector3.UnitY, out _, 100f);
        }
    }

    /// <summary>A walking step into crates and walls; every other step walks back, so the walker stays in the course.</summary>
    [Benchmark]
    public CollisionFlags CharacterMove()
    {
        using (_device.Enter())
        {
            var forward = (_next++ & 32) == 0;
            return _controller.Move(new Vector3(forward ? 0.06f : -0.06f, -0.02f, forward ? 0.05f : -0.05f));
        }
    }
}

internal static class PhysicsBenchScene
{
    /// <summary>A floor and <paramref name="count"/> boxes and balls in columns above it.</summary>
    public static void Pile(int count)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        var side = (int)MathF.Ceiling(MathF.Sqrt(count / 5f));
        for (var i = 0; i < count; i++)
        {
            var column = i % (side * side);
            var level = i / (side * side);
            var go = new GameObject($"Body{i}");
            go.Transform.Position = new Vector3(((column % side) - (side / 2f)) * 1.2f, 0.6f + (level * 1.1f), ((column / side) - (side / 2f)) * 1.2f);
            if (i % 2 == 0)
            {
                go.AddComponent<BoxCollider>();
            }
            else
            {
                go.AddComponent<SphereCollider>();
            }

            go.AddComponent<Rigidbody>();
        }
    }

    /// <summary>A 2D floor and <paramref name="count"/> boxes in columns above it, in the x-y plane.</summary>
    public static void Pile2D(int count)
    {
        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider2D>().Size = new Vector2(400f, 1f);
        var columns = (int)MathF.Ceiling(MathF.Sqrt(count * 4f));
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject($"Box{i}");
            go.Transform.Position = new Vector3(((i % columns) - (columns / 2f)) * 1.1f, 0.5f + ((i / columns) * 1.05f), 0f);
            go.AddComponent<BoxCollider2D>().Size = Vector2.One;
            go.AddComponent<Rigidbody2D>();
        }
    }

    /// <summary>Walls and crates around a corner of the floor, away from the pile.</summary>
    public static void Course(Vector3 origin)
    {
        for (var i = 0; i < 40; i++)
        {
            var crate = new GameObject($"Crate{i}");
            crate.Transform.Position = origin + new Vector3((i % 8) * 1.5f, 0.5f, 1.5f + ((i / 8) * 1.5f));
            crate.AddComponent<BoxCollider>();
        }

        var wall = new GameObject("Wall");
        wall.Transform.Position = origin + new Vector3(-1f, 1.5f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 3f, 20f);
    }
}
