namespace Dwell.Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> when clicked with the left button, submitted, or pressed in code.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    private ButtonClickedEvent _onClick = new();

    public ButtonClickedEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new ButtonClickedEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.Button != PointerEventData.InputButton.Left)
        {
            return;
        }

        Press();
    }

    /// <summary>Submit clicks the button and shows it pressed for a moment.</summary>
    public virtual void OnSubmit(BaseEventData eventData)
    {
        Press();
        if (!IsActive() || !IsInteractable() || TargetGraphic is null)
        {
            return;
        }

        TargetGraphic.TintColor = Colors.PressedColor * Colors.ColorMultiplier;
        StartCoroutine(FinishSubmit());
    }

    private void Press()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }

        _onClick.Invoke();
    }

    private System.Collections.IEnumerator FinishSubmit()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        ApplyState(false);
    }

    /// <summary>The click callbacks of a button.</summary>
    public class ButtonClickedEvent : UiEvent
    {
    }
}
