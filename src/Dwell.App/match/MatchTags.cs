/*
 * Fixes the vocabulary of the match protocol: the tag strings that name a message and the payload
 * class that goes with each. Senders pass a tag to PayloadWrapper together with the payload, and
 * MatchWire.ReadRoot looks the received tag up in PayloadTypes and refuses a payload of another
 * class. A new tag therefore needs both a constant and a table entry, since a tag without an entry
 * passes ReadRoot with its payload class unchecked.
 */
namespace Dwell.App.Match;

/// <summary>The tags of the match messages, under the senders' names for them.</summary>
public static class MatchTags
{
    public const string REQ_INIT_ROOM = "reqInitRoom";
    public const string RES_INIT_ROOM = "resInitRoom";
    public const string ROOM_INTRODUCTION = "roomIntroduction";
    public const string REQ_SWITCH_TEAM = "reqSwitchTeam";
    public const string RES_SWITCH_TEAM = "resSwitchTeam";
    public const string FINISH_SELECT_TEAM = "finishSelectTeam";
    /// <summary>
    /// The integer is the sender's room player number, which OnReady uses directly as a table
    /// index.
    /// </summary>
    public const string READY = "ready";
    public const string RES_INIT_GAME = "resInitGame";
    public const string FINISH_LOAD_SCENE = "finishLoadScene";
    public const string START_ROUND = "startRound";
    public const string END_ROUND = "endRound";
    public const string INIT_NEXT_ROUND = "initNextRound";
    public const string PLAYER_DATA = "playerData";
    /// <summary>
    /// The integer is the sender's game player number, or its room player number while no game
    /// number is set.
    /// </summary>
    public const string REQ_LEAVE_ROOM = "reqLeaveRoom";
    public const string INFLICT_DAMAGE = "inflictDamage";
    public const string FIRE_RAY = "fireRay";
    public const string HAND_GRENADE = "handGrenade";
    public const string DESTROY_ITEM = "destroyItem";

    /// <summary>The payload each tag carries: a record class, or <see cref="int"/> for the boxed integer tags.</summary>
    public static readonly IReadOnlyDictionary<string, Type> PayloadTypes = new Dictionary<string, Type>(StringComparer.Ordinal)
    {
        [REQ_INIT_ROOM] = typeof(ReqInitRoomData),
        [RES_INIT_ROOM] = typeof(InitRoomData),
        [ROOM_INTRODUCTION] = typeof(RoomMemberIntroductionData),
        [REQ_SWITCH_TEAM] = typeof(TeamData),
        [RES_SWITCH_TEAM] = typeof(TeamData),
        [FINISH_SELECT_TEAM] = typeof(int),
        [READY] = typeof(int),
        [RES_INIT_GAME] = typeof(InitGameData),
        [FINISH_LOAD_SCENE] = typeof(int),
        [START_ROUND] = typeof(int),
        [END_ROUND] = typeof(EndRoundData),
        [INIT_NEXT_ROUND] = typeof(RoundData),
        [PLAYER_DATA] = typeof(PlayerGameData),
        [REQ_LEAVE_ROOM] = typeof(int),
        [INFLICT_DAMAGE] = typeof(DamageData),
        [FIRE_RAY] = typeof(FireRayData),
        [HAND_GRENADE] = typeof(GrenadeData),
        [DESTROY_ITEM] = typeof(DestroyItemData),
    };
}
