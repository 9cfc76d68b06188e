/*
 * Lets HTTP code run without a network: SendAsync decodes the body as a URL-encoded form, queues
 * it with its address and returns what the Answer delegate gives. Until a test sets Answer, a post
 * gets a small JSON success body.
 */
using System.Collections.Concurrent;
using System.Net;

namespace Kestrix.Tests.Net;

/// <summary>An HTTP handler that records each form post and answers it from <see cref="Answer"/>; answering
/// with an exception stands for a transport error.</summary>
public sealed class FakeHttp : HttpMessageHandler
{
    public ConcurrentQueue<(string Url, Dictionary<string, string> Form)> Requests { get; } = new();

    public Func<string, Dictionary<string, string>, HttpResponseMessage> Answer { get; set; } = (_, _) => Json("""{"Status":true,"Message":"ok"}""");

    public static HttpResponseMessage Json(string body, HttpStatusCode status = HttpStatusCode.OK) =>
        new(status) { Content = new StringContent(body) };

    public (string Url, Dictionary<string, string> Form) Last => Requests.Last();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        // Splitting at the first equals sign keeps later ones in the value: "a=1=2&b" gives a as
        // "1=2" and b as empty text. A repeated key throws.
        var form = body.Split('&', StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split('=', 2))
            .ToDictionary(p => WebUtility.UrlDecode(p[0]), p => WebUtility.UrlDecode(p.Length > 1 ? p[1] : ""));
        var url = request.RequestUri?.ToString() ?? "";
        // Queued before answering, so a post whose answer throws can still be inspected.
        Requests.Enqueue((url, form));
        return Answer(url, form);
    }
}
