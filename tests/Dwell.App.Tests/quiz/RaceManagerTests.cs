/*
 * Follows a race as each device sees it: a position is kept on the device and reaches the others
 * only by messages, so checks name the viewer as well as the racer. QuizRig supplies the devices,
 * starts the race and pumps the frames. Its Score pumps 30 frames after adding points so that
 * reports can arrive; a test that calls the race directly must run the frames itself. Tests hold
 * the RaceManager in a variable where the race may end, because Instance becomes null after an
 * abort or a CleanUp.
 */
using Dwell.App.Quiz;
using Dwell.Engine;

namespace Dwell.App.Tests.Quiz;

/// <summary>The race between devices over the in-process room service: positions, reports, ranks and the cars.</summary>
public sealed class RaceManagerTests
{
    /// <summary>Start position, points added, stored position, what the other device then knows and whether the race ended.</summary>
    [Theory]
    [InlineData(0, -4, 0, 0, false)]
    [InlineData(50, -4, 46, 50, false)]
    [InlineData(50, 12, 62, 62, false)]
    [InlineData(88, 12, 100, 100, true)]
    [InlineData(95, 10, 100, 100, true)]
    public void PositionsAreClampedAndOnlyGainsAreReportedAndAHundredEndsTheRace(int start, int points, int stored, int seenByOther, bool finished)
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        // The start is reached by a first gain, which is reported, so both devices know it before
        // the points under test are added.
        if (start > 0)
        {
            rig.Score(0, start);
        }

