/*
 * Runs one race from the room request to the final ranking. A static Create or Accept method makes
 * the race, stores it as the device's current one and passes it to the games client, which then
 * calls back through the room listener methods. A successful connection fixes this player's id and
 * hands out the cars; after that UpdateSelf raises the own position and incoming messages set the
 * others'. The first final position, reached here or received, ends the race on this device, which
 * then sends its own final report. Later final reports and disconnections still change the rank.
 * CleanUp ends the race's time as the current one.
 */
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.App.Quiz;

/// <summary>
/// One quiz race over a room of the games service: every racer's position from 0 to 100, this player's
/// progress and final reports (two bytes each), and the cars on the track. The latest race is the device's
/// current one; it is also the room listener of its room.
/// </summary>
public sealed class RaceManager : IRoomListener
{
    public const string RaceTrackName = "RaceTrack";
    public const uint QuickGameOpponents = 1;
    public const uint GameVariant = 0;
    public const uint MinOpponents = 1;
    /// <summary>
    /// With this player that makes four racers, one for each entry in CarNames.
    /// </summary>
    public const uint MaxOpponents = 3;
    /// <summary>
    /// Positions must fit in the one byte a report has for them, so this cannot exceed 255.
    /// </summary>
    public const int PointsToFinish = 100;
    public const float FakeProgressSpeed = 1.0f;
    public const float MaxFakeProgress = 30f;

    /// <summary>First byte of a progress report.</summary>
    public const byte ProgressTag = (byte)'I';

    /// <summary>First byte of a final report.</summary>
    public const byte FinalTag = (byte)'F';

    /// <summary>
    /// The order matters: racer i in the connected list gets car i, and RaceLegend pairs the same
    /// index with its colour names.
    /// </summary>
    public static readonly IReadOnlyList<string> CarNames = ["Car-Orange", "Car-Lime", "Car-Red", "Car-Cyan"];

    /// <summary>
    /// Held per device, because several devices can race each other within one process.
    /// </summary>
    private static readonly DeviceLocal<RaceManager?> sInstance = new();

    private readonly Device mDevice;
    private readonly Dictionary<string, int> mRacerScore = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids whose position is settled, by a final report, a disconnection or this player's own
    /// finish. Progress reports no longer change them.
    /// </summary>
    private readonly HashSet<string> mGotFinalScore = new(StringComparer.Ordinal);
    private readonly byte[] mPosPacket = [ProgressTag, 0];
    private readonly byte[] mFinalPacket = [FinalTag, 0];
    private readonly float mRoomSetupStartTime;
    private RaceState mRaceState = RaceState.SettingUp;
    private string mMyParticipantId = string.Empty;
    /// <summary>
    /// Stays 0 until a final position is known here; from then on it is recomputed whenever another
    /// one arrives.
    /// </summary>
    private int mFinishRank;
    private float mRoomSetupProgress;

    private RaceManager(Device device, RaceKind kind)
    {
        mDevice = device;
        Kind = kind;
        mRoomSetupStartTime = device.Time.TimeSinceStart;
    }

    /// <summary>How a race's room was asked for.</summary>
    public enum RaceKind
    {
        /// <summary>
        /// QuizBots lets a bot join, or give up on, only a race of this kind.
        /// </summary>
        QuickGame,
        InvitationScreen,
        Inbox,
        Invitation,
    }

    /// <summary>The device's current race, or null.</summary>
    public static RaceManager? Instance => sInstance.Value;

    public RaceState State => mRaceState;

    public RaceKind Kind { get; }

    public int FinishRank => mFinishRank;

    /// <summary>The service's percentage, raised by a second per second waited (at most 30), never above 99.</summary>
    public float RoomSetupProgress
    {
        get
        {
            var waited = mDevice.Time.TimeSinceStart - mRoomSetupStartTime;
            var fake = Math.Min(MaxFakeProgress, Math.Max(0f, waited) * FakeProgressSpeed);
            // With the service at 20 and 45 seconds waited, the waiting part stops at 30 and the
            // result is 50; with the service at 80 it would be 110 and is cut to 99.
            return Math.Min(99f, mRoomSetupProgress + fake);
        }
    }

