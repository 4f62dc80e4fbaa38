/*
 * Starts the embedded server in a new temp folder and talks to it with the client's own HTTP
 * helper and web socket. The steps depend on each other: the settings returned at the start give
 * the addresses, the login reply gives the player's id, and the socket sends that id before a
 * timer message is awaited. Replies and messages arrive while host.RunUntil runs the headless
 * host.
 */
using System.Collections;
using System.Collections.Concurrent;
using Spinora.Engine;

namespace Spinora.Tests.app;

/// <summary>The client's own request helper and socket against the server it embeds, on loopback.</summary>
[Collection("Engine")]
public class EmbeddedServerTests
{
    /// <summary>
    /// An empty component, there only because the request is a coroutine and needs a component to
    /// start it.
    /// </summary>
    sealed class Owner : Component;

    [Fact]
    public async Task The_embedded_server_answers_the_demo_login_and_pushes_counters()
    {
        var dir = Path.Combine(Path.GetTempPath(), "spinora-embedded-" + Guid.NewGuid().ToString("N"));
        // Low hashing cost and a fast cycle keep the test quick; the defaults are for play.
        var (server, settings) = await EmbeddedServer.StartAsync(dir, new ServerSettings(),
            ["--PasswordIterations", "1000", "--step-seconds", "0.05", "--MinBetWindowSeconds", "0"]);
        try
        {
            Assert.StartsWith(Path.Combine(dir, "server"), server.DataDir);
            var addresses = new ServerAddresses(settings);
            Assert.Equal("ws://127.0.0.1:" + server.GamePort, addresses.socketBaseUrl);
            Assert.Equal("http://127.0.0.1:" + server.WebPort + "/spinora/api/", addresses.apiBaseUrl);

            // Real sockets answer in real time, so the virtual clock is off. Being declared inside
            // the try, the host and the socket are disposed before the finally block stops the
            // server.
            using var host = Host.CreateHeadless(new HostOptions { VirtualClock = false, DataDir = dir });
            var owner = new GameObject("o").AddComponent<Owner>();
            var form = new HttpForm();
            form.AddField("email", "demo");
            form.AddField("password", "demo");
            HttpRequest? reply = null;
            owner.StartCoroutine(ServerRequest.Send(addresses.Login, form, ServerRequest.Received, r => reply = r));
            Assert.True(host.RunUntil(() => reply != null, 20));
            Assert.Equal(200, reply!.responseCode);
            // The login reply is three fields parted by commas, with the player's id first.
            var fields = reply.text.Split(',');
            Assert.Equal(3, fields.Length);
            Assert.True(int.TryParse(fields[0], out var id));

            var messages = new ConcurrentQueue<string>();
            using var socket = new WebSocketConnection();
            // Attached before Connect, so the opening cannot be missed and the identification goes
            // out as soon as the socket is up.
            socket.Opened += () => socket.Send("{\"event_type\":\"user_socket_id\", \"data\":" + id + "}");
            socket.MessageReceived += messages.Enqueue;
            socket.Connect(addresses.socketBaseUrl);
            Assert.True(host.RunUntil(() => messages.Any(m => m.StartsWith("normal-timer,", StringComparison.Ordinal)), 20));
        }
        finally
        {
            // The server is stopped before its folder is deleted, as it may still hold files
            // there; a folder that will not go does not fail the test.
            await server.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
