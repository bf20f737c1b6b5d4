using Threemill.Server.Coins;
using Threemill.Server.Storage;
using Threemill.Server.Tree;

namespace Threemill.Server.Referrals;

/// <summary>The long-link builder, the address long links open, and the invite page; the referral coin operation.</summary>
public static class ReferralEndpoints
{
    public static IServiceCollection AddReferrals(this IServiceCollection services)
    {
        services.AddTables(ReferralTables.Schema, ReferralTables.PostgresSchema);
        services.AddSingleton<DeepLinks>();
        services.AddSingleton<ICoinOperation, ReferralOperation>();
        return services;
    }

    public static IEndpointRouteBuilder MapReferrals(this IEndpointRouteBuilder app)
    {
        app.MapGet("/" + ReferralWire.LongLink, (string? link, string? prefix, string? apn, string? ibi) =>
            DeepLinks.Build(link, prefix, apn, ibi) is { } built
                ? Results.Json(new Dictionary<string, string> { [ReferralWire.LongLinkMember] = built })
                : Results.Json(new { error = "a long link needs a link and a prefix (web addresses) and the Android and iOS app ids" },
                    statusCode: StatusCodes.Status400BadRequest));

        // A long link opens here with its invite link in ?link=; only a link of this service's own prefix leads on,
        // and only ever to this service's invite page.
        app.MapGet("/" + ReferralWire.InvitePage, (string? link, DeepLinks links) =>
            links.CodeOfLink(link) is { } code
                ? Results.Redirect("/" + ReferralWire.InvitePage + "/" + Uri.EscapeDataString(code))
                : InvitePage.Unknown());

        app.MapGet("/" + ReferralWire.InvitePage + "/{code}", async (string code, HttpContext context, TreeService tree, AdminRecord admin) =>
            ReferralWire.IsCode(code)
                && await tree.ReadStringAsync(["users", admin.UserId, AdminRecord.ReferralsKey, code], context.RequestAborted).ConfigureAwait(false) is { Length: > 0 }
                ? InvitePage.For(code)
                : InvitePage.Unknown());

        // An invite link itself is the link prefix followed by a code: opened in a browser, it is the invite page.
        // Every named address of the service is a literal route and wins over this one.
        app.MapGet("/{code}", (string code) => ReferralWire.IsCode(code)
            ? Results.Redirect("/" + ReferralWire.InvitePage + "/" + Uri.EscapeDataString(code))
            : Results.NotFound());
        return app;
    }
}
