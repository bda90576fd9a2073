using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>A scene that fixes the avatar choice: element 2 when it starts.</summary>
public sealed class OrvelNetworkIdentityTwo : Behaviour
{
    protected override void Start() => Prefs.SetInt(OrvelNetworkManager.ElementInUseKey, 2);
}
