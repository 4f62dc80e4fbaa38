using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Spinora.Engine;
using Spinora.Engine.Tests.Net;
using Spinora.Rules;

namespace Spinora.Tests.game;

/// <summary>
/// A loopback socket server that says nothing: it records what the client sends and keeps the connection open
/// until told to drop it. The timer's counters and messages are fed to its handler directly.
/// </summary>
public sealed class SilentSocketServer : IAsyncDisposable
{
    readonly LoopbackServer _server;
    readonly CancellationTokenSource _drop = new();
    public readonly ConcurrentQueue<string> Received = new();
    public int Connections;
    public int Closed;

    SilentSocketServer(LoopbackServer s) { _server = s; }

    public string Url => _server.WsUrl;

    public static async Task<SilentSocketServer> StartAsync()
    {
        SilentSocketServer? self = null;
        var s = await LoopbackServer.StartAsync(app =>
        {
            app.UseWebSockets();
            app.Map("/", async (HttpContext ctx) =>
            {
                if (!ctx.WebSockets.IsWebSocketRequest) return;
                using var ws = await ctx.WebSockets.AcceptWebSocketAsync();
                Interlocked.Increment(ref self!.Connections);
                var buf = new byte[4096];
                try
                {
                    while (true)
                    {
                        var r = await ws.ReceiveAsync(buf, self._drop.Token);
                        if (r.MessageType == WebSocketMessageType.Close)
                        {
                            Interlocked.Increment(ref self.Closed);
                            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                            return;
                        }
                        self.Received.Enqueue(Encoding.UTF8.GetString(buf, 0, r.Count));
                    }
                }
                catch (OperationCanceledException) { ws.Abort(); }
            });
        });
        self = new SilentSocketServer(s);
        return self;
    }

    /// <summary>Drops every connection without a close handshake.</summary>
    public void Drop() => _drop.Cancel();

    public async ValueTask DisposeAsync()
    {
        _drop.Cancel();
        await _server.DisposeAsync();
    }
}

/// <summary>A timed room's controller and timer on the virtual clock, its socket on a silent loopback server.</summary>
public sealed class TimerRig : IDisposable
{
    public const int RoomScene = 5;
    public required Driver Driver;
    public required SilentSocketServer Server;
    public Timer Timer = null!;
    public SceneRoulette Room = null!;
    public Label Text = null!;
    public GameObject Wait = null!;

    public Host Host => Driver.Host;
    public List<string> Lines => Driver.Lines;

    public static async Task<TimerRig> StartAsync(string gameType, int id = 7)
    {
        var server = await SilentSocketServer.StartAsync();
        var rig = new TimerRig { Driver = new Driver(), Server = server };
        Prefs.DeleteAll();
        Prefs.SetInt(PrefKeys.id, id);
        Prefs.SetInt(PrefKeys.outcome, -1);
        SceneManager.Register(0, "Login", _ => { });
        SceneManager.Register(RoomScene, "Room", _ =>
        {
            var roomGo = new GameObject("Room");
            rig.Room = roomGo.AddComponent<SceneRoulette>();
            rig.Room.gameType = gameType;
            new GameObject("Chips").AddComponent<ChipManager>();
            rig.Text = new GameObject("Time").AddComponent<Label>();
            rig.Wait = new GameObject("Wait");
            rig.Wait.SetActive(false);
            var timerGo = new GameObject("Timer");
            rig.Timer = timerGo.AddComponent<Timer>();
            rig.Timer.sceneRoulette = rig.Room;
            rig.Timer.timeText = rig.Text;
            rig.Timer.wait = rig.Wait;
            rig.Timer.socketUrl = server.Url;
        });
        // The controller writes these at its start-up; a skeleton controller may not yet.
        Prefs.SetString(PrefKeys.gameType, gameType);
        Prefs.SetString(PrefKeys.timerTypeSocket, GameTypes.OutcomeName(gameType));
        SceneManager.LoadScene(RoomScene);
        rig.Host.Step();
        // The clock stands still until the identification has arrived, in real time.
        Assert.True(rig.Driver.WaitReal(() => server.Received.Contains(SocketMessages.Identification(id))), "the identification arrived");
        return rig;
    }

    public string Counter(int c) => GameTypes.CounterName(Timer.timerType) + "," + c;

    /// <summary>Feeds one message as the socket thread would, then runs one frame.</summary>
    public void Feed(params string[] messages)
    {
        foreach (var m in messages) Timer.OnMessage(m);
        Host.Step();
    }

    public bool Red => Text.color == Timer.Red;

    public void Dispose()
    {
        Driver.Dispose();
        Server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
    }
}
