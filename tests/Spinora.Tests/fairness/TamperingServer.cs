using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Spinora.Engine.Tests.Net;
using Spinora.Rules;
using Spinora.Server;

namespace Spinora.Tests;

/// <summary>The ways a dishonest server could lie, each done once.</summary>
public enum Lie
{
    /// <summary>A manual bets reply names another number than the one drawn.</summary>
    ManualOutcome,
    /// <summary>A rotation reveals another seed than the one committed to.</summary>
    ManualSeed,
    /// <summary>A cycle's proof names another number than its seed gives.</summary>
    ChainOutcome,
    /// <summary>A cycle's proof carries another seed, with the number that seed would give.</summary>
    ChainSeed,
    /// <summary>From one cycle on, the index asked for is passed over: the proof of the next one comes instead.</summary>
    ChainSkip,
    /// <summary>As above, with the index in the reply set to the one asked for.</summary>
    ChainSkipRelabelled,
}

/// <summary>
/// A real HTTP server in front of the real game server that passes every request on and tells one lie: at the
/// <c>at</c>-th bets reply, rotation or drawn cycle proof (counting from 1), as <see cref="Lie"/> says.
/// </summary>
public sealed class TamperingServer : IAsyncDisposable
{
    readonly LoopbackServer _front;
    readonly SpinoraServer _real;
    readonly Lie _lie;
    readonly int _at;
    int _count;
    long _skipFrom = -1;

    public int Port { get; }

    /// <summary>The chain index (or manual nonce place) the lie was told at; -1 until then.</summary>
    public long ToldAt { get; private set; } = -1;

    TamperingServer(LoopbackServer front, SpinoraServer real, Lie lie, int at)
    {
        _front = front;
        _real = real;
        _lie = lie;
        _at = at;
        Port = int.Parse(front.BaseUrl[(front.BaseUrl.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture);
    }

    public static async Task<TamperingServer> StartAsync(SpinoraServer real, Lie lie, int at)
    {
        TamperingServer? self = null;
        var front = await LoopbackServer.StartAsync(app => app.Run(context => self!.PassOnAsync(context)));
        self = new TamperingServer(front, real, lie, at);
        return self;
    }

    async Task PassOnAsync(HttpContext context)
    {
        string path = context.Request.Path.Value ?? "";
        string query = context.Request.QueryString.Value ?? "";
        if (_lie is Tests.Lie.ChainSkip or Tests.Lie.ChainSkipRelabelled && path.EndsWith("/fairness/game", StringComparison.Ordinal))
            query = ShiftRound(query);
        int port = path is "/roulette/outcome/spin" or "/users/login" ? _real.GamePort : _real.WebPort;
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), $"http://127.0.0.1:{port}{path}{query}");
        if (context.Request.HasFormContentType)
        {
            var form = await context.Request.ReadFormAsync();
            request.Content = new FormUrlEncodedContent(form.SelectMany(f => f.Value.Select(v => new KeyValuePair<string, string>(f.Key, v ?? ""))));
        }
        using var response = await FairDriver.Http.SendAsync(request);
        string body = await response.Content.ReadAsStringAsync();
        if (response.IsSuccessStatusCode) body = Tell(path, body);
        context.Response.StatusCode = (int)response.StatusCode;
        context.Response.ContentType = response.Content.Headers.ContentType?.ToString();
        await context.Response.WriteAsync(body);
    }

    // Once skipping has begun, every round asked for is answered with the one after it.
    string ShiftRound(string query)
    {
        var parts = Microsoft.AspNetCore.WebUtilities.QueryHelpers.ParseQuery(query);
        if (!parts.TryGetValue("round", out var r) || !long.TryParse(r, CultureInfo.InvariantCulture, out long round)) return query;
        if (_skipFrom < 0 || round < _skipFrom) return query;
        return query.Replace("round=" + round, "round=" + (round + 1), StringComparison.Ordinal);
    }

    string Tell(string path, string body)
    {
        lock (this)
        {
            switch (_lie)
            {
                case Tests.Lie.ManualOutcome when path == "/roulette/outcome/spin":
                {
                    if (++_count != _at) return body;
                    var fields = body.Split(':');
                    int n = int.Parse(fields[0], CultureInfo.InvariantCulture);
                    fields[0] = ((n + 1) % 37).ToString(CultureInfo.InvariantCulture);
                    ToldAt = _count;
                    return string.Join(':', fields);
                }
                case Tests.Lie.ManualSeed when path.EndsWith("/fairness/rotate", StringComparison.Ordinal):
                {
                    if (++_count != _at) return body;
                    var json = JsonNode.Parse(body)!;
                    json["revealed"] = Flip(json["revealed"]!.GetValue<string>());
                    ToldAt = _count;
                    return json.ToJsonString();
                }
                case Tests.Lie.ChainOutcome or Tests.Lie.ChainSeed or Tests.Lie.ChainSkip or Tests.Lie.ChainSkipRelabelled
                    when path.EndsWith("/fairness/game", StringComparison.Ordinal):
                {
                    var json = JsonNode.Parse(body)!;
                    if (json["kind"]?.GetValue<string>() != "chain" || json["voided"]!.GetValue<bool>()) return body;
                    long round = json["round"]!.GetValue<long>();
                    if (_lie is Tests.Lie.ChainSkipRelabelled && _skipFrom >= 0 && round > _skipFrom)
                    {
                        json["round"] = round - 1;
                        return json.ToJsonString();
                    }
                    if (_skipFrom >= 0 || ToldAt >= 0 || ++_count != _at) return body;
                    ToldAt = round;
                    switch (_lie)
                    {
                        case Tests.Lie.ChainOutcome:
                            json["number"] = (json["number"]!.GetValue<int>() + 1) % 37;
                            break;
                        case Tests.Lie.ChainSeed:
                            string seed = Flip(json["seed"]!.GetValue<string>());
                            Fairness.TryParseHex(seed, out var bytes);
                            json["seed"] = seed;
                            json["previous"] = Fairness.Hex(Fairness.Hash(bytes));
                            json["number"] = Fairness.ChainNumber(bytes, json["room"]!.GetValue<string>(), round, 37);
                            break;
                        default:
                            // This reply is honest; from the next index on, each is the one after.
                            _skipFrom = round + 1;
                            break;
                    }
                    return json.ToJsonString();
                }
                default:
                    return body;
            }
        }
    }

    static string Flip(string hex) => (hex[0] == '0' ? '1' : '0') + hex[1..];

    public async ValueTask DisposeAsync() => await _front.DisposeAsync();
}
