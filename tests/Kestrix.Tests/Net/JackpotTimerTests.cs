/*
 * Tests the jackpot countdown with its wall clock frozen at Now. The clock only turns a claim time
 * into seconds left; the counting itself follows the app's time, which the tests move with
 * Advance. Answers to getjackpotclaimtime set a new countdown, and the label and spin button show
 * its state.
 */
using Kestrix.Engine;
using Kestrix.Engine.UI;
using Kestrix.Protocol;
using Kestrix.Tests.App;
using JackpotTimer = Kestrix.Net.Timer;

namespace Kestrix.Tests.Net;

public class JackpotTimerTests
{
    private static readonly DateTime Now = new(2025, 6, 1, 10, 0, 0, DateTimeKind.Utc);

    private static JackpotTimer Add(RpcFixture rpc)
    {
        var node = rpc.App.Driver.AddCanvas("Jackpot");
        var timer = new JackpotTimer
        {
            TxtTimer = node.AddChild(new Node("TxtTimer")).AddComponent<Label>(),
            BtnSpin = node.AddChild(new Node("BtnSpin")).AddComponent<Button>(),
            UtcNow = () => Now,
        };
        node.AddComponent(timer);
        return timer;
    }

    [Fact]
    public void Counts_down_to_the_claim_time_and_then_offers_the_claim()
    {
        using var rpc = new RpcFixture();
        var timer = Add(rpc);
        Assert.False(timer.BtnSpin.Interactable);
        rpc.Net.Frame();
        Assert.Equal("Claim Now!", timer.TxtTimer.Text);
        Assert.True(timer.BtnSpin.Interactable);
        // The claim time is asked for about one second after the start: nothing has been sent at
        // 0.9 seconds, and one request at 1.1.
        rpc.Net.Advance(0.9);
        Assert.Empty(rpc.SentRpc());
        rpc.Net.Advance(0.2);
        Assert.Equal("""{"UserId":"u-17","Guid":"acct-key-guid"}""", Assert.Single(rpc.SentRpc()).GetProperty("Data").GetRawText());

        rpc.Answer("getjackpotclaimtime", new JackpotTimeModel { ClaimTime = Now.AddDays(1).AddHours(2).AddMinutes(3).AddSeconds(4) });
        // Days are folded into the hours: one day and two hours read as 26h. Five seconds later
        // 03m:04s has become 02m:59s.
        Assert.Equal("26h:03m:04s", timer.TxtTimer.Text);
        Assert.False(timer.BtnSpin.Interactable);
        rpc.Net.Advance(5);
        Assert.Equal("26h:02m:59s", timer.TxtTimer.Text);

        rpc.Answer("getjackpotclaimtime", new JackpotTimeModel { ClaimTime = Now.AddSeconds(2) });
        // Running 0.1 seconds past the end must leave SecondsLeft at 0, not below it.
        rpc.Net.Advance(2.1);
        Assert.Equal("Claim Now!", timer.TxtTimer.Text);
        Assert.True(timer.BtnSpin.Interactable);
        Assert.Equal(0, timer.SecondsLeft);
    }

    [Fact]
    public void A_claim_time_in_the_past_reads_claim_now_and_an_inactive_countdown_keeps_its_time()
    {
        using var rpc = new RpcFixture();
        var timer = Add(rpc);
        rpc.Answer("getjackpotclaimtime", new JackpotTimeModel { ClaimTime = Now.AddMinutes(-5) });
        Assert.Equal("Claim Now!", timer.TxtTimer.Text);

        rpc.Answer("getjackpotclaimtime", new JackpotTimeModel { ClaimTime = Now.AddMinutes(10) });
        timer.Node.SetActive(false);
        // While the node is inactive, neither this one-minute answer nor the 30 seconds that
        // follow may touch the countdown, so it still reads ten minutes once active again.
        rpc.Answer("getjackpotclaimtime", new JackpotTimeModel { ClaimTime = Now.AddMinutes(1) });
        rpc.Net.Advance(30);
        timer.Node.SetActive(true);
        rpc.Net.Frame();
        Assert.Equal("00h:10m:00s", timer.TxtTimer.Text);
    }
}