    /// <summary>Seconds since the race was asked for.</summary>
    public float RoomSetupWaited => Math.Max(0f, mDevice.Time.TimeSinceStart - mRoomSetupStartTime);

    /// <summary>This player's participant id; empty until the room is connected.</summary>
    public string MyParticipantId => mMyParticipantId;

    /// <summary>Every racer's position as this device knows it.</summary>
    public IReadOnlyDictionary<string, int> RacerScores => mRacerScore;

    /// <summary>
    /// Looked up on each use; without a client the calls made through it do nothing and the lists
    /// come back empty.
    /// </summary>
    private IGamesClient? Client => mDevice.Services.Get<IGamesClient>();

    /// <summary>
    /// One opponent is both the minimum and the maximum, so a quick game is always a race of two.
    /// </summary>
    public static void CreateQuickGame() =>
        Start(RaceKind.QuickGame, nameof(CreateQuickGame), (c, r) => c.CreateQuickGame(QuickGameOpponents, QuickGameOpponents, GameVariant, r));

    public static void CreateWithInvitationScreen() =>
        Start(RaceKind.InvitationScreen, nameof(CreateWithInvitationScreen), (c, r) => c.CreateWithInvitationScreen(MinOpponents, MaxOpponents, GameVariant, r));

    public static void AcceptFromInbox() =>
        Start(RaceKind.Inbox, nameof(AcceptFromInbox), (c, r) => c.AcceptFromInbox(r));

    public static void AcceptInvitation(string invitationId) =>
        Start(RaceKind.Invitation, nameof(AcceptInvitation), (c, r) => c.AcceptInvitation(invitationId, r));

    /// <summary>
    /// An unknown or null id gives 0, the same as a racer who has not scored yet.
    /// </summary>
    public int GetRacerPosition(string participantId) =>
        participantId is not null && mRacerScore.TryGetValue(participantId, out var p) ? p : 0;

    /// <summary>
    /// The cast comes before the division, so 45 gives 0.45 and not an integer 0.
    /// </summary>
    public float GetRacerProgress(string participantId) => GetRacerPosition(participantId) / (float)PointsToFinish;

    /// <summary>Whether this racer's final position is known (reported, or 0 after a disconnection).</summary>
    public bool HasFinalScore(string participantId) => participantId is not null && mGotFinalScore.Contains(participantId);

    public Participant? GetSelf() => Client?.GetSelf();

    public IReadOnlyList<Participant> GetRacers() => Client?.GetConnectedParticipants() ?? [];

    public Participant? GetParticipant(string participantId) => Client?.GetParticipant(participantId);

    /// <summary>Adds points to this player's position (every frame with 0; after each answer with its points) and reports it.</summary>
    public void UpdateSelf(float deltaT, int pointsToAdd)
    {
        _ = deltaT;
        if (mMyParticipantId.Length == 0)
        {
            return;
        }

        var p = GetRacerPosition(mMyParticipantId);
        // A racer at 100 has already finished here; stopping keeps the per-frame calls from
        // sending the final report again.
        if (p >= PointsToFinish)
        {
            return;
        }

        var s = p + pointsToAdd;
        // The clamped value is stored even when no points are added, so this player appears in the
        // scores from the first call. From 95, 10 points give 105, which is stored as 100 and
        // finishes the race.
        mRacerScore[mMyParticipantId] = Math.Clamp(s, 0, PointsToFinish);
        if (s >= PointsToFinish)
        {
            FinishRace();
        }
        else if (pointsToAdd > 0)
        {
            mPosPacket[1] = (byte)mRacerScore[mMyParticipantId];
            // Sent unreliably: each report carries the whole position and not the step, so the
            // next one makes up for a lost one.
            Client?.SendMessageToAll(false, mPosPacket);
        }
    }

