/*
 * Draws the sign-in panel from its model: Build creates the texts and buttons, and Refresh writes
 * the current name, status and button states into them. Build calls Refresh last, after the button
 * fields it uses are set. The layout key is constant because no state of the model changes which
 * controls exist.
 */
using Dwell.Engine.UI;

namespace Dwell.Platform.Games.Screens;

/// <summary>The sign-in screen: the name to sign in with, sign in, another name, cancel, and the last refusal.</summary>
public sealed class SignInScreenView(SignInScreen screen) : GamesScreenView
{
    public const string SignInButton = "Sign in";
    public const string AnotherNameButton = "Another name";
    public const string CancelButton = "Cancel";

    private ScreenPanel? _panel;
    private Button? _signIn;
    private Button? _another;

    public override GamesScreen Model => screen;

    public override string LayoutKey => "sign-in";

    public override ScreenPanel Build(ScreenAnchor anchor)
    {
        _panel = ScreenPanel.Create("SignInScreen", screen.Title, 2, anchor);
        _panel.AddText("Hint", 0, "Players see you by this name.", fontSize: 30);
        var buttons = _panel.AddButtonRow(
            1,
            (SignInButton, SignInButton, screen.Confirm),
            (AnotherNameButton, AnotherNameButton, screen.SuggestName),
            (CancelButton, CancelButton, screen.Cancel));
        _signIn = buttons[0];
        _another = buttons[1];
        Refresh();
        return _panel;
    }

    public override void Refresh()
    {
        if (_panel is null)
        {
            return;
        }

        _panel.Info.Value = screen.DisplayName.Length > 0 ? screen.DisplayName : "(no name)";
        _panel.Status.Value = screen.Busy ? "Signing in..." : screen.Error;
        // The error colour is only for a refusal on show: while a sign-in is under way the status
        // reads as progress and keeps the text colour.
        _panel.Status.Color = screen.Error.Length > 0 && !screen.Busy ? ScreenPanel.ErrorColor : ScreenPanel.TextColor;
        _signIn!.Interactable = screen.CanConfirm;
        _another!.Interactable = !screen.Busy;
    }
}
