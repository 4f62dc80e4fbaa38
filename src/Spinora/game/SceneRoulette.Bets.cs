using System.Collections;
using System.Globalization;
using Spinora.Engine;
using Spinora.Rules;

namespace Spinora;

// The bets request: the stored bets go to the server when the spin starts (manual rooms) or when the timer asks
// (timed rooms); the reply's outcome, balance and win are stored for the wheel and the result.
public sealed partial class SceneRoulette
{
    public void SendServerData()
    {
        if (Prefs.GetString(PrefKeys.bets) != "") StartCoroutine(PostRequestBets(Endpoints.Spin));
        if (IsManual) OnButtonRoll();
    }

    /// <summary>The six fields of the stored bets, in the order the server reads them.</summary>
    public static HttpForm BetsForm(string gameType)
    {
        var form = new HttpForm();
        form.AddField("customer_id", Prefs.GetInt(PrefKeys.id));
        form.AddField("total_bet", ResultManager.totalBet.ToString("F2", CultureInfo.InvariantCulture));
        form.AddField("game_type", gameType);
        form.AddField("bets", Prefs.GetString(PrefKeys.bets));
        form.AddField("bets_key_values", BetRecords.Summary(sidebets: false));
        form.AddField("bets_key_values_sidebets", BetRecords.Summary(sidebets: true));
        return form;
    }

    public IEnumerator PostRequestBets(string url)
    {
        var game = Prefs.GetString(PrefKeys.gameType);
        var body = "";
        yield return ServerRequest.Send(url, BetsForm(game), ServerRequest.Received, r => body = r.text ?? "", maxReplyBytes: ServerRequest.ShortReplyBytes);
        TakeBetsReply(game, body);
    }

    /// <summary>The reply: a manual room's "outcome:balance:win", a timed room's game record id.</summary>
    public static void TakeBetsReply(string gameType, string body)
    {
        if (GameTypes.IsManual(gameType))
        {
            var f = body.Split(':');
            // A refusal text or the empty body of a failed request has no figures to store.
            if (f.Length < 3)
            {
                Offline.ReturnToLogin();
                return;
            }
            Prefs.SetString(PrefKeys.balance, f[1]);
            Log.Info("SceneRoulette balance " + Prefs.GetString(PrefKeys.balance));
            Prefs.SetString(PrefKeys.winAmountTemporary, f[2]);
            Prefs.SetString(PrefKeys.winAmount, f[2]);
            body = f[0];
        }
        if (!int.TryParse(body, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            Offline.ReturnToLogin();
            return;
        }
        if (GameTypes.IsManual(gameType))
        {
            Prefs.SetInt(PrefKeys.outcome, number);
            if (Prefs.GetInt(PrefKeys.outcome) < 0) Offline.ReturnToLogin();
        }
        else Prefs.SetString(PrefKeys.GameplayHistoryId, body);
    }

    public void SetOutcome(int num)
    {
        Prefs.SetInt(PrefKeys.outcome, num);
        ChangeUI();
    }
}
