/*
 * Tests HandGrenade in a small physics world: who is hurt by a burst, where the bot's throws land,
 * how a grenade comes to rest, and when it goes off. The constructor sets up a floor and a
 * four-player team match marked as started, with the local player as number 0. Tests then add
 * characters, walls, targets or grenades and advance the world in steps of 0.02 s before reading
 * the result. Burst victims are checked both through the Victims query and through a real
 * explosion.
 */
using System.Numerics;
using Dwell.App.Content;
using Dwell.App.Match;
using Dwell.Engine;

namespace Dwell.App.Tests.Match;

/// <summary>A grenade on one device with a team round marked as running: its flight in the physics world and whom its burst hurts.</summary>
public sealed class GrenadeBlastTests : IDisposable
{
    private const float Physics = 0.02f;
    private static readonly Vector3 Burst = new(0, 0.9f, 0);

    /// <summary>
    /// Created by the field initialiser, and so before the constructor body adds its objects to the
    /// device's world.
    /// </summary>
    private readonly TestDevice _t = new();
    private readonly MultiplayerController _match;

    public GrenadeBlastTests()
    {
        // One unit thick and centred at -0.5, so the floor's upper face is at y = 0, the height
        // the landing checks build on.
        var floor = SceneKit.Solid("Floor", PrimitiveMeshes.Cube(), Color.White, new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
        floor.AddComponent<BoxCollider>();
        _match = new GameObject("MultiplayerController").AddComponent<MultiplayerController>();
        _match.InitializeRoomCapacity(4);
        _match.gameMode = MultiplayerController.GAMEMODE_TEAM;
        _match.localGamePlayerNumber = 0;
        // Indexed by player number: 0 and 2 are team 1, 1 and 3 are team 2. This makes player 2
        // the teammate and player 1 the opponent below.
        _match.playersTeamNumber = [1, 2, 1, 2];
        _match.isGameStart = true;
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Damage falls off linearly, 100 · (1 - distance / 4.5): 1.5 m gives 66.7, 2.25 m gives 50 and
    /// 4.4 m about 2.2. A damage of -1 marks rows where nobody may be hurt.
    /// </summary>
    [Theory]
    [InlineData("opponent", 1.5f, false, false, 100f * 2f / 3f)]
    [InlineData("opponent", 4.4f, false, false, 100f * 0.1f / 4.5f)]
    [InlineData("opponent", 5f, false, false, -1f)]
    [InlineData("opponent", 3f, true, false, -1f)]
    [InlineData("opponent", 1.5f, false, true, -1f)]
    [InlineData("teammate", 1.5f, false, false, -1f)]
    [InlineData("self", 2.25f, false, false, 50f)]
    [InlineData("self", 2.25f, true, false, -1f)]
    public void TheBurstHurtsOpponentsAndTheThrowerInReachByDistanceNeverTeammatesNorThroughCover(string who, float distance, bool wall, bool dead, float damage)
    {
        var at = new Vector3(distance, 0, 0);
        var local = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        // Unless the thrower is the one under test, the local player stands 20 m away, far outside
        // the 4.5 m reach, so the list can hold the other player alone.
        local.Transform.Position = who == "self" ? at : new Vector3(0, 0, -20);
        _match.localPlayer = local;
        var player = who switch { "self" => 0, "teammate" => 2, _ => 1 };
        if (player != 0)
        {
            var remote = EngineObject.Instantiate(MatchCharacterTemplates.Remote(MultiplayerController.CHAR_TYPE_RIFLE), at, Quaternion.Identity);
            remote.GetComponent<RemoteCharacterController>()!.playerNum = player;
            _match.remoteCharacterObjects[player] = remote;
            // Death is signalled through the animation state in the player's latest data; the
            // character object itself still stands in reach.
            _match.latestPlayerDatas[player] = new PlayerGameData(player, 2, at, Vector3.Zero, dead ? MultiplayerController.ANIM_DEAD : MultiplayerController.ANIM_IDLE, 1f);
        }

        if (wall)
        {
            // Halfway between burst and victim and 2 m high, so it covers the straight line from
            // the burst's height of 0.9.
            SceneKit.Solid("Wall", PrimitiveMeshes.Cube(), Color.White, new Vector3(distance / 2f, 1f, 0), new Vector3(0.3f, 2f, 3f)).AddComponent<BoxCollider>();
        }

        _t.Run(2, Physics);
        var hurt = HandGrenade.Victims(_match, Burst, 4.5f, 100f);
        if (damage < 0f)
        {
            Assert.Empty(hurt);
        }
        else
        {
            var (victim, amount) = Assert.Single(hurt);
            Assert.Equal(player, victim);
            Assert.Equal(damage, amount, 0.01f);
        }
    }

    [Theory]
    [InlineData(6f, 0f, false)]
    [InlineData(8.5f, 30f, false)]
    [InlineData(17f, -40f, false)]
    [InlineData(7f, 120f, true)]
    [InlineData(12f, -90f, true)]
    public void TheBotsArcsLandTheGrenadeOnItsTargetUnderThePhysicsWorld(float distance, float yaw, bool high)
    {
        var from = new Vector3(0, 1.6f, 0);
        // The target lies at the given distance along +Z, turned by yaw, so throws in different
        // directions are covered.
        var target = Vector3.Transform(new Vector3(0, 0, distance), Quat.Euler(0, yaw, 0));
        var arc = MatchBot.LobDirection(from, target, 13.5f, high);
        Assert.NotNull(arc);
        // The direction has unit length, so its Y is the sine of the launch angle; √0.5 is 45
        // degrees, which separates the high arc from the low one.
        Assert.Equal(high, arc.Value.Y > MathF.Sqrt(0.5f));
        // Create takes an impulse, so the wanted velocity of 13.5 m/s is multiplied by the mass.
        var grenade = HandGrenade.Create(from, Quaternion.Identity, arc.Value * 13.5f * HandGrenade.Mass, 0, null);
        // The flight is followed for at most 400 steps, or 8 s; a 60 s fuse keeps the grenade from
        // bursting before it lands.
        grenade.fuseSeconds = 60f;
        var landed = (Vector3?)null;
        for (var i = 0; i < 400 && landed is null; i++)
        {
            _t.Step(Physics);
            // The centre is within 3 cm of its resting height, which counts as the first touch of
            // the floor.
            if (grenade.Transform.Position.Y < HandGrenade.Radius + 0.03f)
            {
                landed = grenade.Transform.Position;
            }
        }

        Assert.NotNull(landed);
        // Height is left out and the miss is measured along the ground.
        Assert.True(Vector2.Distance(new(landed.Value.X, landed.Value.Z), new(target.X, target.Z)) < 0.6f, $"landed at {landed}, aimed at {target}");
    }

    [Theory]
    [InlineData(2f, 1f)]
    [InlineData(11f, 3f)]
    [InlineData(14f, 6f)]
    public void AGrenadeThatLandsHoweverFastLosesItsRunAndSoonLiesStill(float down, float forward)
    {
        var grenade = HandGrenade.Create(new Vector3(0, 1.6f, 0), Quaternion.Identity, new Vector3(forward, -down, 0) * HandGrenade.Mass, 0, null);
        grenade.fuseSeconds = 60f;
        var body = grenade.GetComponent<Rigidbody>()!;
        // After 0.06 s even the fastest row has dropped less than 1 m of its 1.6 m, so the grenade
        // is still in the air and must have no drag.
        _t.Run(3, Physics);
        Assert.Equal(0f, body.Drag);

        _t.Run(60, Physics);
        Assert.Equal(HandGrenade.LandedDrag, body.Drag);
        Assert.True(body.Velocity.Length() < 0.3f, $"still moving at {body.Velocity}");
        // The lower bound catches a grenade pushed through the floor: at 14 m/s it covers 0.28 m
        // in a single step.
        Assert.InRange(grenade.Transform.Position.Y, 0f, HandGrenade.Radius + 0.03f);
    }

    [Fact]
    public void AGrenadeBurstsWhenItsFuseHasBurntDownAndBreaksTargetsInReach()
    {
        var near = SceneKit.Solid("Target", PrimitiveMeshes.Cube(), Color.White, new Vector3(2, 1, 0), new Vector3(0.6f, 0.6f, 0.1f));
        near.AddComponent<BoxCollider>();
        var nearHit = near.AddComponent<Hit>();
        var far = SceneKit.Solid("Target", PrimitiveMeshes.Cube(), Color.White, new Vector3(8, 1, 0), new Vector3(0.6f, 0.6f, 0.1f));
        far.AddComponent<BoxCollider>();
        var farHit = far.AddComponent<Hit>();
        var grenade = HandGrenade.Create(new Vector3(0, 0.2f, 0), Quaternion.Identity, Vector3.Zero, 0, null);
        _t.Run(2, Physics);

        // With the two steps already run, this stops three steps short of the fuse's end; the ten
        // that follow go about seven past it.
        _t.Run((int)(grenade.fuseSeconds / Physics) - 5, Physics);
        Assert.False(grenade.exploded);
        _t.Run(10, Physics);
        Assert.True(grenade.exploded && grenade.IsDestroyed);
        // The near target is 2 m away and is hit once; the far one at 8 m is out of reach.
        Assert.Equal(1, nearHit.hitCount);
        Assert.Equal(0, farHit.hitCount);
    }

    [Fact]
    public void ABurstAfterTheRoundHurtsNoOne()
    {
        var local = MatchCharacterTemplates.Local(MultiplayerController.CHAR_TYPE_PISTOL);
        _match.localPlayer = local;
        var grenade = HandGrenade.Create(new Vector3(0.5f, 0.2f, 0), Quaternion.Identity, Vector3.Zero, 0, null);
        _t.Run(2, Physics);
        _match.isGameStart = false;
        // Called directly, so the fuse plays no part and the round's state is what differs between
        // the two bursts.
        grenade.Explode();
        Assert.Equal(PlayerCombat.MaxHealth, local.GetComponent<PlayerCombat>()!.health);
        // The counter-check: the same burst at the same place does hurt once the round runs, so
        // the unhurt result above was not due to distance or cover.
        _match.isGameStart = true;
        var next = HandGrenade.Create(new Vector3(0.5f, 0.2f, 0), Quaternion.Identity, Vector3.Zero, 0, null);
        _t.Run(2, Physics);
        next.Explode();
        Assert.True(local.GetComponent<PlayerCombat>()!.health < PlayerCombat.MaxHealth);
    }
}
