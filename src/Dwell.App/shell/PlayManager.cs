using Dwell.Engine;
using Dwell.Engine.UI;

namespace Dwell.App.Shell;

/// <summary>
/// An overlay that steps the characters of "PlayerGroup" through a fixed list of clips with "&lt;" and "&gt;".
/// The same steps are bound to gaze buttons in the scene, whose label <see cref="clipLabel"/> shows the clip.
/// </summary>
public sealed class PlayManager : Behaviour
{
    public string[] animClipNameGroup = [];
    public int currentNumber;
    public List<Animator> playerGroup = [];

    /// <summary>A label in the scene that shows the current clip's name, or none.</summary>
    public Text? clipLabel;

    public string CurrentClip => animClipNameGroup.Length > 0 ? animClipNameGroup[currentNumber] : string.Empty;

    /// <summary>The previous clip; below the first it wraps to the last.</summary>
    public void Previous()
    {
        currentNumber--;
        if (currentNumber < 0)
        {
            currentNumber = animClipNameGroup.Length - 1;
        }

        PlayCurrent();
    }

    /// <summary>The next clip; after the last it wraps to the first.</summary>
    public void Next()
    {
        currentNumber++;
        if (currentNumber >= animClipNameGroup.Length)
        {
            currentNumber = 0;
        }

        PlayCurrent();
    }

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
            Previous();
        }

        if (GUI.Button(new Rect(160, 50, 50, 50), ">"))
        {
            Next();
        }

        GUI.Label(new Rect(240, 50, 200, 100), CurrentClip);
    }

    private void PlayCurrent()
    {
        if (clipLabel is not null)
        {
            clipLabel.Value = CurrentClip;
        }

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