    /// <summary>Leaves the room, tears the track down and stops being the current race.</summary>
    public void CleanUp()
    {
        Client?.LeaveRoom();
        TearDownTrack();
        mRaceState = RaceState.Aborted;
        // A newer race may have replaced this one already, and must stay current.
        if (ReferenceEquals(sInstance.Get(mDevice), this))
        {
            sInstance.Set(mDevice, null);
        }
    }

    public void OnRoomSetupProgress(float percent) => mRoomSetupProgress = percent;

    public void OnRoomConnected(bool success)
    {
        // Only a race still setting up can start, so one aborted in the meantime is not revived by
        // a late answer.
        if (mRaceState != RaceState.SettingUp)
        {
            return;
        }

        if (!success)
        {
            mRaceState = RaceState.SetupFailed;
            return;
        }

        mRaceState = RaceState.Playing;
        // Must come before SetupTrack, which compares each racer with this id to choose the
        // blinking car.
        mMyParticipantId = GetSelf()?.ParticipantId ?? string.Empty;
        SetupTrack();
    }

    public void OnLeftRoom()
    {
        // Leaving after the finish keeps the result; in any other state it aborts the race.
        if (mRaceState != RaceState.Finished)
        {
            mRaceState = RaceState.Aborted;
        }
    }

    public void OnParticipantLeft(Participant participant)
    {
    }

    public void OnPeersConnected(string[] participantIds)
    {
    }

    public void OnPeersDisconnected(string[] participantIds)
    {
        foreach (var id in participantIds ?? [])
        {
            // A racer who leaves after their final report keeps it (and their car): pressing OK on the
            // result must not take a finished racer's place away. One who drops out before it counts as 0.
            if (!mGotFinalScore.Add(id))
            {
                continue;
            }

            mRacerScore[id] = 0;
            foreach (var car in Cars())
            {
                if (car.ParticipantId == id)
                {
                    car.MakeVisible(false);
                }
            }
        }

        // One racer or none left means nobody to race against. A finished race keeps its state and
        // only updates the rank: at 60 behind a racer last seen at 80, this player moves up a
        // place when that racer drops to 0.
        if (mRaceState == RaceState.Playing && GetRacers().Count <= 1)
        {
            mRaceState = RaceState.Aborted;
        }
        else if (mRaceState == RaceState.Finished)
        {
            mFinishRank = ComputeRank();
        }
    }

    public void OnRealTimeMessageReceived(bool isReliable, string senderId, ReadOnlySpan<byte> data)
    {
        _ = isReliable;
        if (data.Length < 2 || senderId is null)
        {
            // No position in it.
            return;
        }

        // Checked before the tag, so no position above 100 reaches the scores.
        if (data[1] > PointsToFinish)
        {
            mDevice.Log.Warning($"Dropped a race message from {senderId} with position {data[1]}");
            return;
        }

        switch (data[0])
        {
            case ProgressTag:
                // A late progress report must not undo a final position.
                if (!mGotFinalScore.Contains(senderId))
                {
                    mRacerScore[senderId] = data[1];
                }

                break;
            case FinalTag:
                // The first settled position stands. A racer who disconnected is settled too, so
                // their late final report is dropped here and the 0 remains.
                if (mGotFinalScore.Contains(senderId))
                {
                    mDevice.Log.Warning("Received duplicate finish notification for " + senderId);
                    return;
                }

                mRacerScore[senderId] = data[1];
                mGotFinalScore.Add(senderId);
                mFinishRank = ComputeRank();
                // Another racer's finish ends the race here as well, at whatever position this
                // player has reached.
                if (mRaceState == RaceState.Playing)
                {
                    FinishRace();
                }

                break;
        }
    }

    public override string ToString() => $"race {mRaceState}, rank {mFinishRank}, " +
        string.Join(", ", mRacerScore.Select(kv => $"{kv.Key} {kv.Value}"));

