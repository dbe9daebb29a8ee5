using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LaneNinja.Bench;

/// <summary>
/// The ceiling the backend is measured against: Kestrel with one minimal-API endpoint and nothing else, in a
/// process of its own like each instance. Prints the port it listens on, then serves until killed.
/// </summary>
public static class BareEndpoint
{
    public const string Command = "bare-endpoint";

    public static int Run()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        WebApplication app = builder.Build();
        app.MapGet("/", () => Results.Text("ok"));
        app.Start();
        Console.WriteLine("Listening on " + app.Urls.First());
        app.WaitForShutdown();
        return 0;
    }
}
