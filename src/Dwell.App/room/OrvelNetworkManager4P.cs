/*
 * Supplies the 4 to 6 player limits and variant 0 as overrides of the shared base manager, and
 * stores its current instance in its own DeviceLocal.
 */
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>The shared-room manager for rooms of 4 to 6 players, variant 0.</summary>
public sealed class OrvelNetworkManager4P : OrvelNetworkManager
{
    private static readonly DeviceLocal<OrvelNetworkManager4P?> s_instance = new();

    public static new OrvelNetworkManager4P? sInstance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public override uint minPlayers => 3;

    /// <summary>
    /// Limits here run one below the summary's room sizes: 3 to 5 for 4 to 6.
    /// </summary>
    public override uint maxPlayersUpto8 => 5;

    public override uint GameVariant => 0;

    protected override void RegisterInstance() => sInstance = this;
}
