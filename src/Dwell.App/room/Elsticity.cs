/*
 * Pointer events only flip isPressed, while Update eases and publishes the slider, so JoystickBot
 * can steer by setting isPressed and the slider itself.
 */
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Room;

/// <summary>A slider that springs back to 0 when let go; <see cref="value"/> is what others read.</summary>
public sealed class Elsticity : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public Slider? slider;
    public bool isPressed;
    public float value;

    protected override void Update()
    {
        slider ??= GetComponent<Slider>();
        if (slider is null)
        {
            return;
        }

        if (!isPressed)
        {
            // Takes off a share of 3 * dt per frame: at 0.02 s, 1 becomes 0.94.
            slider.Value = Mathf.Lerp(slider.Value, 0f, 3f * Time.DeltaTime);
        }

        value = slider.Value;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        isPressed = true;
        Log.Info("Start Press");
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        isPressed = false;
        Log.Info("End Press");
    }
}
