using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Shell;

/// <summary>An overlay that steps the characters of "PlayerGroup" through a fixed list of clips with "&lt;" and "&gt;".</summary>
public sealed class PlayManager : Behaviour
{
    public string[] animClipNameGroup = [];
    public int currentNumber;
    public List<Animator> playerGroup = [];

    protected override void Start()
    {
        animClipNameGroup = ["Teat_01", "Basic_Run_01", "Basic_Run_02", "Basic_Run_03", "Basic_Walk_01", "Basic_Walk_02", "Etc_Walk_Zombi_01"];
        currentNumber = 0;
        playerGroup = [.. GameObject.Find("PlayerGroup")?.GetComponentsInChildren<Animator>() ?? []];
        PlayCurrent();
    }

    protected override void OnGUI()
    {
        if (GUI.Button(new Rect(50, 50, 50, 50), "<"))
        {
            currentNumber--;
            if (currentNumber < 0)
            {
                currentNumber = animClipNameGroup.Length - 1;
            }

            PlayCurrent();
        }

        if (GUI.Button(new Rect(160, 50, 50, 50), ">"))
        {
            currentNumber++;
            if (currentNumber >= animClipNameGroup.Length)
            {
                currentNumber = 0;
            }

            PlayCurrent();
        }

        GUI.Label(new Rect(240, 50, 200, 100), animClipNameGroup.Length > 0 ? animClipNameGroup[currentNumber] : string.Empty);
    }

    private void PlayCurrent()
    {
        if (animClipNameGroup.Length == 0)
        {
            return;
        }

        foreach (var animator in playerGroup)
        {
            animator.Speed = 1f;
            animator.Play(animClipNameGroup[currentNumber], 0, 0f);
        }
    }
}
