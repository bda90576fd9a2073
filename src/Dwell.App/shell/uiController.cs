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

    /// <summary>Where <see cref="tessaProjectLink"/> tells the user what happened (in VR the browser is out of sight).</summary>
    public Engine.UI.Text? notice;

    public void tessaProjectLink()
    {
        var opened = Device.Application.OpenURL(projectLink);
        if (notice is not null)
        {
            var address = Uri.TryCreate(projectLink, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
            notice.Value = opened ? $"The project page opens in your browser:\n{projectLink}"
                : address ? $"No browser could be opened here.\nThe project page is {projectLink}"
                : $"The {ProjectLinkSetting} setting \"{projectLink}\"\nis not a web address.";
        }
    }

    public void exitGame() => Device.Application.Quit();
}
