using Dwell.Engine;

namespace Dwell.App.Quiz;

/// <summary>The back key leaves the quiz for the multiplayer menu; the race, if any, is left with it.</summary>
public sealed class QuizBack : Behaviour
{
    protected override void Update()
    {
        if (Device.Input.GetKeyUp(Key.Escape))
        {
            RaceManager.Instance?.CleanUp();
            Device.Scenes.LoadScene(Scenes.SceneNames.Menu);
        }
    }

    protected override void OnDestroy()
    {
        // Leaving the scene any way leaves the race: its cars are gone.
        RaceManager.Instance?.CleanUp();
    }
}
