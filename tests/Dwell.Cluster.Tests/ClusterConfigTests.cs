/*
 * Pins which texts ClusterConfig.TryParse accepts as a cluster and what it yields, and that a
 * refusal quotes the text it was given.
 */
using Dwell.Cluster.Hosting;

namespace Dwell.Cluster.Tests;

public sealed class ClusterConfigTests
{
    /// <summary>
    /// A Redis cluster counts as one gateway and keeps only host and port, so a trailing slash is
    /// dropped, while a further path, a missing port or a password is refused below.
    /// </summary>
    [Theory]
    [InlineData("local:1", 1, null)]
    [InlineData("local:3", 3, null)]
    [InlineData("redis://127.0.0.1:6379", 1, "127.0.0.1:6379")]
    [InlineData("redis://cache.lan:7000/", 1, "cache.lan:7000")]
    public void AClusterIsNamedByLocalGatewaysOrItsRedis(string text, int gateways, string? redis)
    {
        Assert.True(ClusterConfig.TryParse(text, out var config, out var error), error);
        Assert.Equal(new ClusterConfig(gateways, redis), config);
    }

    [Theory]
    [InlineData("local:0")]
    [InlineData("local:17")]
    [InlineData("local:-2")]
    [InlineData("local:")]
    [InlineData("redis://127.0.0.1")]
    [InlineData("redis://127.0.0.1:0")]
    [InlineData("redis://:secret@127.0.0.1:6379")]
    [InlineData("redis://host:6379/extra")]
    [InlineData("127.0.0.1:6379")]
    [InlineData("")]
    public void AnythingElseIsRefusedWithWhatWasGiven(string text)
    {
        Assert.False(ClusterConfig.TryParse(text, out _, out var error));
        Assert.Contains($"\"{text}\"", error, StringComparison.Ordinal);
    }
}
