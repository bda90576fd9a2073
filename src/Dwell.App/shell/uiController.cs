using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>Switches between the main and the multiplayer menu panels; opens the project page; quits.</summary>
public sealed class uiController : Behaviour
{
    /// <summary>The project download page; a setting (<see cref="ProjectLinkSetting"/>) replaces it.</summary>
    public const string DefaultProjectLink = "https://example.org/dwell";
    public const string ProjectLinkSetting = "project-link";

    public GameObject? mainMenuObj;
    public GameObject? multiplayerMenuObj;

    /// <summary>The address <see cref="tessaProjectLink"/> opens; the app sets it from its settings.</summary>
    public string projectLink = DefaultProjectLink;

    public void multiplayerMenu()
    {
        mainMenuObj?.SetActive(false);
        multiplayerMenuObj?.SetActive(true);
    }

    public void mainMenu()
    {
        mainMenuObj?.SetActive(true);
        multiplayerMenuObj?.SetActive(false);
    }

    public void tessaProjectLink() => Device.Application.OpenURL(projectLink);

    public void exitGame() => Device.Application.Quit();
}
