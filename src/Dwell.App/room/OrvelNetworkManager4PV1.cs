/*
 * Supplies the 4 to 6 player limits and variant 1 to the shared base manager through overrides,
 * with a typed sInstance kept in its own DeviceLocal.
 */
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>The shared-room manager for rooms of 4 to 6 players, variant 1.</summary>
public sealed class OrvelNetworkManager4PV1 : OrvelNetworkManager
{
    private static readonly DeviceLocal<OrvelNetworkManager4PV1?> s_instance = new();

    public static new OrvelNetworkManager4PV1? sInstance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public override uint minPlayers => 3;

    public override uint maxPlayersUpto8 => 5;

    /// <summary>
    /// The limits equal those of the variant 0 class, so only this number separates them.
    /// </summary>
    public override uint GameVariant => 1;

    protected override void RegisterInstance() => sInstance = this;
}
