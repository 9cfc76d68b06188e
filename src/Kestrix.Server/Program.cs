using Kestrix.Server.Hosting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

// Standalone start: `dotnet run --project src/Kestrix.Server`. Settings come from appsettings.json beside the
// executable, then the environment (Kestrix__HubKey, Kestrix__Port, ...), then the command line (--Kestrix:Port=0).
var configuration = new ConfigurationBuilder()
    .SetBasePath(AppContext.BaseDirectory)
    .AddJsonFile("appsettings.json", optional: true)
    .AddEnvironmentVariables()
    .AddCommandLine(args)
    .Build();

var settings = new ServerSettings();
configuration.GetSection(ServerSettings.SectionName).Bind(settings);

// Not disposed: the exit handlers may still fire while the process ends.
var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Cancel();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

KestrixServerHost host;
try
{
    host = await KestrixServerHost.StartAsync(settings, stop.Token, new ServerHostOptions
    {
        ConfigureLogging = logging =>
        {
            logging.AddConfiguration(configuration.GetSection("Logging"));
            logging.AddSimpleConsole(o => o.SingleLine = true);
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
