using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Input;
using Dwell.Platform.Vr;

namespace Dwell.App.Match;

/// <summary>
/// The bot in a round, played through the same inputs a person uses: the head turns (and with it the body), the
/// movement axes walk it along the walking grid, "Fire1" shoots along its gaze and "Fire2" throws a grenade. It
/// hunts the nearest opponent, shoots once it has a clear line, now and then lobs a grenade at one in throwing
/// range, and when hurt breaks the line by walking behind cover.
/// </summary>
public sealed partial class MatchBot
{
    /// <summary>Degrees a second the bot turns its head.</summary>
    public const float TurnSpeed = 240f;

    /// <summary>Degrees off target within which the bot pulls the trigger.</summary>
    public const float AimTolerance = 4f;

    /// <summary>Metres between which an opponent is worth a grenade: beyond its blast, within the throw's reach.</summary>
    public const float GrenadeMinDistance = 6f;

    public const float GrenadeMaxDistance = 17f;

    /// <summary>Seconds between the bot's thoughts of a grenade, and the share of those that throw one.</summary>
    public const float GrenadeThoughtInterval = 2.5f;

    public const float GrenadeChance = 0.35f;

    /// <summary>Seconds into a round before the bot thinks of a grenade at all.</summary>
    public const float FirstGrenadeAfter = 10f;

    /// <summary>Seconds into a round before the bot's first shot: a person has just been put down at a spawn point.</summary>
    public const float FirstShotAfter = 3f;

    /// <summary>Seconds an opponent must have been in sight before the bot shoots at it, as a person needs to react.</summary>
    public const float ReactionTime = 0.6f;

    private readonly NavMeshPath _path = new();
    private Vector3? _cover;
    private float _coverUntil;
    private float _repath;
    private int _corner;
    private bool _fireHeld;
    private bool _grenadeHeld;
    private float _nextGrenadeThought;
    private float _lobUntil;
    private bool _inRound;
    private float _firstShotAt;
    private Transform? _sighted;
    private float _sightedAt;

    private void PlayRound(MultiplayerController match)
    {
        ReleaseFire();
        var me = match.localPlayer;
        var combat = me ? me!.GetComponent<PlayerCombat>() : null;
        if (me is null || combat is null || !combat.IsAlive)
        {
            Move(0f, 0f);
            return;
        }

        var eye = me.Transform.Position + new Vector3(0, 1.6f, 0);
        var target = NearestOpponent(match, me.Transform.Position);
        var now = Time.TimeSinceStart;
        if (target is { } t && combat.health < PlayerCombat.MaxHealth / 2f && _cover is null && now > _coverUntil && Visible(eye, t))
        {
            _cover = FindCover(me.Transform.Position, t.Position);
            _coverUntil = now + 3f;
        }

        if (_cover is { } cover)
        {
            if (Vector3.Distance(Flat(me.Transform.Position), Flat(cover)) < 0.6f || now > _coverUntil)
            {
                _cover = null;
                _coverUntil = now + 2f;
            }
            else
            {
                WalkTo(me.Transform.Position, cover);
                return;
            }
        }

        if (target is not { } opponent)
        {
            WalkTo(me.Transform.Position, Vector3.Zero);
            return;
        }

        var aimAt = opponent.Position + new Vector3(0, 1.2f, 0);
        if (Lob(me, opponent, Visible(eye, opponent), now))
        {
            return;
        }

        if (Visible(eye, opponent) && Vector3.Distance(eye, aimAt) < combat.range)
        {
            Move(0f, 0f);
            if (!ReferenceEquals(_sighted, opponent))
            {
                _sighted = opponent;
                _sightedAt = now;
            }

            var ready = now >= _firstShotAt && now - _sightedAt >= ReactionTime;
            if (ready && Face(aimAt - PlayerCombat.Aim(Device).Origin) < AimTolerance && combat.cooldown <= 0f)
            {
                VirtualInput.SetButtonDown("Fire1");
                _fireHeld = true;
            }

            return;
        }

        // Out of sight: the next sighting needs its own moment to react.
        _sighted = null;
        WalkTo(me.Transform.Position, opponent.Position);
    }

    /// <summary>
    /// Whether the bot is busy with a grenade: now and then it decides on one for an opponent in throwing range (more
    /// readily for one behind cover, which it lobs over on a high arc), then raises its gaze to the throw's arc and
    /// lets go once on it.
    /// </summary>
    private bool Lob(GameObject me, Transform opponent, bool visible, float now)
    {
        var thrower = me.GetComponent<GrenadeThrower>();
        var distance = Vector3.Distance(Flat(me.Transform.Position), Flat(opponent.Position));
        if (thrower is null || thrower.grenades <= 0 || distance is < GrenadeMinDistance or > GrenadeMaxDistance)
        {
            _lobUntil = 0f;
            return false;
        }

        if (now >= _nextGrenadeThought && now >= _lobUntil)
        {
            _nextGrenadeThought = now + GrenadeThoughtInterval;
            if (Device.Random.Value < (visible ? GrenadeChance : 2f * GrenadeChance))
            {
                _lobUntil = now + 1.5f;
            }
        }

        var origin = PlayerCombat.Aim(Device).Origin;
        if (now >= _lobUntil || LobDirection(origin, opponent.Position, thrower.throwSpeed, high: !visible) is not { } arc)
        {
            return false;
        }

        Move(0f, 0f);
        if (Face(arc) < AimTolerance && thrower.cooldown <= 0f)
        {
            VirtualInput.SetButtonDown("Fire2");
            _grenadeHeld = true;
            _lobUntil = 0f;
        }

        return true;
    }

