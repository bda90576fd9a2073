using Dwell.App.Quiz;
using Dwell.Engine;
using Dwell.Engine.UI;
using Dwell.Platform.Games;
using Dwell.Platform.Games.InProcess;
using Dwell.Platform.Server;

namespace Dwell.App.Tests.Quiz;

/// <summary>
/// Devices at the quiz scene over one in-process room service, each with a bot at its panels that asks for
/// rooms when told and, unless a test lets it, never answers; stepped frame by frame on the service's clock.
/// </summary>
internal sealed class QuizRig : IDisposable
{
    public const float Frame = 1f / 60f;

    public QuizRig(int devices, bool autoAccept = true, double matchFillSeconds = 0.2)
    {
        Service = new InProcessRoomService(new RoomServerSettings { NamesFile = null, MatchFillWindowSeconds = matchFillSeconds }, seed: 7);
        for (var i = 0; i < devices; i++)
        {
            var log = new CaptureLogSink();
            var joiner = i > 0 && autoAccept;
            var bot = new QuizBotDevice($"Racer {i + 1}", 11 + i, d => Service.CreateClient(d, new GamesClientOptions { AutoAcceptInvitations = joiner }), null, log);
            bot.Bot.ThinkSeconds = 1e6f;
            bot.Bot.ReturnAfterResult = false;
            Bots.Add(bot);
            Logs.Add(log);
        }

        Assert.True(RunUntil(() => Enumerable.Range(0, devices).All(i => Bots[i].Client.IsAuthenticated && Panels(i).currentPanel == Panels(i).mainMenu)), "the racers did not sign in");
    }

    public InProcessRoomService Service { get; }

    public List<QuizBotDevice> Bots { get; } = [];

    public List<CaptureLogSink> Logs { get; } = [];

    public void Pump(int frames = 1)
    {
        for (var f = 0; f < frames; f++)
        {
            Service.Advance(Frame);
            foreach (var b in Bots)
            {
                b.Step(Frame);

                // As a host does: input written between pumps is seen for exactly one frame.
                b.Device.Input.BeginFrame(Frame);
            }
        }
    }

    public void RunFor(double seconds) => Pump((int)Math.Ceiling(seconds / Frame));

    public bool RunUntil(Func<bool> condition, double seconds = 20)
    {
        for (var t = 0.0; t < seconds && !condition(); t += Frame)
        {
            Pump();
        }

        return condition();
    }

    /// <summary>Two racers by quick match, more by the first one's invitation; returns when every race is on.</summary>
    public void StartRace()
    {
        if (Bots.Count == 2)
        {
            Bots.ForEach(b => b.Bot.QuickMatch());
        }
        else
        {
            Bots[0].Bot.Invite(Bots.Count - 1);
        }

        Assert.True(RunUntil(() => Enumerable.Range(0, Bots.Count).All(i => Race(i)?.State == RaceState.Playing)), "the race did not start");
        Pump(2);
    }

    public T In<T>(int device, Func<T> f)
    {
        using (Bots[device].Device.Enter())
        {
            return f();
        }
    }

    public void In(int device, Action f)
    {
        using (Bots[device].Device.Enter())
        {
            f();
        }
    }

    public RaceManager? Race(int device) => In(device, () => RaceManager.Instance);

    public string Id(int device) => Bots[device].Client.GetSelf()!.ParticipantId;

    public int PositionOf(int viewer, int racer) => Race(viewer)!.GetRacerPosition(Id(racer));

    /// <summary>Adds points to a racer the way an answer does, then lets the messages travel.</summary>
    public void Score(int device, int points)
    {
        In(device, () => Race(device)!.UpdateSelf(Frame, points));
        Pump(30);
    }

    public T Component<T>(int device) where T : class =>
        In(device, () => Bots[device].Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).First());

    public PanelMgr Panels(int device) => Component<PanelMgr>(device);

    public PlayingEvents Playing(int device) => Component<PlayingEvents>(device);

    public CarController Car(int device, int index) =>
        In(device, () => GameObject.Find(RaceManager.CarNames[index])!.GetComponent<CarController>()!);

    public Button Button(int device, string name) =>
        In(device, () => Bots[device].Device.RootObjects.SelectMany(r => r.GetComponentsInChildren<Button>(includeInactive: true)).First(b => b.Name == name));

    public void Dispose()
    {
        for (var i = Bots.Count - 1; i >= 0; i--)
        {
            Bots[i].Dispose();
        }

        Service.Dispose();
    }
}
