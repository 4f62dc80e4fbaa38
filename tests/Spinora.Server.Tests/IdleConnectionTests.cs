using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Spinora.Server.Tests;

/// <summary>A cap of 40 connections (the last 8 kept for light networks), 8 per address, and a short idle time.</summary>
public sealed class IdleFixture : ServerFixture
{
    public const int Max = 40, Reserve = 8, PerAddress = 8;
    public const double IdleSeconds = 1;

    protected override void Configure(ServerOptions options)
    {
        options.MaxConnections = Max;
        options.MaxConnectionsPerAddress = PerAddress;
        options.IdleConnectionSeconds = IdleSeconds;
    }
}

public class IdleConnectionTests(IdleFixture fixture) : IClassFixture<IdleFixture>
{
    private static readonly byte[] Version = Encoding.ASCII.GetBytes("GET /version HTTP/1.1\r\nHost: x\r\n\r\n");

    private async Task<TcpClient> ConnectAsync(string from)
    {
        var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        await client.ConnectAsync(IPAddress.Loopback, fixture.Server.GamePort);
        return client;
    }

    private async Task<TcpClient?> TryConnectAsync(string from)
    {
        var client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, fixture.Server.GamePort);
            return client;
        }
        catch (SocketException)
        {
            client.Dispose();
            return null;
        }
    }

    // Whether one GET /version on the connection is answered; a connection the server dropped reads nothing.
    private static async Task<bool> AnswersAsync(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            await stream.WriteAsync(Version);
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            return await stream.ReadAsync(new byte[512], timeout.Token) > 0;
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { return false; }
    }

    // A connection the server closes ends its stream (after a timeout reply, maybe): a read returns 0, or it is reset.
    private static async Task<bool> ClosedWithinAsync(TcpClient client, double seconds)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        try
        {
            while (await client.GetStream().ReadAsync(new byte[512], timeout.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (Exception e) when (e is IOException or SocketException) { return true; }
    }

    // Connections of an earlier test may still be closing on the server's side.
    private async Task NoneOpenAsync()
    {
        var limits = fixture.Service<Spinora.Server.Sockets.ConnectionLimits>();
        for (int i = 0; i < 500 && limits.Connections > 0; i++) await Task.Delay(20);
        Assert.Equal(0, limits.Connections);
    }

    /// <summary>Holds connections, each answered once, so the server has counted it before the next arrives.</summary>
    private async Task<List<TcpClient>> HoldAsync(List<TcpClient> held, params (string From, int Count)[] groups)
    {
        foreach (var (from, count) in groups)
            for (int i = 0; i < count; i++)
            {
                var client = await ConnectAsync(from);
                held.Add(client);
                Assert.True(await AnswersAsync(client), $"{from} #{i}");
            }
        return held;
    }

    [Theory]
    [InlineData("")]                 // never a byte
    [InlineData("GET /version HT")]  // a request that is never completed
    public async Task A_connection_without_a_complete_request_is_closed_after_the_idle_time(string sent)
    {
        using var client = await ConnectAsync("127.0.50.1");
        if (sent.Length > 0) await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(sent));
        Assert.True(await ClosedWithinAsync(client, IdleFixture.IdleSeconds + 8));
        // Its place is free again for the address.
        using var next = await ConnectAsync("127.0.50.1");
        Assert.True(await AnswersAsync(next));
    }

    [Fact]
    public async Task The_light_reserve_is_counted_per_network_so_many_addresses_of_one_cannot_fill_it()
    {
        await NoneOpenAsync();
        var held = new List<TcpClient>();
        try
        {
            // Four networks at their address cap bring the count to the reserve.
            await HoldAsync(held, ("127.0.60.1", 8), ("127.0.61.1", 8), ("127.0.62.1", 8), ("127.0.63.1", 8));
            // Addresses of one network, a few connections each: the network gets only a light share of the reserve.
            int taken = 0;
            for (int a = 1; a <= 4; a++)
                for (int i = 0; i < 2; i++)
                {
                    // A refused connection may be reset while it connects: that too is one not taken.
                    var client = await TryConnectAsync($"127.0.64.{a}");
                    if (client == null) continue;
                    held.Add(client);
                    if (await AnswersAsync(client)) taken++;
                }
            Assert.Equal(4, taken);
            // A network holding nothing still gets in, for a login too.
            await HoldAsync(held, ("127.0.65.1", 1));
            using var http = Api.FromAddress("127.0.66.1");
            Assert.Equal(HttpStatusCode.OK, (await new Api(fixture.Server, http).LoginAsync("demo", "demo")).Status);
        }
        finally
        {
            foreach (var client in held) client.Dispose();
        }
    }

    [Fact]
    public async Task At_the_cap_the_connection_idle_longest_is_closed_to_let_a_light_network_in()
    {
        await NoneOpenAsync();
        var held = new List<TcpClient>();
        try
        {
            // The whole cap, the reserve filled from light networks, every connection idle after its answer.
            await HoldAsync(held, ("127.0.70.1", 8), ("127.0.71.1", 8), ("127.0.72.1", 8), ("127.0.73.1", 8));
            for (int n = 0; n < IdleFixture.Reserve; n++) await HoldAsync(held, ($"127.0.{80 + n}.1", 1));

            using var http = Api.FromAddress("127.0.90.1");
            var (status, _) = await new Api(fixture.Server, http).LoginAsync("demo", "demo");
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.True(await ClosedWithinAsync(held[0], 10));
            // The others keep their connections.
            Assert.True(await AnswersAsync(held[^1]));
        }
        finally
        {
            foreach (var client in held) client.Dispose();
        }
    }
}
