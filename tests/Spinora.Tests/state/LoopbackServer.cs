/*
 * Runs a small web server inside the test process, with routes supplied by the caller. StartAsync
 * maps the routes, starts listening and only then reads back the address, and the returned object
 * owns the server until it is disposed. FreePort serves the opposite case, an address where a
 * connection is refused.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Spinora.Tests.state;

/// <summary>A real Kestrel server on 127.0.0.1 with a port of its own choosing.</summary>
sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication _app;

    LoopbackServer(WebApplication app, string baseUrl) { _app = app; BaseUrl = baseUrl; }

    /// <summary>"http://127.0.0.1:port"</summary>
    public string BaseUrl { get; }
    public string WsUrl => "ws" + BaseUrl[4..];

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free one, which is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LoopbackServer(app, address.TrimEnd('/'));
    }

    /// <summary>
    /// Open requests get one second to finish before the stop is no longer graceful.
    /// </summary>
    public async Task StopAsync() { using var t = new CancellationTokenSource(TimeSpan.FromSeconds(1)); await _app.StopAsync(t.Token); }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();

    /// <summary>A loopback port nothing listens on (taken and released at once).</summary>
    public static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