        rig.Score(0, points);
        Assert.Equal(stored, rig.PositionOf(0, 0));
        // A loss stays on the racer's own device: 50 - 4 is stored as 46 while the other still
        // sees 50. A gain past the end is cut, so 95 + 10 shows as 100 on both.
        Assert.Equal(seenByOther, rig.PositionOf(1, 0));
        var expected = finished ? RaceState.Finished : RaceState.Playing;
        Assert.Equal(expected, rig.Race(0)!.State);
        // The winner's report ends the race on the other device too, though that racer has scored
        // nothing.
        Assert.Equal(expected, rig.Race(1)!.State);
        if (finished)
        {
            // The first to finish wins; the other's final report (its position, 0) reached the winner.
            Assert.Equal(1, rig.Race(0)!.FinishRank);
            Assert.Equal(2, rig.Race(1)!.FinishRank);
            Assert.True(rig.Race(0)!.HasFinalScore(rig.Id(1)));
            // Points added after the finish must not move what the other device shows.
            rig.Score(0, 10);
            Assert.Equal(100, rig.PositionOf(1, 0));
        }
    }

    /// <summary>Positions of racers 2 to 4 when racer 1 finishes, and every racer's place.</summary>
    [Theory]
    [InlineData(new[] { 60, 60, 30 }, new[] { 1, 2, 2, 4 })]
    [InlineData(new[] { 99, 10, 10 }, new[] { 1, 2, 3, 3 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 1, 2, 2, 2 })]
    public void PlacesCountTheRacersStrictlyAheadSoEqualPositionsShareTheBetterPlace(int[] others, int[] places)
    {
        using var rig = new QuizRig(4);
        rig.StartRace();
        for (var i = 0; i < others.Length; i++)
        {
            // A racer meant to stay at 0 needs no call.
            if (others[i] > 0)
            {
                rig.Score(i + 1, others[i]);
            }
        }

        // The winning score comes last because it ends the race, after which the others could no
        // longer reach their positions.
        rig.Score(0, 100);
        // The losers' final reports need time to reach all devices before the places are compared.
        rig.RunFor(1);
        for (var d = 0; d < 4; d++)
        {
            Assert.Equal(RaceState.Finished, rig.Race(d)!.State);
            // A place is one more than the number of racers strictly ahead. With 100, 60, 60 and
            // 30 both 60s have one ahead and take 2nd, and the 30 has three ahead and takes 4th.
            Assert.Equal(places[d], rig.Race(d)!.FinishRank);
            for (var r = 0; r < 4; r++)
            {
                Assert.Equal(r == 0 ? 100 : others[r - 1], rig.PositionOf(d, r));
            }
        }
    }

    [Fact]
    public void MalformedDuplicateAndLateMessagesChangeNothing()
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        rig.Score(1, 40);
        var race = rig.Race(0)!;
        var sender = rig.Id(1);
        byte[]?[] dropped = [null, [], [(byte)'I'], [(byte)'F'], [(byte)'I', 101], [(byte)'F', 255], [(byte)'X', 70]];
        foreach (var data in dropped)
        {
            rig.In(0, () => race.OnRealTimeMessageReceived(false, sender, data!));
        }

        // The 40 came by a proper report earlier, so any accepted message would show as a change.
        Assert.Equal(40, race.GetRacerPosition(sender));
        Assert.Equal(RaceState.Playing, race.State);

        // A final report ends the race; a second one and a late progress report are ignored.
        rig.In(0, () => race.OnRealTimeMessageReceived(true, sender, [(byte)'F', 45]));
        // A final report ends the race here even though nobody stands at 100 in this device's
        // view.
        Assert.Equal(RaceState.Finished, race.State);
        Assert.Equal(45, race.GetRacerPosition(sender));
        rig.In(0, () => race.OnRealTimeMessageReceived(true, sender, [(byte)'F', 90]));
        rig.In(0, () => race.OnRealTimeMessageReceived(false, sender, [(byte)'I', 80]));
        Assert.Equal(45, race.GetRacerPosition(sender));
        // This device has 0 against the sender's 45, so it is second.
        Assert.Equal(2, race.FinishRank);
        Assert.Contains(rig.Logs[0].Lines, l => l.Level == LogLevel.Warning && l.Message == "Received duplicate finish notification for " + sender);
    }

    [Theory]
    [InlineData(2, RaceState.Aborted)]
    [InlineData(3, RaceState.Playing)]
    public void ARacerWhoDropsOutCountsAsZeroAndTheLastOneLeftHasNoRace(int racers, RaceState after)
    {
        using var rig = new QuizRig(racers);
        rig.StartRace();
        // The racer gets points first, so that the later fall to 0 can be seen.
        rig.Score(1, 50);
        var gone = rig.Id(1);
        // The car is looked up while it still carries the racer's id, and the reference is kept
        // for after the drop.
        var car = Enumerable.Range(0, 4).Select(i => rig.Car(0, i)).Single(c => c.ParticipantId == gone);
        var race = rig.Race(0)!;
        rig.Service.DropOut((Platform.Games.GamesClient)rig.Bots[1].Client);
        // No report can come from a dropped racer, so the others must settle its final score
        // themselves, without waiting.
        Assert.True(rig.RunUntil(() => race.HasFinalScore(gone)));
        rig.Pump(2);
        // Of two racers one is left, and the race is aborted; of three, two are left and play on.
        Assert.Equal(after, race.State);
        Assert.Equal(0, race.GetRacerPosition(gone));
        Assert.False(car.GetComponentInChildren<MeshRenderer>()!.Enabled);
        if (racers == 2)
        {
            // The menus show why and are ready for the next race.
            Assert.Null(rig.Race(0));
            Assert.Equal(MainMenuEvents.AbortedStatus, rig.Component<MainMenuEvents>(0).StatusMessage);
            Assert.True(rig.Component<MainMenuEvents>(0).GameObject.ActiveSelf);
        }
        else
        {
            // The race goes on between the others; a finish ranks the dropped racer last.
            rig.Score(2, 100);
            Assert.Equal(RaceState.Finished, rig.Race(0)!.State);
            // This device has no points either, so it shares second place with the dropped racer.
            Assert.Equal(2, rig.Race(0)!.FinishRank);
        }
    }

    [Fact]
    public void ARacerWhoLeavesAfterTheFinishKeepsTheirPlaceAndTheirCar()
    {
        using var rig = new QuizRig(3);
        rig.StartRace();
        rig.Score(0, 30);
        rig.Score(2, 60);
        rig.Score(1, 100);
        var winner = rig.Id(1);
        var race = rig.Race(0)!;
        // With 30 against 60 and 100, two racers are ahead. If the winner's leaving counted as 0,
        // as a drop during the race does, this place would become 2.
        Assert.Equal(3, race.FinishRank);
        var car = Enumerable.Range(0, 4).Select(i => rig.Car(0, i)).Single(c => c.ParticipantId == winner);

        // The winner presses OK on the result: it leaves the room.
        rig.In(1, () => rig.Race(1)!.CleanUp());
        rig.RunFor(1);
        // Shows that the departure has reached this device; without it, the unchanged places below
        // would prove nothing.
        Assert.Equal(2, rig.Bots[0].Client.GetConnectedParticipants().Count);
        Assert.Equal(100, race.GetRacerPosition(winner));
        Assert.Equal(3, race.FinishRank);
        Assert.Equal(2, rig.Race(2)!.FinishRank);
        Assert.True(car.GetComponentInChildren<MeshRenderer>()!.Enabled);
        Assert.Equal("Done! You got 3rd place", rig.Playing(0).questionText!.Value);
        Assert.Contains($"Racer 2: {RaceLegend.CarColourNames[Enumerable.Range(0, 4).Single(i => rig.Car(0, i).ParticipantId == winner)]}", rig.Component<RaceLegend>(0).legendText!.Value, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void EachRacerHasACarInRacerOrderTheSpareCarsAreHiddenAndOnlyYourOwnBlinks(int racers)
    {
        using var rig = new QuizRig(racers);

        // Until a race is on, the track is hidden.
        Assert.All(rig.In(0, () => GameObject.Find(RaceManager.RaceTrackName)!).GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        rig.StartRace();
        // The order is read from one client and then expected on all devices, so each must give
        // the same car to the same racer.
        var order = rig.Bots[0].Client.GetConnectedParticipants().Select(p => p.ParticipantId).ToList();
        for (var d = 0; d < racers; d++)
        {
            for (var c = 0; c < 4; c++)
            {
                var car = rig.Car(d, c);
                // Car c belongs to the racer at place c of that order, and cars past the number of
                // racers have no owner.
                Assert.Equal(c < racers ? order[c] : null, car.ParticipantId);
                Assert.Equal(c < racers && order[c] == rig.Id(d), car.Blinking);
                if (c >= racers)
                {
                    Assert.All(car.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
                }
            }
        }

        // The legend under the answers names your car first, then the others'.
        for (var d = 0; d < racers; d++)
        {
            var legend = rig.Component<RaceLegend>(d).legendText!.Value;
            Assert.StartsWith($"You: {RaceLegend.CarColourNames[order.IndexOf(rig.Id(d))]} (blinking)", legend, StringComparison.Ordinal);
            // The next racer, wrapping round, stands for the others: with three racers, device 2
            // checks for racer 0.
            Assert.Contains($"{rig.Bots[(d + 1) % racers].Name}: {RaceLegend.CarColourNames[order.IndexOf(rig.Id((d + 1) % racers))]}", legend, StringComparison.Ordinal);
        }

        // Your car shows two quarter seconds out of three; the others stay on.
        var own = rig.Car(0, order.IndexOf(rig.Id(0)));
        var other = rig.Car(0, order.IndexOf(rig.Id(1)));
        var shown = new List<bool>();
        // Ninety frames are 1.5 seconds, or two blink rounds of 0.75 seconds, so the car shows in
        // about 60 of them. The range allows for a few frames at the edges.
        for (var f = 0; f < 90; f++)
        {
            rig.Pump();
            shown.Add(own.GetComponentInChildren<MeshRenderer>()!.Enabled);
            Assert.True(other.GetComponentInChildren<MeshRenderer>()!.Enabled);
        }

        Assert.InRange(shown.Count(v => v), 55, 65);
    }

    [Fact]
    public void CarsDriveTowardTheirRacersPositionAtTwoUnitsASecondAtMost()
    {
        using var rig = new QuizRig(2);
        rig.StartRace();
        var car = Enumerable.Range(0, 4).Select(i => rig.Car(0, i)).Single(c => c.ParticipantId == rig.Id(1));
        var start = car.Transform.Position.X;
        Assert.Equal(car.StartX, start, 3);
        // The points are added directly because Score would pump 30 frames, and the car would have
        // half a second's head start on the measurement.
        rig.In(1, () => rig.Race(1)!.UpdateSelf(0, 50));
        rig.RunFor(1.0);

        // Half-way is 4.2 units away: after a second it has come 2 units, then it arrives and stays.
        Assert.InRange(car.Transform.Position.X - start, 1.9f, 2.05f);
        // The 2.2 units left take 1.1 seconds at full speed, so two seconds also show that the car
        // stops at its place.
        rig.RunFor(2.0);
        Assert.Equal(car.StartX + ((car.EndX - car.StartX) / 2f), car.Transform.Position.X, 3);

        // Cleaning up brings every car back to the start, hidden, and leaves the room.
        rig.In(0, () => rig.Race(0)!.CleanUp());
        rig.Pump();
        Assert.Null(rig.Race(0));
        Assert.Equal(car.StartX, car.Transform.Position.X, 3);
        Assert.Null(car.ParticipantId);
        Assert.False(rig.Bots[0].Client.IsRoomConnected());
        var track = rig.In(0, () => GameObject.Find(RaceManager.RaceTrackName)!);
        Assert.All(track.GetComponentsInChildren<MeshRenderer>(), r => Assert.False(r.Enabled));
        // The other device's track stays visible when this one cleans up. Renderers directly under
        // a car are excepted, since spare cars are hidden and a racer's own car blinks.
        Assert.All(rig.In(1, () => GameObject.Find(RaceManager.RaceTrackName)!).GetComponentsInChildren<MeshRenderer>(), r => Assert.True(r.Enabled || r.GameObject.Transform.Parent?.GetComponent<CarController>() is not null));
    }
}
