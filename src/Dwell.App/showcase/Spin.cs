using System.Collections;
using System.Numerics;
using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Turns its object about its own axes, degrees per second, from a routine that resumes every frame.</summary>
public sealed class Spin : Behaviour
{
    public float spinX = 1f;
    public float spinY = 1f;
    public float spinZ = 1f;

    protected override void Awake() => StartCoroutine(Spinning());

    private IEnumerator Spinning()
    {
        while (true)
        {
            Transform.Rotate(new Vector3(spinX, spinY, spinZ) * Device.Time.DeltaTime, Space.Self);
            yield return null;
        }
    }
}
