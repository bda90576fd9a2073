using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Keeps the other parts of a piece of furniture in the material its main part was given.</summary>
public sealed class SharedCover : Behaviour
{
    [NonSerialized]
    public MeshRenderer? Source;

    [NonSerialized]
    public MeshRenderer[] Parts = [];

    protected override void LateUpdate()
    {
        if (Source?.SharedMaterial is not { } material)
        {
            return;
        }

        foreach (var part in Parts)
        {
            if (!ReferenceEquals(part.SharedMaterial, material))
            {
                part.SharedMaterial = material;
            }
        }
    }
}
