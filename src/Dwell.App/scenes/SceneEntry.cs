using Dwell.Engine;

namespace Dwell.App.Scenes;

/// <summary>One scene of the catalogue: its name, its list, and its builder when it is built.</summary>
public sealed record SceneEntry(string Name, string List, Action<Device>? Builder)
{
    public bool IsBuilt => Builder is not null;
}
