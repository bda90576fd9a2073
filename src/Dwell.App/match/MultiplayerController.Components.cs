using System.Collections;
using Dwell.Engine;

namespace Dwell.App.Match;

/// <summary>The search for each new map's local character, head and spawn points.</summary>
public sealed partial class MultiplayerController
{
    public void FindComponents()
    {
        MatchLog.SLog("FindComponents()");
        try
        {
            localPlayer = GameObject.FindWithTag(MatchTagNames.MyPlayer);
            viewerHead = GameObject.FindWithTag(MatchTagNames.PlayerHead);
            localGameManager = localPlayer?.GetComponent<PlayerGameManager>();
            localTessaChanControlScript = localPlayer?.GetComponent<TessaChanControlScriptWithRgidBody>();
            localAnimator = localPlayer?.GetComponent<Animator>();
            FindSpawnPoints();
            if (!IsComponentsNull() && firstTimeFoundAllComponent)
            {
                firstTimeFoundAllComponent = false;
                SetupGameplayData();
            }
        }
        catch (InvalidOperationException e)
        {
            MatchLog.SLogError("Error in FindComponents()\n" + e.Message);
        }
    }

    /// <summary>
    /// Something the round needs is not in the scene yet. Spawn points count as missing while there is none for this
    /// player's number: taken as found, the placement would fail once and never be tried again.
    /// </summary>
    public bool IsComponentsNull() =>
        !localPlayer || !viewerHead || !localGameManager || !localTessaChanControlScript || !localAnimator || spawnPoints is null
        || (localGamePlayerNumber >= 0 && spawnPoints.Length <= localGamePlayerNumber);

    public IEnumerator KeepFindingComponentsUntilFound()
    {
        var count = 0;
        while (true)
        {
            if (!IsComponentsNull())
            {
                MatchLog.SLog("FindComponents (): Found it !");
                if (firstTimeFoundAllComponent)
                {
                    firstTimeFoundAllComponent = false;
                    SetupGameplayData();
                }

                yield break;
            }

            count++;
            MatchLog.SLog("FindComponents (): " + count + " times");
            FindComponents();
            yield return null;
        }
    }

    /// <summary>Downloads one player's avatar into the table.</summary>
    public IEnumerator LoadAvatarImage(int playerNum, string url)
    {
        MatchLog.SLog("Start LoadAvatarImage(" + playerNum + ")");
        var download = AvatarImages.Start(Device, url);
        yield return download;
        MatchLog.SLog("Finish LoadAvatarImage(" + playerNum + ")");
        if (playerNum >= 0 && playerNum < playersAvatar.Length)
        {
            playersAvatar[playerNum] = AvatarImages.Texture(Device, download, playerNum);
        }
    }
}
