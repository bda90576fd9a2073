using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>
/// A thrown hand grenade: a small rigid ball that flies, bounces and rolls under the physics world, then bursts when
/// its fuse has burnt down. The thrower's device decides the blast: opponents and the thrower within reach of it,
/// with nothing solid between, take damage that falls off with distance; teammates are spared and targets count a
/// hit. Damage to others goes out as the match's damage message, so each victim's own device applies it.
/// </summary>
public sealed class HandGrenade : Behaviour
{
    public const float Radius = 0.09f;
    public const float Mass = 0.4f;

    /// <summary>The drag of a grenade that has landed.</summary>
    public const float LandedDrag = 5f;

    /// <summary>Seconds of physics time from the throw to the burst.</summary>
    public float fuseSeconds = 2.2f;

    /// <summary>Metres from the burst within which it hurts.</summary>
    public float blastRadius = 4.5f;

    /// <summary>Damage at the burst's centre; it falls off linearly to none at <see cref="blastRadius"/>.</summary>
    public float maxDamage = 100f;

    /// <summary>The thrower's game player number.</summary>
    public int playerNum = -1;

    public float timer;

    public bool exploded;

    /// <summary>A grenade at a point, thrown with an impulse (the force the others are told of).</summary>
    public static HandGrenade Create(Vector3 position, Quaternion rotation, Vector3 force, int playerNum, Collider? thrower)
    {
        var go = new GameObject("HandGrenade");
        go.Transform.SetPositionAndRotation(position, rotation);
        go.Transform.LocalScale = new Vector3(Radius * 2f);
        go.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(12);
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Lit) { Color = new Color(0.22f, 0.3f, 0.16f), Name = "Grenade" };
        var ball = go.AddComponent<SphereCollider>();
        ball.Radius = 0.5f;
        ball.SharedMaterial = new PhysicsMaterial("Grenade") { Bounciness = 0.25f, DynamicFriction = 0.8f, StaticFriction = 0.8f };
        if (thrower is not null)
        {
            // Thrown from inside the thrower's reach: it must not bounce off the one who throws it.
            Physics.IgnoreCollision(ball, thrower);
        }

