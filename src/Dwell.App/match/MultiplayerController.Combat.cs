using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>Combat events: damage, shots, grenades and destroyed items sent to the others.</summary>
public sealed partial class MultiplayerController
{
    /// <summary>Raised on the damaged player's own device with the damage it took.</summary>
    public event Action<float>? LocalPlayerDamaged;

    public void SendDamage(int remotePlayerNum, float damage)
    {
        GetClientId(remotePlayerNum);
        Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.INFLICT_DAMAGE, new DamageData(remotePlayerNum, damage)));
    }

    public void SendFireRay(Ray fireRay)
    {
        if (isGameStart)
        {
            Client?.SendMessageToAll(false, PayloadWrapper.Build(MatchTags.FIRE_RAY, new FireRayData(localGamePlayerNumber, fireRay)));
        }
    }

    public void SendHandGrenade(Vector3 position, Vector3 rotation, Vector3 force)
    {
        if (isGameStart)
        {
            Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.HAND_GRENADE, new GrenadeData(localGamePlayerNumber, position, rotation, force)));
        }
    }

    public void SendDestroyItem(int itemId, object? something)
    {
        if (isGameStart)
        {
            Client?.SendMessageToAll(true, PayloadWrapper.Build(MatchTags.DESTROY_ITEM, new DestroyItemData(itemId, something)));
        }
    }

    /// <summary>Damage is applied by the damaged player's own device only; every other device leaves it alone.</summary>
    private void OnDamage(DamageData data)
    {
        if (data.gamePlayerNum == localGamePlayerNumber && isGameStart && float.IsFinite(data.damage) && data.damage > 0f)
        {
            LocalPlayerDamaged?.Invoke(data.damage);
        }
    }
}
