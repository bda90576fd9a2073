using Dwell.Engine;

namespace Dwell.App.Scenes.Gaze;

/// <summary>Gives its object the next colour of a small set on each call (a click's visible answer).</summary>
public sealed class ColourCycler : Behaviour
{
    public Color[] Colours = [new(0.95f, 0.55f, 0.25f), new(0.3f, 0.7f, 0.95f), new(0.55f, 0.85f, 0.4f), new(0.9f, 0.4f, 0.7f)];

    public int Current;

    public void Next()
    {
        if (Colours.Length == 0 || GetComponent<MeshRenderer>()?.Material is not { } material)
        {
            return;
        }

        Current = (Current + 1) % Colours.Length;
        material.Color = Colours[Current];
        Device.Log.Info($"{Name} clicked: colour {Current + 1} of {Colours.Length}");
    }
}
