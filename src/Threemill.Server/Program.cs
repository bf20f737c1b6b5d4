/*
 * Starts the server by handing the arguments to ServiceHost, and holds the two lists that put its
 * features together. AddServices registers them on the builder, and MapEndpoints attaches their
 * routes to the finished application. Registration has to come first, because the service
 * container can't be added to once the application is built.
 */
using Threemill.Server;
using Threemill.Server.Accounts;
using Threemill.Server.Ads;
using Threemill.Server.Cluster;
using Threemill.Server.Coins;
using Threemill.Server.Mail;
using Threemill.Server.Operator;
using Threemill.Server.Ratings;
using Threemill.Server.Redeem;
using Threemill.Server.Referrals;
using Threemill.Server.Rooms;
using Threemill.Server.Settings;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

// The awaited result becomes the exit code of the process.
return await ServiceHost.RunAsync(args);

public partial class Program
{
    internal static void AddServices(WebApplicationBuilder builder)
    {
        // Get returns null when the configuration holds nothing to bind, and the defaults of
        // ServiceOptions then apply to the registrations below.
        var options = builder.Configuration.Get<ServiceOptions>() ?? new ServiceOptions();
        builder.Services.AddPostgres(options);
        builder.Services.AddMetrics(options);
        builder.Services.AddStorage();
        builder.Services.AddData();
        builder.Services.AddMail(options);
        builder.Services.AddAccounts();
        builder.Services.AddCoins(builder.Configuration);
        builder.Services.AddRatings(builder.Configuration);
        builder.Services.AddReferrals();
        builder.Services.AddRedeem();
        builder.Services.AddRooms(builder.Configuration);
        builder.AddCluster(options);
        builder.Services.AddAds();
        builder.Services.AddOperatorConsole(options);
    }

    internal static void MapEndpoints(WebApplication app)
    {
        app.MapSettings();
        app.MapAccounts();
        app.MapData();
        app.MapCoins();
        Threemill.Server.Matches.MatchEndpoints.MapMatches(app);
        Threemill.Server.Matches.ReplayPage.MapReplays(app);
        app.MapRatings();
        app.MapReferrals();
        app.MapRedeem();
        app.MapRooms();
        app.MapAds();
        app.MapOutbox();
        app.MapOperatorConsole();
    }
}
