namespace Dwell.App.Gaze;

/// <summary>
/// A head-tracking behaviour bound to a visible character (the match's VR head): whether it follows the current
/// character, and how to bind it to the character again.
/// </summary>
public interface ICharacterHeadBinding
{
    bool isCharacterSync { get; }

    void ReSyncCharacter();
}
