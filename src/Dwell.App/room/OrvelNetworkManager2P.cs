/*
 * Supplies the 2 to 3 player limits and variant 0 as overrides of the shared base manager, and
 * keeps its current instance in a DeviceLocal of its own.
 */
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>The shared-room manager for rooms of 2 to 3 players, variant 0.</summary>
public sealed class OrvelNetworkManager2P : OrvelNetworkManager
{
    private static readonly DeviceLocal<OrvelNetworkManager2P?> s_instance = new();

    public static new OrvelNetworkManager2P? sInstance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public override uint minPlayers => 1;

    /// <summary>
    /// One below the summary's upper room size, as minPlayers is below the lower.
    /// </summary>
    public override uint maxPlayersUpto8 => 2;

    public override uint GameVariant => 0;

    protected override void RegisterInstance() => sInstance = this;
}
