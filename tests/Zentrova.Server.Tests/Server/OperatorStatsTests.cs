/*
 * Checks who may read the operator statistics and what they contain. IsLocal is called directly
 * with sample addresses, while the figures are fetched over HTTP from a running server that has
 * one guest signed in.
 */
using System.Net;
using System.Text.Json.Nodes;
using Zentrova.Server.Hosting;
using Zentrova.Server.Tests.Support;

namespace Zentrova.Server.Tests.Server;

public sealed class OperatorStatsTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.0.0.9", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.20", false)]
    [InlineData("2001:db8::1", false)]
    public void Only_loopback_callers_are_answered(string remote, bool answered) =>
        Assert.Equal(answered, OperatorStats.IsLocal(IPAddress.Parse(remote)));

    [Fact]
    public void A_caller_without_an_address_is_not_answered() => Assert.False(OperatorStats.IsLocal(null));

    [Fact]
    public async Task Stats_count_the_open_sessions_and_signed_in_users()
    {
        await using var scope = await ServerScope.StartAsync();
        await using var player = await Player.GuestAsync(scope.Server);
        using var http = new HttpClient();

        var stats = JsonNode.Parse(await http.GetStringAsync(new Uri(scope.Server.BaseUrl, "stats?collect=1")))!;

        // The HTTP request that fetches the figures is not a session itself, so the guest's is the
        // only one counted.
        Assert.Equal(1, (int)stats["sessions"]!);
        Assert.Equal(1, (int)stats["users"]!);
        Assert.True((long)stats["managedBytes"]! > 0);
        Assert.True((long)stats["workingSet"]! > 0);
    }
}
