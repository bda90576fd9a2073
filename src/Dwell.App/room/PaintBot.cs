/*
 * Drives one bot from Update: it retries each frame until the client is signed in and the lobby
 * controller exists, then requests a match once. Whenever a PaintRoomInput exists, it sets new
 * random axis values every 0.8 to 2 seconds.
 */
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Room;

/// <summary>A paint-room bot: quick-matches once signed in, then rolls its ball about in bursts.</summary>
public sealed class PaintBot : Behaviour
{
    private bool _asked;
    private float _next;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update()
    {
        var client = Device.Services.Get<IGamesClient>();
        if (!_asked && client is { IsAuthenticated: true } && GameObject.Find("multiplayerController")?.GetComponent<multiplayerController>() is { } lobby)
        {
            // Set before the call so that later frames cannot request a second match.
            _asked = true;
            lobby.quickMatch();
        }

        if (EngineObject.FindObjectOfType<PaintRoomInput>() is not { } input || Time.TimeSinceStart < _next)
        {
            return;
        }

        _next = Time.TimeSinceStart + Device.Random.Range(0.8f, 2f);
        input.Forward = Device.Random.Range(-1f, 1f);
        input.Rotation = Device.Random.Range(-1f, 1f);
    }
}
