/*
 * Gives the numbers that stand for modes, maps, character types and animations; several travel in
 * messages, so every device must use the same values.
 */
namespace Dwell.App.Match;

/// <summary>The match's numbers: game modes, maps, character types and animation numbers.</summary>
public sealed partial class MultiplayerController
{
    public const uint GAMEMODE_DEATHMATCH = 0;
    public const uint GAMEMODE_TEAM = 1;

    /// <summary>
    /// MatchScenes.LoadMap uses a map number directly as the scene's index; 0 is the lobby, so maps
    /// start at 1.
    /// </summary>
    public const int MAP_PAINTBALL = 1;
    public const int MAP_VILLAGE = 2;
    public const int MAP_VILLAGE2 = 3;

    /// <summary>
    /// GetCharTemplate turns these into templates; any other number gets the dummy.
    /// </summary>
    public const int CHAR_TYPE_PISTOL = 1;
    public const int CHAR_TYPE_RIFLE = 2;
    public const int CHAR_TYPE_SHORTGUN = 3;
    public const int CHAR_TYPE_SNIPER = 4;

    public const int ANIM_IDLE = 0;
    public const int ANIM_AIM = 1;
    public const int ANIM_WALK_FORWARD = 2;
    public const int ANIM_WALK_LEFT = 3;
    public const int ANIM_WALK_RIGHT = 4;
    public const int ANIM_AIM_WALK_FORWARD = 5;
    public const int ANIM_AIM_WALK_LEFT = 6;
    public const int ANIM_AIM_WALK_RIGHT = 7;
    public const int ANIM_JUMP = 8;
    public const int ANIM_WALK_BACKWARD = 9;
    public const int ANIM_AIM_WALK_BACKWARD = 10;
    public const int ANIM_DEAD = 11;
}
