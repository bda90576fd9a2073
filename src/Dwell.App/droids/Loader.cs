using Dwell.Engine;

namespace Dwell.App.Droids;

/// <summary>Makes sure the droids game manager exists: one is made from the template when there is none.</summary>
public sealed class Loader : Behaviour
{
    public GameObject? gameManager;

    protected override void Awake()
    {
        if (GameManager.Instance is null && gameManager is not null)
        {
            Instantiate(gameManager).Name = "GameManager";
        }
    }
}
