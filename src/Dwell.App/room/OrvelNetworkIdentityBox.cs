using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>A scene that fixes the avatar choice: element 15 when it starts.</summary>
public sealed class OrvelNetworkIdentityBox : Behaviour
{
    protected override void Start() => Prefs.SetInt(OrvelNetworkManager.ElementInUseKey, 15);
}
