/*
 * Supplies the 6 to 8 player limits and variant 0 as overrides of the shared base manager, and
 * stores its current instance in its own DeviceLocal.
 */
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>The shared-room manager for rooms of 6 to 8 players, variant 0.</summary>
public sealed class OrvelNetworkManager6P : OrvelNetworkManager
{
    private static readonly DeviceLocal<OrvelNetworkManager6P?> s_instance = new();

    public static new OrvelNetworkManager6P? sInstance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public override uint minPlayers => 5;

    /// <summary>
    /// Limits here run one below the summary's room sizes: 5 to 7 for 6 to 8.
    /// </summary>
    public override uint maxPlayersUpto8 => 7;

    public override uint GameVariant => 0;

    protected override void RegisterInstance() => sInstance = this;
}
