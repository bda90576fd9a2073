/*
 * Keeps one score row per player under the scene object "Scores". ScoreRow caches the panel in
 * scorePanel and the row with its two texts on the PlayerInfo, and FindRowTexts looks the texts up
 * again after the row changes. UpdateScores calls ScoreRow for each player on every frame of the
 * game scene, so the usual path finds the row by name and only rewrites its texts.
 */
using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Droids;

public partial class GameManager
{
    /// <summary>Builds or finds the score row of a player under the panel "Scores" and fills its two texts.</summary>
    public GameObject? CreatePlayerScorePanel(PlayerInfo playerInfo) => ScoreRow(playerInfo);

    private GameObject? ScoreRow(PlayerInfo info)
    {
        if (!scorePanel)
        {
            scorePanel = GameObject.Find("Scores");
        }

        if (!scorePanel)
        {
            Log.Error("Score Panel cannot be null!");
            return null;
        }

        // The row's name is its key: device id "ab" gives "scoreab", which the next call finds
        // again instead of making a second row.
        var rowName = "score" + info.DeviceId;
        var existing = scorePanel!.Transform.Find(rowName)?.GameObject;
        if (existing is null)
        {
            if (scoreRowTemplate is null)
            {
                Log.Error("Error in CreatePlayerScorePanel ()\nno score row template");
                return null;
            }

            var row = Instantiate(scoreRowTemplate, scorePanel.Transform, instantiateInWorldSpace: false);
            row.Name = rowName;
            if (info.ScorePanel && info.ScorePanel != row)
            {
                Destroy(info.ScorePanel);
            }

            info.ScorePanel = row;
            // The cached texts belong to the previous row. If they stayed set, the null check
            // below would skip FindRowTexts and the new row would never be filled.
            info.NameText = null;
            info.ScoreText = null;
            scorePanel.GetComponent<LayoutGroup>()?.SetLayoutDirty();
        }
        else if (info.ScorePanel != existing)
        {
            if (info.ScorePanel)
            {
                Destroy(info.ScorePanel);
            }

            info.ScorePanel = existing;
            info.NameText = null;
            info.ScoreText = null;
        }

        if (info.NameText is null || info.ScoreText is null)
        {
            FindRowTexts(info);
        }

        if (info.NameText is { } nameText)
        {
            nameText.Value = info.Name;
        }

        if (info.ScoreText is { } scoreText)
        {
            scoreText.Value = info.Score.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return info.ScorePanel;
    }

    private static void FindRowTexts(PlayerInfo info)
    {
        var texts = info.ScorePanel!.GetComponentsInChildren<Text>(includeInactive: true);
        if (texts.Length == 0)
        {
            Log.Info("Found no text components?!?!?!");
            return;
        }

        foreach (var text in texts)
        {
            // The suffix match is case-sensitive: "player_name" is taken, "player_Name" is not.
            // When several texts match, the last one wins.
            if (text.GameObject.Name.EndsWith("name", StringComparison.Ordinal))
            {
                info.NameText = text;
            }
            else if (text.GameObject.Name.EndsWith("score", StringComparison.Ordinal))
            {
                info.ScoreText = text;
            }
        }

        if (info.NameText is null)
        {
            Log.Info("Did not find name text field?");
        }

        if (info.ScoreText is null)
        {
            Log.Info("Did not find score text field?");
        }
    }
}
