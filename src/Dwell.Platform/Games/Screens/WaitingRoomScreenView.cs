/*
 * Draws the waiting room: a filled bar inside a track, a line of player names and a cancel button.
 * Build makes the controls and stores the ones that change, and Refresh then copies percentage and
 * names from the model into them. The layout stays the same for any number of players, since the
 * names share one text.
 */
using System.Numerics;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.Platform.Games.Screens;

/// <summary>The waiting room: the set-up percentage with a bar, the players found so far, and cancel.</summary>
public sealed class WaitingRoomScreenView(WaitingRoomScreen screen) : GamesScreenView
{
    public const string CancelButton = "Cancel";

    private ScreenPanel? _panel;
    private Image? _bar;
    private Text? _players;

    public override GamesScreen Model => screen;

    public override string LayoutKey => "waiting";

    public override ScreenPanel Build(ScreenAnchor anchor)
    {
        _panel = ScreenPanel.Create("WaitingRoomScreen", screen.Title, 3, anchor);
        var track = UiFactory.CreatePanel("ProgressTrack", _panel.Canvas.Transform, new Vector2(700, 36), new Color(0.25f, 0.28f, 0.36f));
        track.RectTransform.AnchoredPosition = new Vector2(0, _panel.RowY(0));
        track.RaycastTarget = false;
        _bar = UiFactory.CreatePanel("ProgressBar", track.Transform, new Vector2(700, 36), ScreenPanel.AccentColor);
        _bar.Type = ImageType.Filled;
        _bar.RaycastTarget = false;
        _players = _panel.AddText("Players", 1, string.Empty, fontSize: 30);
        _panel.AddButtonRow(2, (CancelButton, CancelButton, screen.Cancel));
        Refresh();
        return _panel;
    }

    public override void Refresh()
    {
        if (_panel is null)
        {
            return;
        }

        _panel.Info.Value = $"{screen.Percent} %";
        _panel.Status.Value = "Setting up the room";
        // The model clamps the percentage to 0 to 100, so the fill stays within 0 to 1: 42 gives
        // 0.42.
        _bar!.FillAmount = screen.Percent / 100f;
        _players!.Value = screen.Participants.Count == 0 ? "No players yet" : string.Join(", ", screen.Participants);
    }
}