    private static void Start(RaceKind kind, string operation, Action<IGamesClient, RaceManager> begin)
    {
        var device = Device.CurrentOrThrow;
        var race = new RaceManager(device, kind);
        // Set before the client is asked, so that a race whose request fails is still the current
        // one and shows SetupFailed.
        sInstance.Set(device, race);
        var client = race.Client;
        if (client is null)
        {
            device.Log.Error($"Error in {operation} ()\nthis device has no games client");
            race.mRaceState = RaceState.SetupFailed;
            return;
        }

        try
        {
            // The client gets the race itself as the listener for its room.
            begin(client, race);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            device.Log.Error($"Error in {operation} ()\n{ex.Message}");
            race.mRaceState = RaceState.SetupFailed;
        }
    }

    /// <summary>
    /// Reached by scoring 100 or by another racer's final report. At 60 when a final 100 arrives,
    /// this player reports 60 and ranks second; if a racer last seen at 40 then reports 70, the
    /// rank becomes 3.
    /// </summary>
    private void FinishRace()
    {
        mGotFinalScore.Add(mMyParticipantId);
        mRaceState = RaceState.Finished;
        mFinishRank = ComputeRank();
        mFinalPacket[1] = (byte)GetRacerPosition(mMyParticipantId);
        // Sent reliably, unlike progress, because no later report would replace it.
        Client?.SendMessageToAll(true, mFinalPacket);
    }

    /// <summary>1 + the racers strictly ahead: equal positions share the better place.</summary>
    private int ComputeRank()
    {
        var mine = GetRacerPosition(mMyParticipantId);
        return 1 + mRacerScore.Count(kv => kv.Key != mMyParticipantId && kv.Value > mine);
    }

    private void SetupTrack()
    {
        var log = mDevice.Log;
        // Callbacks need not arrive with this device current, so it is entered before its scene is
        // searched.
        using var scope = mDevice.Enter();
        var track = GameObject.Find(RaceTrackName);
        if (track is null)
        {
            log.Warning($"Error in SetupTrack ()\nno \"{RaceTrackName}\" object in the scene");
        }

        BehaviorUtils.MakeVisible(track, true);
        log.Info("About to get self");
        var self = GetSelf();
        log.Info("Self is " + self);
        log.Info("About to get a list of connected participants");
        var racers = GetRacers();
        log.Info("Racers is  " + string.Join(", ", racers) + " with count of " + racers.Count);
        for (var i = 0; i < CarNames.Count; i++)
        {
            log.Info("Looking at i value of " + i);
            var carObject = GameObject.Find(CarNames[i]);
            log.Info("Looking for car name " + CarNames[i]);
            var racer = i < racers.Count ? racers[i] : null;
            log.Info("Racer is " + racer);
            var car = carObject?.GetComponent<CarController>();
            if (racer is not null)
            {
                log.Info("Racer is not null!");
                if (car is null)
                {
                    log.Warning($"Error in SetupTrack ()\nno car \"{CarNames[i]}\" with a car controller for {racer}");
                    // A racer without a car still races and scores; only the display lacks them.
                    continue;
                }

                car.MakeVisible(true);
                car.SetParticipantId(racer.ParticipantId);
                car.SetBlinking(racer.ParticipantId == mMyParticipantId);
            }
            else
            {
                log.Info("Hiding racer");
                car?.MakeVisible(false);
            }
        }
    }

    private void TearDownTrack()
    {
        using var scope = mDevice.Enter();
        var track = GameObject.Find(RaceTrackName);
        BehaviorUtils.MakeVisible(track, false);
        foreach (var car in Cars())
        {
            // Reset comes before hiding, on every car found, whether or not it had a racer.
            car.Reset();
            car.MakeVisible(false);
        }
    }

    private IEnumerable<CarController> Cars()
    {
        using var scope = mDevice.Enter();
        // Filled completely before returning, so the device scope covers the searches and is
        // closed before the caller loops. Missing or destroyed cars are left out.
        var cars = new List<CarController>();
        foreach (var name in CarNames)
        {
            if (GameObject.Find(name)?.GetComponent<CarController>() is { IsDestroyed: false } car)
            {
                cars.Add(car);
            }
        }

        return cars;
    }
}
