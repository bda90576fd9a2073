using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Gaze;

/// <summary>
/// A scene-building aid: marks where a viewer's visor sits with a cyan wire sphere of radius 0.75 at the
/// object's position plus <see cref="offset"/>, for whoever lays out a scene. It does nothing while the app runs.
/// </summary>
public class VisorGismo : Behaviour
{
    public const float Radius = 0.75f;

    public Vector3 offset;

    /// <summary>The marked sphere's centre.</summary>
    public Vector3 Center => Transform.Position + offset;
}
