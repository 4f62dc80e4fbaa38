using System.Net;
using System.Net.Sockets;
using System.Text;
using Spinora.Server.Sockets;

namespace Spinora.Server.Tests;

/// <summary>A cap of 16 connections (the last 8 kept for light networks), 8 per address, and an idle time far longer
/// than any of these tests, so whatever closes a silent connection here is not the idle sweep.</summary>
public sealed class SilentFixture : ServerFixture
{
    public const int Max = 16, PerAddress = 8;

    protected override void Configure(ServerOptions options)
    {
        options.MaxConnections = Max;
        options.MaxConnectionsPerAddress = PerAddress;
        options.IdleConnectionSeconds = 120;
    }
}

/// <summary>Connections that have not sent a byte yet, which wait on the bare socket before the HTTP server sees them.</summary>
public class SilentConnectionTests(SilentFixture fixture) : IClassFixture<SilentFixture>
{
    private ConnectionLimits Limits => fixture.Service<ConnectionLimits>();

    private async Task<TcpClient> ConnectAsync(string from)
    {
        var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        await client.ConnectAsync(IPAddress.Loopback, fixture.Server.GamePort);
        return client;
    }

    private async Task<bool> CountIsAsync(int expected)
    {
        for (int i = 0; i < 500; i++)
        {
            if (Limits.Connections == expected) return true;
            await Task.Delay(20);
        }
        return Limits.Connections == expected;
    }

    /// <summary>What the server sent until it closed the connection; not closed when it is still open after the wait.</summary>
    private static async Task<(string Text, bool Closed)> ReadToCloseAsync(TcpClient client, double seconds = 10)
    {
        var stream = client.GetStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var text = new StringBuilder();
        var buffer = new byte[1024];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, timeout.Token)) > 0) text.Append(Encoding.ASCII.GetString(buffer, 0, n));
            return (text.ToString(), true);
        }
        catch (OperationCanceledException) { return (text.ToString(), false); }
        catch (Exception e) when (e is IOException or SocketException) { return (text.ToString(), true); }
    }

    [Fact]
    public async Task A_connection_its_client_closes_without_a_byte_gives_its_place_back_at_once()
    {
        Assert.True(await CountIsAsync(0));
        var clients = new List<TcpClient>();
        for (int i = 0; i < SilentFixture.PerAddress; i++) clients.Add(await ConnectAsync("127.0.110.1"));
        Assert.True(await CountIsAsync(SilentFixture.PerAddress));
        foreach (var client in clients) client.Dispose();
        // Long before the idle time: the places are free again.
        Assert.True(await CountIsAsync(0));
    }

    [Fact]
    public async Task At_the_cap_the_oldest_connection_that_never_spoke_makes_room_for_a_login()
    {
        Assert.True(await CountIsAsync(0));
        var held = new List<TcpClient>();
        try
        {
            // A heavy network at its address cap, then light networks up to the whole cap, none sending a byte.
            for (int i = 0; i < SilentFixture.PerAddress; i++) held.Add(await ConnectAsync("127.0.112.1"));
            Assert.True(await CountIsAsync(SilentFixture.PerAddress));
            for (int n = 0; n < SilentFixture.Max - SilentFixture.PerAddress; n++)
            {
                held.Add(await ConnectAsync($"127.0.{113 + n}.1"));
                Assert.True(await CountIsAsync(SilentFixture.PerAddress + n + 1));
            }
            long evicted = Limits.Evicted;

            using var http = Api.FromAddress("127.0.130.1");
            Assert.Equal(HttpStatusCode.OK, (await new Api(fixture.Server, http).LoginAsync("demo", "demo")).Status);
            Assert.Equal(evicted + 1, Limits.Evicted);
            // The first silent connection was closed without a word; the last is still held.
            Assert.Equal(("", true), await ReadToCloseAsync(held[0]));
            Assert.Equal(("", false), await ReadToCloseAsync(held[^1], 0.5));
        }
        finally
        {
            foreach (var client in held) client.Dispose();
        }
    }
}
