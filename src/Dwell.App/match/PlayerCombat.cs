using System.Numerics;
using Dwell.Engine;
using Dwell.Platform.Input;

namespace Dwell.App.Match;

/// <summary>
/// The armed local character's fight: "Fire1" shoots along the gaze while a round runs; a shot that meets an
/// opponent's character sends that player the gun's damage, one that meets a target counts a hit. Damage sent to
/// this player lowers its health; at none it dies, which the death animation tells the others.
/// </summary>
public sealed class PlayerCombat : Behaviour
{
    public const float MaxHealth = 100f;

    public float health = MaxHealth;
    public float damage = 25f;
    public float range = 60f;
    public float secondsBetweenShots = 0.35f;
    public float cooldown;

    /// <summary>Shots fired this round, for bots and tests.</summary>
    public int shots;

    private MultiplayerController? _match;

    public bool IsAlive => health > 0f;

    /// <summary>The damage and pace of each character type's gun.</summary>
    public static (float Damage, float Interval, float Range) GunOf(int characterType) => characterType switch
    {
        MultiplayerController.CHAR_TYPE_RIFLE => (20f, 0.15f, 60f),
        MultiplayerController.CHAR_TYPE_SHORTGUN => (45f, 0.8f, 14f),
        MultiplayerController.CHAR_TYPE_SNIPER => (90f, 1.4f, 120f),
        _ => (25f, 0.35f, 50f),
    };

    /// <summary>Takes damage sent to this player; at none the character dies.</summary>
    public void TakeDamage(float amount)
    {
        if (!IsAlive)
        {
            return;
        }

        health = MathF.Max(0f, health - amount);
        MatchLog.SLog($"hit for {amount:0}: health {health:0}");
        if (!IsAlive)
        {
            GetComponent<Animator>()?.SetBool("Dead", true);
        }
    }

    /// <summary>One shot along <paramref name="ray"/>: the others hear of it, and what it meets takes it.</summary>
    public void Fire(Ray ray)
    {
        if (_match is not { isGameStart: true } match || !IsAlive || cooldown > 0f)
        {
            return;
        }

        cooldown = secondsBetweenShots;
        shots++;
        match.SendFireRay(ray);
        var end = ray.Origin + (ray.Direction * range);
        if (Physics.Raycast(ray, out var hit, range))
        {
            end = hit.Point;
            if (hit.GameObject.GetComponentInParent<RemoteCharacterController>() is { } remote && IsOpponent(match, remote.playerNum))
            {
                match.SendDamage(remote.playerNum, damage);
                DamageTextController.sDamage = damage;
                DamageTextController.Show(hit.Point + new Vector3(0, 0.3f, 0), new Color(1f, 0.85f, 0.2f));
            }
            else if (hit.GameObject.GetComponentInParent<Hit>() is { } target)
            {
                target.Hited();
            }
        }

        Tracer(ray.Origin + (ray.Direction * 0.4f), end);
    }

    /// <summary>Another player this one may hurt: anyone in deathmatch, the other team's members in team mode.</summary>
    public static bool IsOpponent(MultiplayerController match, int gamePlayerNum)
    {
        ArgumentNullException.ThrowIfNull(match);
        if (gamePlayerNum < 0 || gamePlayerNum >= match.playersTeamNumber.Length || gamePlayerNum == match.localGamePlayerNumber)
        {
            return false;
        }

        return match.gameMode != MultiplayerController.GAMEMODE_TEAM
            || match.playersTeamNumber[gamePlayerNum] != match.playersTeamNumber[match.localGamePlayerNumber];
    }

    /// <summary>The ray a shot takes: from the viewer's eye along its gaze.</summary>
    public static Ray Aim(Device device)
    {
        var camera = Camera.MainOf(device);
        return camera is null ? new Ray(Vector3.Zero, Vector3.UnitZ) : new Ray(camera.Transform.Position, camera.Transform.Forward);
    }

    protected override void Start()
    {
        _match = MultiplayerController.instance;
        if (_match is not null)
        {
            _match.LocalPlayerDamaged += TakeDamage;
        }

        if (GetComponent<TessaChanControlScriptWithRgidBody>() is { } body)
        {
            (damage, secondsBetweenShots, range) = GunOf(body.characterType);
        }
    }

    protected override void Update()
    {
        cooldown -= Time.DeltaTime;
        if (VirtualInput.GetButtonDown("Fire1"))
        {
            Fire(Aim(Device));
        }
    }

    protected override void OnDestroy()
    {
        if (_match is not null)
        {
            _match.LocalPlayerDamaged -= TakeDamage;
        }
    }

    private static void Tracer(Vector3 from, Vector3 to)
    {
        var length = Vector3.Distance(from, to);
        if (length < 0.05f)
        {
            return;
        }

        var go = new GameObject("Tracer");
        go.Transform.SetPositionAndRotation((from + to) / 2f, Quat.LookRotation(to - from));
        go.Transform.LocalScale = new Vector3(0.02f, 0.02f, length);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit) { Color = new Color(1f, 0.9f, 0.4f), Name = "Tracer" };
        Destroy(go, 0.08f);
    }
}
