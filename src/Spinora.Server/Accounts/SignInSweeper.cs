using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Spinora.Server.Accounts;

/// <summary>Ends lapsed sign-ins now and then, so their memory and their forgotten sockets go even if nobody asks about them.</summary>
internal sealed class SignInSweeper(SignIns signIns, ServerOptions options, TimeProvider clock, ILogger<SignInSweeper> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var period = TimeSpan.FromSeconds(Math.Clamp(options.SignInGraceSeconds / 4, 0.05, 30));
        using var timer = new PeriodicTimer(period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                int ended = await signIns.SweepAsync();
                if (ended > 0) log.LogInformation("{Count} sign-ins lapsed", ended);
            }
        }
        catch (OperationCanceledException) { }
    }
}
