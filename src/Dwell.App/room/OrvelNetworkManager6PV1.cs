/*
 * Supplies the 6 to 8 player limits and variant 1 to the shared base manager through overrides,
 * with a typed sInstance kept in its own DeviceLocal.
 */
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>The shared-room manager for rooms of 6 to 8 players, variant 1.</summary>
public sealed class OrvelNetworkManager6PV1 : OrvelNetworkManager
{
    private static readonly DeviceLocal<OrvelNetworkManager6PV1?> s_instance = new();

    public static new OrvelNetworkManager6PV1? sInstance
    {
        get => s_instance.Value;
        set => s_instance.Value = value;
    }

    public override uint minPlayers => 5;

    public override uint maxPlayersUpto8 => 7;

    public override uint GameVariant => 1;

    /// <summary>
    /// The typed property hides the base one, so this assignment fills only this class's slot.
    /// </summary>
    protected override void RegisterInstance() => sInstance = this;
}
