/*
 * Checks how GamesIdentity keeps a secret and a display name in a device's preferences, and what
 * sign-in does when the name is already bound. The first test writes a preferences file by hand
 * into a temporary folder that Dispose deletes, while the second needs only devices with equal
 * seeds. The third signs three players with one name in to an in-process service, where the owner
 * has to bind the name before the others try.
 */
using Dwell.Engine;
using Dwell.Platform.Games;

namespace Dwell.Platform.Tests.Games;

/// <summary>The installation's identity in its stored preferences: the secret and the generated name.</summary>
public sealed class GamesIdentityTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("dwell-identity-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("""{"int":5}""")]
    [InlineData("""{"string":"not base64!"}""")]
    [InlineData("""{"string":"AAECAwQFBgcICQoLDA0ODw=="}""")]
    public void AnUnusableStoredSecretKeepsTheFileAsideBeforeANewOneIsMade(string secret)
    {
        var path = Path.Combine(_folder, "phone.json");
        // The secret is spliced in as raw JSON, so a case can store the wrong type as well as a
        // bad string.
        var text = """{"version":1,"values":{"dwell.games.displayName":{"string":"Kept Name"},"dwell.games.secret":""" + secret + "}}";
        File.WriteAllText(path, text);
        var log = new CaptureLogSink();
        using var device = new Device(new DeviceOptions { PreferencesPath = path, LogSinks = [log] });

        var fresh = GamesIdentity.GetSecret(device);

        Assert.Equal(text, File.ReadAllText(path + ".broken"));
        Assert.True(log.Contains(path + ".broken", LogLevel.Error));
        Assert.Equal(GamesIdentity.SecretLength, fresh.Length);
        // A second call must return the same bytes, which shows the new secret was kept and not
        // made afresh.
        Assert.Equal(fresh, GamesIdentity.GetSecret(device));
        Assert.Equal("Kept Name", GamesIdentity.GetDisplayName(device));
    }

    [Fact]
    public void ProfilesMadeAtTheSameMomentGetDifferentGeneratedNames()
    {
        // The same seed, as two windows started in the same clock tick would have.
        var names = Enumerable.Range(0, 8).Select(_ =>
        {
            using var device = new Device(new DeviceOptions { Seed = 42 });
            return GamesIdentity.GetDisplayName(device);
        }).ToList();

        // Random names may collide, so two distinct names among the eight are enough to show that
        // the device's seed alone does not decide them.
        Assert.True(names.Distinct().Count() > 1, string.Join(", ", names));
    }

    [Fact]
    public void ATakenGeneratedNameIsRetriedWithAnotherAndAChosenOneIsNot()
    {
        using var rig = new InProcessRig(0);
        var owner = rig.AddPlayer("Calm Owl 42");
        rig.SignIn(owner);
        Assert.True(rig.RunUntil(() => owner.SignedIn == true));
        var generated = rig.AddPlayer("Calm Owl 42");
        // This mark is all that sets the two later players apart: both start with the owner's name
        // in their preferences.
        generated.Device.Preferences.SetInt(GamesIdentity.GeneratedNameKey, 1);
        var chosen = rig.AddPlayer("Calm Owl 42");

        rig.SignIn(generated);
        rig.SignIn(chosen);

        Assert.True(rig.RunUntil(() => generated.SignedIn.HasValue && chosen.SignedIn.HasValue));
        Assert.True(generated.SignedIn);
        Assert.NotEqual("Calm Owl 42", generated.Client.UserDisplayName);
        // The replacement must reach the device's preferences too, not just the signed-in client.
        Assert.Equal(generated.Client.UserDisplayName, GamesIdentity.GetDisplayName(generated.Device));
        Assert.True(GamesIdentity.IsGenerated(generated.Device));
        Assert.False(chosen.SignedIn);
    }
}
