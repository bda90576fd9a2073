/*
 * Fills and drains a slider with two coroutines that share one timer. PointerEnter stops the drain
 * and starts Fill, and PointerExit does the reverse, so the two do not pull on the timer together.
 * Because the timer is kept between them, a gaze that returns midway continues from the level the
 * drain had reached.
 */
using System.Collections;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Gaze;

/// <summary>A UI slider that fills while gazed at, drains back at the same rate when left, and acts once full.</summary>
public class NvrGazeSlider : Behaviour
{
    public const string MissingSliderMessage = "Please add a Slider Component to this GameObject!";
    public const string FilledMessage = "Do Something Amazing!!!";

    public float fillTime = 2f;

    [NonSerialized]
    public Slider? mySlider;

    public float timer;
    public bool gazedAt;

    [NonSerialized]
    private Coroutine? _fill;

    [NonSerialized]
    private Coroutine? _drain;

    protected override void Start()
    {
        mySlider = GetComponent<Slider>();
        if (mySlider is null)
        {
            Device.Log.Error(MissingSliderMessage);
        }
    }

    /// <summary>Called by the slider's enter trigger entry.</summary>
    public void PointerEnter()
    {
        gazedAt = true;
        StopCoroutine(_drain);
        _drain = null;
        _fill = StartCoroutine(Fill());
    }

    /// <summary>Called by the slider's exit trigger entry.</summary>
    public void PointerExit()
    {
        gazedAt = false;
        StopCoroutine(_fill);
        _fill = null;
        _drain = StartCoroutine(Drain());
    }

    /// <summary>What a full bar does.</summary>
    public virtual void OnBarFilled() => Device.Log.Info(FilledMessage);

    private IEnumerator Fill()
    {
        while (true)
        {
            // PointerExit stops this coroutine itself, so this branch covers gazedAt being cleared
            // directly; the bar then empties at once instead of draining.
            if (!gazedAt)
            {
                timer = 0f;
                SetValue(0f);
                yield break;
            }

            // Tested before the timer advances, so the action comes one pass after the bar is
            // full: with fillTime 2 and frames of 0.5 s, four passes fill it and the fifth acts
            // once and ends.
            if (timer >= fillTime)
            {
                OnBarFilled();
                yield break;
            }

            timer += Device.Time.DeltaTime;
            SetValue(timer / fillTime);
            yield return null;
        }
    }

    private IEnumerator Drain()
    {
        while (timer > 0f)
        {
            timer -= Device.Time.DeltaTime;
            SetValue(timer / fillTime);
            yield return null;
        }
    }

    private void SetValue(float value)
    {
        if (mySlider is not null)
        {
            mySlider.Value = value;
        }
    }
}
