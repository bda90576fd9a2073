using System.Collections;
using Dwell.Engine;

namespace Dwell.App.Showcase;

/// <summary>Hides the stand-in camera shortly after the scene starts.</summary>
public sealed class Manager : Behaviour
{
    public GameObject? CameraFake;

    protected override void Start() => StartCoroutine(HideFake());

    private IEnumerator HideFake()
    {
        yield return new WaitForSeconds(0.1f);
        CameraFake?.SetActive(false);
    }
}
