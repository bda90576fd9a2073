/*
 * Keeps the players' states in step during a round. EndOfFrameBroadcast runs once a frame and,
 * while the game is started, lets BroadcastPlayerData send the local state at a fixed interval. In
 * the other direction OnPlayerData takes a received record, drops it if it is older than the
 * stored one, stores it and makes sure a remote character stands for that player. The tables it
 * fills are indexed by game player number and sized by InitArrayVariable, which must have run
 * first. PrintPlayerData shows the same tables as debug text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Match;

/// <summary>The player-state exchange: the local state sent at the broadcast rate, remote states kept and shown as remote characters.</summary>
public sealed partial class MultiplayerController
{
    /// <summary>
    /// The per-record listing of every player's name and alive flag; off unless debugging, since at the broadcast
    /// rate it writes hundreds of lines a second and the 30-line console would show nothing else.
    /// </summary>
    public bool debugPlayerList;

    /// <summary>
    /// Found by tag on first use and looked up again once the text no longer exists, for instance
    /// after a scene change.
    /// </summary>
    private Text? _debugText;
    private PlayerGameData? _outgoing;

    /// <summary>The local character's type, for the broadcast.</summary>
    private int LocalCharacterType => localTessaChanControlScript ? localTessaChanControlScript!.characterType : CHAR_TYPE_PISTOL;

    /// <summary>
    /// Clears updatedLastFrame only; hasNewPlayerDatas, which OnPlayerData sets, is left as it is.
    /// </summary>
    public void ResetNewPlayerDataFlag() => Array.Clear(updatedLastFrame);

    public void BroadcastPlayerData()
    {
        if (!isBroadcast)
        {
            return;
        }

        // The limit is tested before the frame's time is added, and the excess is dropped. With an
        // interval of 0.1 and frames of 0.04 the timer goes 0.04, 0.08, 0.12, and the fourth call
        // sends, so sends are four frames apart.
        if (broadcastTimer < timeBetweenBroadcast)
        {
            broadcastTimer += Time.DeltaTime;
            return;
        }

        // Reset before the checks below, so a device without a game number or client waits a full
        // interval before it tries again.
        broadcastTimer = 0f;
        if (localGamePlayerNumber < 0 || Client is not { } client)
        {
            return;
        }

        var position = localPlayer ? localPlayer!.Transform.Position : Vector3.Zero;
        // The rotation sent is the head's local one, as Euler angles, while the position is the
        // player object's in the world. Either is zero while its object is missing.
        var head = viewerHead ? Quat.ToEuler(viewerHead!.Transform.LocalRotation) : Vector3.Zero;

        // One record refilled for every send: it is written to bytes at once and never kept.
        var data = _outgoing ??= new PlayerGameData(0, 0, Vector3.Zero, Vector3.Zero, 0, 0f);
        data.playerNumber = localGamePlayerNumber;
        data.characterType = LocalCharacterType;
        (data.positionArray[0], data.positionArray[1], data.positionArray[2]) = (position.X, position.Y, position.Z);
        (data.rotationArray[0], data.rotationArray[1], data.rotationArray[2]) = (head.X, head.Y, head.Z);
        data.animState = localAnimationState;
        // The sender's own clock. Receivers compare it only with earlier records of the same
        // player, so the devices' clocks need not agree.
        data.time = Time.RealtimeSinceStartup;
        // Sent unreliably: a lost state is replaced by the next one, and the time stamp lets the
        // receiver drop a late one.
        PayloadWrapper.Formatter.SendToAll(client, false, MatchTags.PLAYER_DATA, data);
    }

    public void SetBroadcast(bool b) => isBroadcast = b;

    /// <summary>
    /// Creates the character only when the slot is empty and a state is known, so repeated calls
    /// are harmless. The number must lie within the tables.
    /// </summary>
    public void CheckInitRemoteCharacter(int playerNum)
    {
        if (remoteCharacterObjects[playerNum] || latestPlayerDatas[playerNum] is not { } data)
        {
            return;
        }

        MatchLog.SLog("--------- instantiate character player [" + playerNum + "] ---------");
        var template = GetCharTemplate(data.characterType);
        // The slot stays empty, so the next record of this player tries again and logs again.
        if (template is null)
        {
            MatchLog.SLogError("Error in CheckInitRemoteCharacter (" + playerNum + ")\nno remote character templates on this controller");
            return;
        }

        var remote = Instantiate(template, data.Position, data.Rotation);
        remoteCharacterObjects[playerNum] = remote;
        if (gameMode == GAMEMODE_TEAM && playerNum < playersTeamNumber.Length)
        {
            TeamBadge(remote, playersTeamNumber[playerNum]);
        }

        if (remote.GetComponent<RemoteCharacterController>() is { } controller)
        {
            // Tells the character's script whom it stands for. The team is -1 when the team table
            // has no entry for this player.
            controller.playerNum = playerNum;
            controller.characterType = data.characterType;
            controller.team = playerNum < playersTeamNumber.Length ? playersTeamNumber[playerNum] : -1;
        }
    }

    /// <summary>A coloured tile over a remote character's head: blue for team 1, red for team 2.</summary>
    private static void TeamBadge(GameObject remote, int team)
    {
        var badge = new GameObject("Team badge");
        badge.Transform.SetParent(remote.Transform, worldPositionStays: false);
        // The offset is relative to the character, because the badge was attached without keeping
        // its world position; it therefore follows the character.
        badge.Transform.LocalPosition = new Vector3(0, 2.15f, 0);
        badge.Transform.LocalScale = new Vector3(0.32f, 0.06f, 0.32f);
        badge.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube();
        var colour = team == 1 ? new Color(0.2f, 0.45f, 1f) : new Color(1f, 0.3f, 0.25f);
        badge.AddComponent<MeshRenderer>().SharedMaterial = new Material(ShaderNames.Unlit) { Color = colour, Name = "Team " + team };
    }

    /// <summary>
    /// An unknown type falls back to the dummy template. The result is null when the chosen
    /// template is not set.
    /// </summary>
    public GameObject? GetCharTemplate(int charType) => charType switch
    {
        CHAR_TYPE_PISTOL => pistolCharacterTemplate,
        CHAR_TYPE_RIFLE => rifleCharacterTemplate,
        CHAR_TYPE_SHORTGUN => shotgunCharacterTemplate,
        CHAR_TYPE_SNIPER => sniperCharacterTemplate,
        _ => dummyCharacterTemplate,
    };

    /// <summary>
    /// Only empties the slot. The replacement is built by the next CheckInitRemoteCharacter, from
    /// the type in the stored record, so the caller must store the new record before that.
    /// </summary>
    public void ChangeRemoteCharacterType(int otherPlayerNumber, int SelectCharacterType)
    {
        var remote = remoteCharacterObjects[otherPlayerNumber];
        if (remote)
        {
            // Gone at once for the look-ups; removed at the end of the frame.
            remote!.SetActive(false);
            Destroy(remote);
        }

        remoteCharacterObjects[otherPlayerNumber] = null;
    }

    public GameObject? GetCharacter(int otherPlayerNumber)
    {
        // Builds the character on demand, so null means that no state has arrived for this player
        // or that there is no template.
        CheckInitRemoteCharacter(otherPlayerNumber);
        return remoteCharacterObjects[otherPlayerNumber];
    }

    /// <summary>Debug: the players' received and shown states into the text tagged "DebugText".</summary>
    public void PrintPlayerData()
    {
        try
        {
            _debugText = _debugText ? _debugText : GameObject.FindWithTag(MatchTagNames.DebugText)?.GetComponent<Text>();
            if (!_debugText)
            {
                return;
            }

            var sb = new StringBuilder();
            sb.Append(CultureInfo.InvariantCulture, $"me {localGamePlayerNumber} of {Capacity}\n");
            foreach (var u in updatedLastFrame)
            {
                sb.Append(u ? '1' : '0');
            }

            sb.Append('\n');
            foreach (var r in remoteCharacterObjects)
            {
                // One X for each empty slot and nothing for a filled one: four slots with two
                // characters print "XX".
                if (!r)
                {
                    sb.Append('X');
                }
            }

            sb.Append('\n');
            for (var i = 0; i < Capacity; i++)
            {
                if (i != localGamePlayerNumber && latestPlayerDatas[i] is { } d)
                {
                    sb.Append(CultureInfo.InvariantCulture, $"{i}: anim {d.animState} pos {V(d.Position)} rot {V(new Vector3(d.rotationArray[0], d.rotationArray[1], d.rotationArray[2]))}\n");
                }
            }

            foreach (var r in remoteCharacterObjects)
            {
                if (r)
                {
                    sb.Append(CultureInfo.InvariantCulture, $"remote pos {V(r!.Transform.Position)} rot {V(Quat.ToEuler(r.Transform.Rotation))}\n");
                }
            }

            if (localPlayer)
            {
                sb.Append(CultureInfo.InvariantCulture, $"local pos {V(localPlayer!.Transform.Position)} rot {V(Quat.ToEuler(localPlayer.Transform.Rotation))}\n");
            }

            _debugText!.Value = sb.ToString();
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or NullReferenceException)
        {
            MatchLog.SLogError("error in PrintLatestPlayerData\n" + e.Message);
        }

        static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({roundDown(v.X, 1)}, {roundDown(v.Y, 1)}, {roundDown(v.Z, 1)})");
    }

    /// <summary>Cut toward zero to <paramref name="precision"/> decimals.</summary>
    public static float roundDown(float number, int precision)
    {
        // With precision 1, 1.27 becomes 12.7, then 12, then 1.2, and -1.27 becomes -1.2, not
        // -1.3.
        var scale = MathF.Pow(10f, precision);
        return MathF.Truncate(number * scale) / scale;
    }

    internal void OnPlayerData(PlayerGameData d)
    {
        var n = d.playerNumber;
        if (n == localGamePlayerNumber)
        {
            MatchLog.SLogError($"Error in OnPlayerData ()\na record for this device's own player {n} dropped");
            return;
        }

        if (latestPlayerDatas[n] is { } stored)
        {
            // Only a strictly older record is dropped; one with an equal time replaces the stored
            // one.
            if (stored.time > d.time)
            {
                MatchLog.SLog("Receive player data out of order");
                return;
            }

            if (stored.characterType != d.characterType)
            {
                // Must come before the new record is stored, as the comparison needs the old type.
                // The emptied slot is refilled at the end of this method.
                ChangeRemoteCharacterType(n, d.characterType);
            }
        }

        latestPlayerDatas[n] = d;
        hasNewPlayerDatas[n] = true;
        if (debugPlayerList)
        {
            for (var i = 0; i < Capacity; i++)
            {
                MatchLog.SLog("player " + i + " Name: " + playersName[i] + " IsAlive: " + (IsPlayerAlive(i) ? "True" : "False"));
            }
        }

        // Game player 0 alone tests for the end of the round here, after each accepted record.
        if (localGamePlayerNumber == 0)
        {
            CheckEndRound();
        }

        // Comes after the store because it reads the type, position and rotation from the stored
        // record.
        CheckInitRemoteCharacter(n);
    }

    /// <summary>At the end of every frame while a round runs: the update flags cleared, then the local state sent when due.</summary>
    private IEnumerator EndOfFrameBroadcast()
    {
        var endOfFrame = new WaitForEndOfFrame();
        while (true)
        {
            yield return endOfFrame;
            // The loop keeps running between rounds and merely skips its work, so it need not be
            // restarted for each round.
            if (isGameStart)
            {
                ResetNewPlayerDataFlag();
                BroadcastPlayerData();
            }
        }
    }
}
