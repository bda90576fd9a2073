using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Room;

/// <summary>Puts a fresh shooting target back in its place, removing the old ones.</summary>
public sealed class resetTextTarget : Behaviour
{
    public const string TargetTag = "TestShootTarget";
    public static readonly Vector3 TargetPosition = new(7.06f, 0.810892f, 0.57f);

    public GameObject? testShootTemplate;

    public void resetTextShootObject()
    {
        foreach (var old in GameObject.FindGameObjectsWithTag(TargetTag))
        {
            Destroy(old);
        }

        if (testShootTemplate is not null)
        {
            Instantiate(testShootTemplate, TargetPosition, Quaternion.Identity);
        }
    }
}
