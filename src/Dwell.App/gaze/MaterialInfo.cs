using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>One choice of the radial material menu: its title and the material it puts on the object.</summary>
public sealed class MaterialInfo
{
    public string title = string.Empty;

    public Material? material;
}
