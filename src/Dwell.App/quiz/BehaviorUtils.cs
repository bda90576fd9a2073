using Dwell.Engine;

namespace Dwell.App.Quiz;

/// <summary>Shows and hides objects by their renderers, so hidden objects keep running their behaviours.</summary>
public static class BehaviorUtils
{
    /// <summary>Switches the renderer of the object and of every child, depth first.</summary>
    public static void MakeVisible(GameObject? obj, bool visible)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        var renderer = obj.GetComponent<MeshRenderer>();
        if (renderer is not null && renderer.Enabled != visible)
        {
            renderer.Enabled = visible;
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            MakeVisible(t.GetChild(i).GameObject, visible);
        }
    }
}