        var body = go.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.AngularDrag = 0.8f;
        body.AddForce(force, ForceMode.Impulse);
        var grenade = go.AddComponent<HandGrenade>();
        grenade.playerNum = playerNum;
        return grenade;
    }

    /// <summary>
    /// Who the burst at <paramref name="at"/> hurts on this device and by how much, by game player number: the
    /// local player (this device's own character, which may be the thrower) and every live opponent's character
    /// in reach; a teammate never, nor anyone behind something solid.
    /// </summary>
    public static List<(int Player, float Damage)> Victims(MultiplayerController match, Vector3 at, float blastRadius, float maxDamage)
    {
        ArgumentNullException.ThrowIfNull(match);
        var hurt = new List<(int, float)>();
        if (match.localPlayer && match.IsPlayerAlive(match.localGamePlayerNumber)
            && Reach(at, match.localPlayer!, blastRadius, maxDamage) is { } own)
        {
            hurt.Add((match.localGamePlayerNumber, own));
        }

        for (var g = 0; g < match.remoteCharacterObjects.Length; g++)
        {
            var remote = match.remoteCharacterObjects[g];
            if (remote && match.IsPlayerAlive(g) && PlayerCombat.IsOpponent(match, g) && Reach(at, remote!, blastRadius, maxDamage) is { } damage)
            {
                hurt.Add((g, damage));
            }
        }

        return hurt;
    }

    /// <summary>Bursts now: the flash, then the damage, only while a round runs.</summary>
    public void Explode()
    {
        if (exploded)
        {
            return;
        }

        exploded = true;
        var at = Transform.Position;
        Flash(at, blastRadius);
        if (MultiplayerController.instance is { isGameStart: true } match)
        {
            var victims = Victims(match, at, blastRadius, maxDamage);
            MatchLog.SLog($"grenade burst: {victims.Count} hurt");
            foreach (var (player, damage) in victims)
            {
                if (player == match.localGamePlayerNumber)
                {
                    match.localPlayer!.GetComponent<PlayerCombat>()?.TakeDamage(damage);
                }
                else
                {
                    match.SendDamage(player, damage);
                    DamageTextController.sDamage = damage;
                    DamageTextController.Show(match.remoteCharacterObjects[player]!.Transform.Position + new Vector3(0, 2.1f, 0), new Color(1f, 0.6f, 0.2f));
                }
            }

            foreach (var target in FindObjectsOfType<Hit>())
            {
                if (Vector3.Distance(target.Transform.Position, at) <= blastRadius && Clear(at, target.Transform.Position, target.GameObject))
                {
                    target.Hited();
                }
            }
        }

        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    protected override void FixedUpdate()
    {
        timer += Time.FixedDeltaTime;
        if (timer >= fuseSeconds)
        {
            Explode();
        }
    }

    // A grenade would roll on as a ball does: the first touch of the ground takes most of its run out of it. A wall
    // it glances off does not, nor does the side of a crate until it settles on top.
    protected override void OnCollisionEnter(Collision collision) => Land(collision);

    protected override void OnCollisionStay(Collision collision) => Land(collision);

    private void Land(Collision collision)
    {
        if (GetComponent<Rigidbody>() is not { Drag: 0f } body)
        {
            return;
        }

        foreach (var contact in collision.Contacts)
        {
            if (contact.Normal.Y > 0.5f)
            {
                body.Drag = LandedDrag;
                body.AngularDrag = LandedDrag;
                return;
            }
        }
    }

    /// <summary>The damage a character takes from a burst: by the distance to its chest, when nothing solid is between.</summary>
    private static float? Reach(Vector3 at, GameObject character, float blastRadius, float maxDamage)
    {
        var chest = character.Transform.Position + new Vector3(0, 0.9f, 0);
        var distance = Vector3.Distance(at, chest);
        if (distance >= blastRadius || !Clear(at, chest, character))
        {
            return null;
        }

        return maxDamage * (1f - (distance / blastRadius));
    }

    /// <summary>Nothing solid on the line from the burst to a point of <paramref name="owner"/>: characters and triggers do not shield.</summary>
    private static bool Clear(Vector3 from, Vector3 to, GameObject owner)
    {
        var toward = to - from;
        var distance = toward.Length();
        if (distance < 0.01f)
        {
            return true;
        }

        foreach (var hit in Physics.RaycastAll(from, toward / distance, distance, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore))
        {
            var go = hit.GameObject;
            if (go == owner || go.Transform.IsChildOf(owner.Transform) || go.GetComponentInParent<PlayerGameManager>() is not null
                || go.GetComponentInParent<HandGrenade>() is not null)
            {
                continue;
            }

            return false;
        }

        return true;
    }

    private static void Flash(Vector3 at, float blastRadius)
    {
        var flash = new GameObject("Blast");
        flash.Transform.Position = at;
        var fire = flash.AddComponent<BlastFlash>();
        fire.size = blastRadius * 0.8f;
        fire.shell = Ball(flash.Transform, "Blast", new Color(1f, 0.5f, 0.12f, 0.85f), 1f);
        fire.core = Ball(flash.Transform, "Blast core", new Color(1f, 0.92f, 0.55f, 0.95f), 0.55f);
        var bang = flash.AddComponent<AudioSource>();
        bang.Clip = AudioClip.Tone("blast", 55f, 0.35f, 0.6f);
        bang.Play();
        Destroy(flash, BlastFlash.Seconds);
    }

    private static Material Ball(Transform parent, string name, Color color, float scale)
    {
        var ball = new GameObject(name);
        ball.Transform.SetParent(parent, worldPositionStays: false);
        ball.Transform.LocalScale = new Vector3(scale);
        ball.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Sphere(16);
        var material = new Material(ShaderNames.Unlit) { Color = color, Name = name, RenderQueue = ShaderNames.TransparentQueue + 20 };
        ball.AddComponent<MeshRenderer>().SharedMaterial = material;
        return material;
    }
}

/// <summary>The burst's fireball: a bright core in a shell, growing fast to its size and fading over its short life.</summary>
public sealed class BlastFlash : Behaviour
{
    public const float Seconds = 0.35f;

    public float size = 3f;

    public Material? shell;

    public Material? core;

    private float _age;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        var t = MathF.Min(1f, _age / Seconds);
        Transform.LocalScale = new Vector3(size * MathF.Min(1f, 0.3f + (2f * t)));
        Fade(shell, 0.85f * (1f - t));
        Fade(core, 0.95f * (1f - (t * t)));
    }

    private static void Fade(Material? material, float alpha)
    {
        if (material is not null)
        {
            material.Color = material.Color with { A = MathF.Max(0f, alpha) };
        }
    }
}
