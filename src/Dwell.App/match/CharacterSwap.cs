using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>
/// Replaces the local character by another one at the same pose, keeping its health and grenades; the new one binds
/// the VR head to itself.
/// </summary>
internal static class CharacterSwap
{
    public static GameObject? Replace(GameObject character, GameObject template)
    {
        var position = character.Transform.Position;
        var rotation = character.Transform.Rotation;
        var health = character.GetComponent<PlayerCombat>()?.health;
        var grenades = character.GetComponent<GrenadeThrower>()?.grenades;

        // Out of the look-ups at once, so the new character's search finds only itself.
        character.SetActive(false);
        EngineObject.Destroy(character);
        if (GameObject.FindWithTag(MatchTagNames.PlayerHead)?.GetComponent<VrCharacterHead>() is { } head)
        {
            head.isCharacterSync = false;
        }

        var armed = EngineObject.Instantiate(template, position, rotation);
        if (health is { } h && armed.GetComponent<PlayerCombat>() is { } combat)
        {
            combat.health = h;
        }

        if (grenades is { } g && armed.GetComponent<GrenadeThrower>() is { } thrower)
        {
            thrower.grenades = g;
        }

        return armed;
    }
}

/// <summary>A gun pickup: the local character that touches it becomes the armed character it carries.</summary>
public sealed class GunProperties : Behaviour
{
    public GameObject? characterWithGunTemplate;

    /// <summary>A collider touched the pickup: only the local character takes the gun.</summary>
    public void PickUp(Collider other)
    {
        var character = other?.GameObject.GetComponentInParent<PlayerGameManager>()?.GameObject;
        if (character is null || characterWithGunTemplate is null)
        {
            return;
        }

        CharacterSwap.Replace(character, characterWithGunTemplate);
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    protected override void OnTriggerEnter(Collider other) => PickUp(other);
}

/// <summary>Swaps the local character for the armed one when its control is used.</summary>
public sealed class SwitchCharacter : Behaviour
{
    public GameObject? characterWithGunTemplate;
    public GameObject? Player;

    public void SwitchCharacter1()
    {
        if (Player is null || Player.GetComponent<PlayerGameManager>() is null || characterWithGunTemplate is null)
        {
            return;
        }

        CharacterSwap.Replace(Player, characterWithGunTemplate);
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    protected override void Update() => Player = GameObject.FindWithTag(MatchTagNames.MyPlayer);
}
