/*
 * Switches between the quiz's panels and keeps the event system's selection in step with them.
 * Start opens firstPanel, and the Open methods go through OpenPanel, which closes the current
 * panel, activates the new one and selects a control in it. ClosePanel hands the selection back to
 * what was selected before the panel opened. Update separately turns the gamepad's first button
 * into a submit on the selected button.
 */
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Quiz;

/// <summary>
/// Keeps one of the quiz panels open at a time, selects the first usable control of the open panel, and lets
/// the gamepad's first button submit the selected button. Lives on the UI event system's object.
/// </summary>
public sealed class PanelMgr : Behaviour
{
    public GameObject? firstPanel { get; set; }

    public GameObject? mainMenu { get; set; }

    public GameObject? gameMenu { get; set; }

    public GameObject? playingPanel { get; set; }

    public GameObject? invitationPanel { get; set; }

    public GameObject? currentPanel { get; private set; }

    public GameObject? prevSelected { get; private set; }

    public void OpenPanel(GameObject? panel)
    {
        // Reopening the open panel does nothing, so callers may ask for it in every frame without
        // losing the player's selection.
        if (panel is null || panel == currentPanel)
        {
            return;
        }

        if (currentPanel is not null)
        {
            // Closing comes before prevSelected is read below: it restores the earlier selection,
            // so prevSelected does not end up pointing at a button inside the closed panel.
            ClosePanel(currentPanel);
        }

        // The panel must be active before SelectFirst runs, since that skips inactive controls.
        panel.SetActive(true);
        prevSelected = EventSystem.Current?.CurrentSelectedGameObject;
        currentPanel = panel;
        SelectFirst(panel);
    }

    public void ClosePanel(GameObject? panel)
    {
        if (panel is null)
        {
            return;
        }

        panel.SetActive(false);
        if (EventSystem.Current is { } es && !es.AlreadySelecting)
        {
            // The remembered object may have been destroyed since; the selection is then emptied.
            es.SetSelectedGameObject(prevSelected is null || prevSelected.IsDestroyed ? null : prevSelected);
        }

        if (panel == currentPanel)
        {
            // Without this, OpenPanel would take the closed panel for the open one and refuse to
            // open it again.
            currentPanel = null;
        }
    }

    public void OpenMainMenu() => OpenPanel(mainMenu);

    public void OpenPlayingPanel() => OpenPanel(playingPanel);

    public void OpenGameMenu() => OpenPanel(gameMenu);

    public void OpenInvitationPanel() => OpenPanel(invitationPanel);

    protected override void Start() => OpenPanel(firstPanel);

    protected override void Update()
    {
        if (!Input.GetJoystickButton(0))
        {
            return;
        }

        var es = EventSystem.Current;
        var selected = es?.CurrentSelectedGameObject;
        // Stays out while the standard module is in navigation mode, and leaves selected controls
        // that are not buttons alone.
        if (es is null || selected is null || !InPointerMode(es) || selected.GetComponent<Button>() is null)
        {
            return;
        }

        ExecuteEvents.Execute(selected, new BaseEventData(es), ExecuteEvents.SubmitHandler);
    }

    /// <summary>The standard module tells pointer from navigation input; the gaze module is always a pointer.</summary>
    private static bool InPointerMode(EventSystem es) =>
        es.CurrentInputModule is not StandaloneInputModule standalone || standalone.InputMode == StandaloneInputModule.InputModeKind.Mouse;

    private static void SelectFirst(GameObject panel)
    {
        var es = EventSystem.Current;
        if (es is null || es.AlreadySelecting)
        {
            return;
        }

        foreach (var selectable in panel.GetComponentsInChildren<Selectable>(includeInactive: true))
        {
            // The first control that is both active and interactable wins; if there is none, the
            // selection stays as it was.
            if (selectable.IsActive() && selectable.IsInteractable())
            {
                es.SetSelectedGameObject(selectable.GameObject);
                return;
            }
        }
    }
}
