using Kestrix.Server.Domain;
using Kestrix.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

// Operator commands against a running server: `dotnet run --project src/Kestrix.Server -- admin COMMAND name=value ...`.
var admin = args is ["admin", ..];
var serverArgs = admin ? [] : args;

// Standalone start: `dotnet run --project src/Kestrix.Server`. Settings come from appsettings.json beside the
// executable, then the environment (Kestrix__HubKey, Kestrix__Port, ...), then the command line (--Kestrix:Port=0).
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(serverArgs)
    .Build();

var settings = new ServerSettings();
configuration.GetSection(ServerSettings.SectionName).Bind(settings);

if (admin)
{
    // The admin address and key default to this server's own settings, so an operator on the same machine types
    // only the command; --url and --key still take precedence.
    var cli = args[1..].ToList();
    if (!cli.Contains("--url"))
        cli.InsertRange(0, ["--url", $"http://127.0.0.1:{settings.Port}{settings.NormalizedBasePath}/admin"]);
    if (!cli.Contains("--key") && !string.IsNullOrWhiteSpace(settings.Catalogue.AdminKey))
        cli.InsertRange(0, ["--key", settings.Catalogue.AdminKey]);
    return await OperatorCli.RunAsync(cli, Console.Out);
}

// Not disposed: the exit handlers may still fire while the process ends.
var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

// Files that roll at a size cap: the server's log never grows faster than a disk can take.
using var fileLog = string.IsNullOrWhiteSpace(settings.LogFolder) ? null : new RotatingFileLog(settings.LogFolder.Trim(), settings.LogFileBytes, settings.LogFiles);
KestrixServerHost host;
try
{
    host = await KestrixServerHost.StartAsync(settings, stop.Token, new ServerHostOptions
    {
        Clock = TimeProvider.System,
        ConfigureLogging = logging =>
        {
            logging.AddConfiguration(configuration.GetSection("Logging"));
            logging.AddSimpleConsole(o => o.SingleLine = true);
            if (fileLog is not null)
                logging.AddProvider(fileLog);
        },
    });
}
catch (ServerSettingsException ex)
{
    Console.Error.WriteLine(ex.Message);
    return 2;
}

Console.WriteLine($"Kestrix server: {host.ServerAddress} (port {host.Port}). Press Ctrl+C to stop.");
try
{
    await Task.Delay(Timeout.Infinite, stop.Token);
}
catch (OperationCanceledException)
{
}
await host.DisposeAsync();
return 0;
