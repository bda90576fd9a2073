/*
 * Supplies the 2 to 3 player limits and variant 1 to the shared base manager through overrides,
 * with a typed sInstance held separately in a DeviceLocal.
 */
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>The shared-room manager for rooms of 2 to 3 players, variant 1.</summary>
public sealed class OrvelNetworkManager2PV1 : OrvelNetworkManager
{
    private static readonly DeviceLocal<OrvelNetworkManager2PV1?> s_instance = new();

    public static new OrvelNetworkManager2PV1? sInstance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public override uint minPlayers => 1;

    public override uint maxPlayersUpto8 => 2;

    /// <summary>
    /// Together with the 1 to 2 limits, this value tells the class from its variant 0 twin.
    /// </summary>
    public override uint GameVariant => 1;

    protected override void RegisterInstance() => sInstance = this;
}
