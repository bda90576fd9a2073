using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.Platform.Media;

/// <summary>
/// Keeps a freshly built button from taking a dwell click that began on what stood there before: when the
/// gaze is already on it as it appears, it stays inert until the gaze leaves it once. A button the gaze is not
/// on comes alive at once. Without this, opening a folder would click whatever entry takes its place.
/// </summary>
public sealed class GazeSettle : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Seconds after which a button the gaze has not entered is live.</summary>
    public const float Grace = 0.25f;

    private Button? _button;
    private bool _entered;
    private float _age;

    public bool Settled { get; private set; }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!Settled)
        {
            _entered = true;
        }
    }

    public void OnPointerExit(PointerEventData eventData) => Settle();

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        if (_button is not null)
        {
            _button.Interactable = false;
        }
    }

    protected override void Update()
    {
        if (Settled)
        {
            return;
        }

        _age += Time.UnscaledDeltaTime;
        if (!_entered && _age >= Grace)
        {
            Settle();
        }
    }

    private void Settle()
    {
        if (Settled)
        {
            return;
        }

        Settled = true;
        if (_button is not null)
        {
            _button.Interactable = true;
        }
    }
}