    /// <summary>
    /// The direction of the low (or the high) arc that lands a throw at <paramref name="speed"/> on the target; null
    /// when out of reach.
    /// </summary>
    public static Vector3? LobDirection(Vector3 from, Vector3 to, float speed, bool high = false)
    {
        var g = -Physics.Gravity.Y;
        var flat = Flat(to - from);
        var d = flat.Length();
        var h = to.Y - from.Y;
        var v2 = speed * speed;
        var disc = (v2 * v2) - (g * ((g * d * d) + (2f * h * v2)));
        if (d < 0.01f || g <= 0f || disc < 0f)
        {
            return null;
        }

        var angle = MathF.Atan((v2 + (high ? MathF.Sqrt(disc) : -MathF.Sqrt(disc))) / (g * d));
        return (flat / d * MathF.Cos(angle)) + new Vector3(0, MathF.Sin(angle), 0);
    }

    private Transform? NearestOpponent(MultiplayerController match, Vector3 from)
    {
        Transform? best = null;
        var bestDistance = float.MaxValue;
        for (var g = 0; g < match.remoteCharacterObjects.Length; g++)
        {
            var remote = match.remoteCharacterObjects[g];
            if (!remote || !match.IsPlayerAlive(g) || !PlayerCombat.IsOpponent(match, g))
            {
                continue;
            }

            var d = Vector3.DistanceSquared(from, remote!.Transform.Position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = remote.Transform;
            }
        }

        return best;
    }

    /// <summary>Nothing solid between the eye and the opponent's chest.</summary>
    private static bool Visible(Vector3 eye, Transform opponent)
    {
        var chest = opponent.Position + new Vector3(0, 1.2f, 0);
        var toward = chest - eye;
        var distance = toward.Length();
        if (distance < 0.01f)
        {
            return true;
        }

        return !Physics.Raycast(eye, toward / distance, out var hit, distance) || hit.GameObject.GetComponentInParent<RemoteCharacterController>()?.Transform == opponent;
    }

    /// <summary>The nearest walkable point, a few metres off, from which the opponent's line is blocked; else straight back.</summary>
    private static Vector3 FindCover(Vector3 from, Vector3 opponent)
    {
        var best = from - (Vector3.Normalize(Flat(opponent - from) + new Vector3(0.001f, 0, 0)) * 3f);
        var bestDistance = float.MaxValue;
        for (var ring = 2f; ring <= 6f; ring += 2f)
        {
            for (var i = 0; i < 12; i++)
            {
                var angle = i * MathF.PI / 6f;
                var p = from + new Vector3(MathF.Sin(angle) * ring, 0, MathF.Cos(angle) * ring);
                if (!NavMesh.SamplePosition(p, out var onGrid, 0.5f, NavMesh.AllAreas))
                {
                    continue;
                }

                var eye = onGrid.Position + new Vector3(0, 1.4f, 0);
                var seen = opponent + new Vector3(0, 1.6f, 0);
                if (Physics.Linecast(seen, eye, out var blocker) && blocker.GameObject.GetComponentInParent<RemoteCharacterController>() is null
                    && blocker.GameObject.GetComponentInParent<PlayerGameManager>() is null && ring < bestDistance)
                {
                    bestDistance = ring;
                    best = onGrid.Position;
                }
            }

            if (bestDistance < float.MaxValue)
            {
                break;
            }
        }

        return best;
    }

    private void WalkTo(Vector3 from, Vector3 to)
    {
        _repath -= Time.DeltaTime;
        if (_repath <= 0f || _corner >= _path.Corners.Count)
        {
            _repath = 1f;
            _corner = 1;
            if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, _path))
            {
                _path.ClearCorners();
            }
        }

        while (_corner < _path.Corners.Count && Vector3.Distance(Flat(from), Flat(_path.Corners[_corner])) < 0.5f)
        {
            _corner++;
        }

        var next = _corner < _path.Corners.Count ? _path.Corners[_corner] : to;
        var heading = Flat(next - from);
        if (heading.LengthSquared() < 0.04f)
        {
            Move(0f, 0f);
            return;
        }

        var off = Face(heading);
        Move(0f, off < 45f ? 1f : 0.3f);
    }

    /// <summary>Turns the head toward a direction at the bot's turning speed; the degrees still off it.</summary>
    private float Face(Vector3 direction)
    {
        var viewer = VrViewer.Of(Device);
        var flat = Flat(direction);
        var yaw = MathF.Atan2(flat.X, flat.Z) * Mathf.Rad2Deg;
        var pitch = flat.LengthSquared() > 1e-6f ? -MathF.Atan2(direction.Y, flat.Length()) * Mathf.Rad2Deg : 0f;
        var step = TurnSpeed * Time.DeltaTime;
        var dy = Math.Clamp(Mathf.DeltaAngle(viewer.Yaw, yaw), -step, step);
        var dp = Math.Clamp(pitch - viewer.Pitch, -step, step);
        viewer.Turn(dy, dp);
        return MathF.Abs(Mathf.DeltaAngle(viewer.Yaw, yaw)) + MathF.Abs(pitch - viewer.Pitch);
    }

    private static void Move(float h, float v)
    {
        VirtualInput.SetAxis("Horizontal", h);
        VirtualInput.SetAxis("Vertical", v);
    }

    private void ReleaseFire()
    {
        if (_fireHeld)
        {
            VirtualInput.SetButtonUp("Fire1");
            _fireHeld = false;
        }

        if (_grenadeHeld)
        {
            VirtualInput.SetButtonUp("Fire2");
            _grenadeHeld = false;
        }
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
