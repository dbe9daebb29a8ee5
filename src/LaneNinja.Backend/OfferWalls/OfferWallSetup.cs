/*
 * Checks the offer-wall limits at startup, registers the services that credit postbacks, and maps
 * the routes. Configure has to run before the application is built and Map after it, because Map
 * resolves the PostbackSecrets registered there and reads from it whether the demo walls are on.
 */
using Microsoft.AspNetCore.Builder;

namespace LaneNinja.Backend.OfferWalls;

/// <summary>The reward side of the service: the networks' postbacks, the ledger, and the local demo walls.</summary>
internal static class OfferWallSetup
{
    public static void Configure(WebApplicationBuilder builder, BackendSettings settings)
    {
        OfferWallSettings walls = settings.OfferWalls;
        if (walls.MaxAgeSeconds is < 60 or > 7 * 24 * 3600)
            throw new InvalidOperationException("OfferWalls:MaxAgeSeconds must be between 60 and a week.");
        // A larger credit could never be paid: CreditStore requires the balance to be at most
        // MaxBalance minus the points, which would be negative.
        if (walls.MaxPointsPerCredit is < 1 or > int.MaxValue)
            throw new InvalidOperationException("OfferWalls:MaxPointsPerCredit must be between 1 and 2147483647.");
        if (walls.OfferToro.MaxPointsPerOffer is < 1 or > int.MaxValue)
            throw new InvalidOperationException("OfferWalls:OfferToro:MaxPointsPerOffer must be between 1 and 2147483647.");
        // An explicit true or false wins; the environment is consulted only when the setting is
        // unset.
        bool demo = walls.DemoWalls ?? (settings.Embedded || builder.Environment.IsDevelopment());
        builder.Services.AddSingleton(walls);
        builder.Services.AddSingleton(new PostbackSecrets(walls, demo));
        builder.Services.AddSingleton<CreditStore>();
    }

    public static void Map(WebApplication app)
    {
        PostbackEndpoints.Map(app);
        PostbackSecrets secrets = app.Services.GetRequiredService<PostbackSecrets>();
        if (!secrets.DemoWalls) return;
        DemoWalls.Map(app);
        BackendSettings settings = app.Services.GetRequiredService<BackendSettings>();
        // Only an explicit DemoWalls = true leads here, since the default is off in this case.
        if (!settings.Embedded && !app.Environment.IsDevelopment())
            app.Logger.LogWarning("The local demo offer walls are on outside development: anyone reaching this service can credit demo points.");
    }
}
