/*
 * Turns command-line arguments into one form POST to a server's admin endpoint and prints the
 * answer. The arguments are read in one pass: --url and --key take the argument after them, the
 * first bare word is the command, and name=value pairs become form fields. The command goes into
 * the path and the key into a header; the JSON answer supplies the printed message and the exit
 * code. Nothing is sent until the arguments and the address have passed their checks.
 */
using System.Text.Json;
using Kestrix.Server.Domain.ControlPanel;

namespace Kestrix.Server.Domain;

/// <summary>
/// The operator's command line: sends one command to a running server's admin endpoint.
/// <c>admin --url http://127.0.0.1:PORT/admin --key KEY COMMAND [name=value ...]</c>
/// </summary>
public static class OperatorCli
{
    /// <summary>Runs the command line; 0 when the server carried the command out, 1 when it refused, 2 on a usage or transport error.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, HttpClient? client = null)
    {
        string? url = null, key = null, command = null;
        var fields = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // The guard keeps the read of the next argument in range; an option in last place
                // falls through to the default case.
                case "--url" when i + 1 < args.Count:
                    url = args[++i];
                    break;
                case "--key" when i + 1 < args.Count:
                    key = args[++i];
                    break;
                default:
                    // Only the first word without "=" is the command. A pair splits at its first
                    // "=", so "message=a=b" gives the value "a=b", while "=x" has no name and is
                    // refused.
                    if (command is null && !args[i].Contains('='))
                        command = args[i];
                    else if (args[i].IndexOf('=') is > 0 and var at)
                        fields.Add(KeyValuePair.Create(args[i][..at], args[i][(at + 1)..]));
                    else
                    {
                        await output.WriteLineAsync($"Cannot read \"{args[i]}\"; arguments are name=value.");
                        return 2;
                    }
                    break;
            }
        }
        if (url is null || key is null || command is null)
        {
            await output.WriteLineAsync("Usage: admin --url http://127.0.0.1:PORT/admin --key KEY COMMAND [name=value ...]");
            foreach (var line in OperatorCommands.Usage)
                await output.WriteLineAsync("  " + line);
            return 2;
        }
        // Escaping keeps a slash or question mark in the command inside its one path segment.
        if (!Uri.TryCreate(url.TrimEnd('/') + "/" + Uri.EscapeDataString(command), UriKind.Absolute, out var address)
            || address.Scheme is not ("http" or "https"))
        {
            await output.WriteLineAsync($"\"{url}\" is not an http address.");
            return 2;
        }
        // A client passed in belongs to the caller and stays open; only one created here is
        // disposed at the end.
        var owned = client is null;
        client ??= new HttpClient();
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = new FormUrlEncodedContent(fields) };
            request.Headers.Add(EndpointMappings.AdminKeyHeader, key);
            using var response = await client.SendAsync(request);
            var body = await response.Content.ReadAsStringAsync();
            // These two are told apart before the body is parsed, as they concern the address or
            // key and not the command.
            if (response.StatusCode is System.Net.HttpStatusCode.NotFound or System.Net.HttpStatusCode.Unauthorized)
            {
                await output.WriteLineAsync(response.StatusCode == System.Net.HttpStatusCode.Unauthorized
                    ? "The admin key was refused."
                    : "No admin endpoint answers there (it answers only on loopback and only when an admin key is set).");
                return 2;
            }
            try
            {
                using var document = JsonDocument.Parse(body);
                var message = document.RootElement.TryGetProperty("Message", out var m) ? m.GetString() : body;
                await output.WriteLineAsync(message);
                // Only a JSON true counts as success; a missing Status or the text "true" gives 1.
                return document.RootElement.TryGetProperty("Status", out var s) && s.ValueKind == JsonValueKind.True ? 0 : 1;
            }
            catch (JsonException)
            {
                await output.WriteLineAsync($"Unexpected answer ({(int)response.StatusCode}).");
                return 2;
            }
        }
        catch (HttpRequestException ex)
        {
            await output.WriteLineAsync("The server cannot be reached: " + ex.Message);
            return 2;
        }
        finally
        {
            if (owned)
                client.Dispose();
        }
    }
}
