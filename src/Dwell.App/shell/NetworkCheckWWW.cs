using System.Collections;
using Dwell.App.Scenes;
using Dwell.Engine;

namespace Dwell.App.Shell;

/// <summary>The start-up connectivity check: a plain GET of a public front page decides between "Title" and "NoNet".</summary>
public sealed class NetworkCheckWWW : Behaviour
{
    public const string ProbeSetting = "probe-url";
    public const string DefaultProbeUrl = "http://example.com/";

    /// <summary>The page to fetch; the scene sets it from the settings.</summary>
    public string probeUrl = DefaultProbeUrl;

    /// <summary>The request in flight, for whoever wants to show that the check is waiting.</summary>
    public WebRequest? Request { get; private set; }

    protected override void Start() => StartCoroutine(Check());

    private IEnumerator Check()
    {
        Request = WebRequest.GetText(probeUrl);

        // No time limit of its own: the check waits for the request however long it takes.
        yield return Request;
        if (!Request.IsSuccess)
        {
            Device.Log.Warning($"Network check failed ({probeUrl}): {Request.Error}");
            Device.Scenes.LoadScene(SceneNames.NoNet);
        }
        else
        {
            Device.Scenes.LoadScene(SceneNames.Title);
        }
    }
}
