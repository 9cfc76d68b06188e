/*
 * Checks where a reported message ends up under different reporter settings. With a complete bot
 * configuration the request is caught by an in-memory HTTP handler and compared literally;
 * otherwise it travels over loopback to a test server, whose report log is then read back. The
 * last test drives that log to its limits on blank text, length and reports per minute.
 */
using System.Net;
using Kestrix.Engine;
using Kestrix.Engine.Testing;
using Kestrix.Social;

namespace Kestrix.Integration.Tests;

/// <summary>The message reporter: the bot API's request shape, and the development server's report log without one.</summary>
public class ReporterLoopbackTests
{
    /// <summary>
    /// The log check splits this at the colon, so the value needs a colon with text after it.
    /// </summary>
    private const string Token = "1234567890:ABCdefGHIjklMNOpqrSTUvwxYZ0123456789";

    private sealed class StandInBotApi : HttpMessageHandler
    {
        public List<(Uri Uri, string Body)> Requests { get; } = [];
        public HttpStatusCode Status { get; set; } = HttpStatusCode.OK;

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The body is read to a string here so that the test can compare it once the call is
            // over.
            Requests.Add((request.RequestUri!, await request.Content!.ReadAsStringAsync(cancellationToken)));
            // The body says ok whatever Status is, so in the 401 case the status code alone has to
            // make SendMessage return false.
            return new HttpResponseMessage(Status) { Content = new StringContent("{\"ok\":true}") };
        }
    }

    [Fact]
    public async Task With_a_token_and_a_chat_the_text_goes_to_the_bot_api_and_the_token_never_reaches_the_log()
    {
        var logs = new MemoryLogSink();
        var capture = Log.Capture(logs);
        try
        {
            var api = new StandInBotApi();
            // Requests through this HttpClient end in the handler whatever their address, so the
            // Assert.Single below also rules out an extra one to the fallback address.
            var bot = new TelegramBot(new HttpClient(api), new ReporterConfig
            {
                Enabled = true, BotToken = Token, ChatId = "1234567890", ApiAddress = "https://bot.example", FallbackAddress = "http://127.0.0.1:1/api/report",
            });
            Assert.True(bot.UsesBot);
            Assert.True(await bot.SendMessage("Table 42 is stuck"));
            var (uri, body) = Assert.Single(api.Requests);
            Assert.Equal($"https://bot.example/bot{Token}/sendMessage", uri.ToString());
            // Form encoding turns spaces into plus signs; the comparison also fixes the field
            // order.
            Assert.Equal("chat_id=1234567890&text=Table+42+is+stuck", body);

            api.Status = HttpStatusCode.Unauthorized;
            Assert.False(await bot.SendMessage("again"));
            Assert.Contains(logs.Lines, l => l.Contains(TelegramBot.Sent));
            Assert.Contains(logs.Lines, l => l.Contains("Error: the server answered 401"));
            // The part after the colon is searched for separately, because a log line could leak
            // it without the whole token.
            Assert.DoesNotContain(logs.Lines, l => l.Contains(Token) || l.Contains(Token.Split(':')[1]));
        }
        finally { capture.Dispose(); }
    }

    /// <summary>
    /// The cases each spoil one setting: reporter disabled, token empty, chat empty, token
    /// malformed.
    /// </summary>
    [Theory]
    [InlineData(false, Token, "1234567890")]
    [InlineData(true, "", "1234567890")]
    [InlineData(true, Token, "")]
    [InlineData(true, "not-a-token", "1234567890")]
    public async Task Without_a_usable_bot_the_text_reaches_the_servers_report_log(bool enabled, string token, string chat)
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        var bot = new TelegramBot(new HttpClient(), new ReporterConfig
        {
            Enabled = enabled, BotToken = token, ChatId = chat, ApiAddress = "https://bot.example", FallbackAddress = server.Address + "/api/report",
        });
        Assert.False(bot.UsesBot);
        Assert.True(await bot.SendMessage("The dice froze at table 7"));
        // SendMessage returning true is not enough; the operator's listing shows that the text was
        // stored.
        var listed = server.Host.Domain.Operator.Run("messages", new Dictionary<string, string?>());
        Assert.Contains("The dice froze at table 7", listed.Message);
    }

    [Fact]
    public async Task The_report_log_takes_a_few_reports_a_minute_and_refuses_empty_and_long_ones()
    {
        await using var server = await TestServer.StartAsync(catalogue: true);
        var bot = new TelegramBot(new HttpClient(), new ReporterConfig { FallbackAddress = server.Address + "/api/report" });
        Assert.False(await bot.SendMessage("   "));
        using var http = new HttpClient();
        // Posted without the bot to get at the response text. One character above MaxText, 4097
        // going by the message, is the shortest length refused.
        var tooLong = await http.PostAsync(server.Address + "/api/report",
            new FormUrlEncodedContent([new("text", new string('x', Server.Domain.Information.ReportLog.MaxText + 1))]));
        Assert.Contains("at most 4096", await tooLong.Content.ReadAsStringAsync());
        // The full allowance must still be accepted here, which shows that the blank and the
        // overlong report used none of it.
        for (var i = 0; i < Server.Domain.Information.ReportLog.PerMinute; i++)
            Assert.True(await bot.SendMessage("report " + i));
        Assert.False(await bot.SendMessage("one too many"));
        // The stored count equals the allowance, so none of the refused reports was kept.
        Assert.Equal(Server.Domain.Information.ReportLog.PerMinute, server.Host.Domain.Reports.Newest(100).Count);
    }
}
