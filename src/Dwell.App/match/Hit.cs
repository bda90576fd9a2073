using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>A destructible target: it breaks on its third hit, leaving its debris (if any) for 2 seconds.</summary>
public sealed class Hit : Behaviour
{
    public const int HitsToBreak = 3;

    public GameObject? DestroyedObject;
    public int hitCount;

    public void Hited()
    {
        hitCount++;
        if (hitCount == HitsToBreak)
        {
            DestroyIt();
        }
    }

    public void DestroyIt()
    {
        if (DestroyedObject is not null)
        {
            var debris = Instantiate(DestroyedObject, Transform.Position, Transform.Rotation);
            Destroy(debris, 2f);
        }

        Destroy(GameObject);
    }

    protected override void Start() => hitCount = 0;
}
