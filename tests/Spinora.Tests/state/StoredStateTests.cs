/*
 * Pins down the texts and records the game keeps: floats formatted whatever the locale, bet shares
 * under their preference keys, and user records parsed from JSON. The bet tests open a room or a
 * headless host before they touch Prefs, then act through placements, replies, a reset or a burst
 * and read the stored values back. The burst test also follows when those values reach the disk,
 * which depends on the host's frames.
 */
using System.Globalization;
using Spinora.Engine;

namespace Spinora.Tests.state;

public sealed class FloatTextTests
{
    /// <summary>
    /// 10/3 stops after seven significant digits, 3.333333. A leading zero is not one of them, so
    /// 5/9 keeps seven decimals and rounds up to 0.5555556.
    /// </summary>
    [Theory]
    [InlineData(10f / 3f, "3.333333")]
    [InlineData(5f / 9f, "0.5555556")]
    [InlineData(5f, "5")]
    [InlineData(0.5f, "0.5")]
    [InlineData(1234.5f, "1234.5")]
    [InlineData(-0.25f, "-0.25")]
    public void Floats_read_with_at_most_7_digits_and_a_decimal_point(float value, string expected)
    {
        // The culture is put back in the finally block, so a failed assertion cannot leave the
        // German one to later code.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // A locale with a decimal comma must not leak into the text.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, FloatText.Format(value));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }
}

[Collection("Engine")]
public sealed class StoredBetsTests
{
    [Fact]
    public void Key_texts_are_spelled_as_the_store_knows_them()
    {
        // What placements and replies write, read back by the texts the store holds them under.
        using var room = Spinora.Tests.table.Room.Open();
        room.Lay("17", 10);
        room.Lay("1st12", 12);
        Assert.Equal(10f, Prefs.GetFloat("betData17"));
        Assert.InRange(Prefs.GetFloat("betDataSidebets5"), 0.99f, 1.01f); // 12 over the dozen's 12 numbers
        // 17 lies outside the dozen 1 to 12, and its straight bet counts under betData, not here.
        Assert.Equal(0f, Prefs.GetFloat("betDataSidebets17"));
        Assert.False(Prefs.HasKey("betData37"));

        SceneRoulette.TakeBetsReply("1", "17:9978:360");
        Assert.Equal("360", Prefs.GetString("winAmountTemporary"));
        // This text does not split into outcome, balance and win, so it raises the offline flag.
        SceneRoulette.TakeBetsReply("1", "betting is closed");
        Assert.Equal(1, Prefs.GetInt("DisplayOffline"));
    }

    [Fact]
    public void The_bet_reset_zeroes_the_74_records_and_the_bets_text_and_leaves_no_00_record()
    {
        using var host = Host.CreateHeadless(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "spinora-bets-" + Guid.NewGuid().ToString("N")) });
        Prefs.SetString(PrefKeys.bets, "17,5,10;");
        Prefs.SetFloat(PrefKeys.betData(17), 5f);
        Prefs.SetFloat(PrefKeys.betDataSidebets(36), 10f);

        StoredBets.Reset();

        Assert.Equal("", Prefs.GetString(PrefKeys.bets));
        Assert.True(Prefs.HasKey(PrefKeys.bets));
        // Numbers 0 to 36 under two keys each make the 74 records. HasKey tells a stored zero from
        // a record that is missing.
        for (var n = 0; n <= 36; n++)
        {
            Assert.True(Prefs.HasKey(PrefKeys.betData(n)));
            Assert.Equal(0f, Prefs.GetFloat(PrefKeys.betData(n)));
            Assert.Equal(0f, Prefs.GetFloat(PrefKeys.betDataSidebets(n)));
        }
        Assert.False(Prefs.HasKey(PrefKeys.betData(37)));
        Assert.False(Prefs.HasKey(PrefKeys.betDataSidebets(37)));
    }

    [Fact]
    public void A_bet_sized_burst_stays_in_memory_until_the_frame_ends()
    {
        using var host = Host.CreateHeadless(new HostOptions { DataDir = Path.Combine(Path.GetTempPath(), "spinora-burst-" + Guid.NewGuid().ToString("N")) });
        // One frame ends before the count is taken, so the baseline does not include what start-up
        // left pending.
        host.Step();
        var writes = Prefs.DiskWrites;
        SettingsBurst.Run(1);
        SettingsBurst.Run(2);
        Assert.Equal(writes, Prefs.DiskWrites);
        host.Step();
        // The write may finish after the step returns, so the count is read only once it is done.
        Assert.True(Prefs.WaitForWrites());
        Assert.Equal(writes + 1, Prefs.DiskWrites);
        // 2 + 18 × 0.5 = 11 follows the second burst's argument: the later value wins, and both
        // bursts cost one write.
        Assert.Equal(2f + 18 * 0.5f, Prefs.GetFloat(PrefKeys.betData(18)));
    }
}

public sealed class ReplyRecordTests
{
    [Fact]
    public void The_user_record_is_filled_by_its_json_names()
    {
        var r = Json.FromJson<Response>("{\"data\":{\"id\":7,\"name\":\"Ann\",\"balance\":150,\"email\":\"ann@example.com\",\"email_verified_at\":\"2024-01-01\"},\"message\":\"ok\"}");
        Assert.NotNull(r);
        Assert.Equal("ok", r.message);
        Assert.Equal(7, r.data!.id);
        Assert.Equal("Ann", r.data.name);
        Assert.Equal(150, r.data.balance);
        Assert.Equal("ann@example.com", r.data.email);
        Assert.Equal("2024-01-01", r.data.email_verified_at!.ToString());
    }

    [Fact]
    public void An_absent_verification_time_reads_null()
    {
        var r = Json.FromJson<Response>("{\"data\":{\"id\":1,\"name\":\"B\",\"balance\":0,\"email\":\"b@x\"},\"message\":\"\"}");
        Assert.Null(r!.data!.email_verified_at);
    }
}
