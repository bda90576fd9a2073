namespace Dwell.Platform.Games.Screens;

/// <summary>
/// How one service screen is drawn. <see cref="LayoutKey"/> names what decides the panel's shape (which rows
/// and buttons there are); while it stays the same, <see cref="Refresh"/> only rewrites texts and states, so a
/// button the gaze rests on keeps its dwell countdown.
/// </summary>
public abstract class GamesScreenView
{
    public abstract GamesScreen Model { get; }

    public abstract string LayoutKey { get; }

    public abstract ScreenPanel Build(ScreenAnchor anchor);

    public abstract void Refresh();
}
