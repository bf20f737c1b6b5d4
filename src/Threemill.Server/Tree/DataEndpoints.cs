/*
 * Serves tree nodes over HTTP and registers the services behind them. Each handler first turns the
 * raw request target into a key path and works out who is calling, then asks DataRules whether
 * that caller may act on that path; writes must also pass PlayerWrites before the tree changes.
 * Refusals are thrown as ClientError, while successful answers leave as raw JSON text. The
 * handlers keep no state of their own: the tree, the rules and the write checks are singletons
 * handed in per request.
 */
using Microsoft.AspNetCore.Http.Features;
using Threemill.Server.Accounts;
using Threemill.Server.Hosting;
using Threemill.Server.Settings;
using Threemill.Server.Storage;

namespace Threemill.Server.Tree;

/// <summary>
/// The cloud database over HTTP: GET /db/{path}.json reads a node's raw JSON ("null" when absent), PUT sets it,
/// PUT ?ifAbsent=true writes only a node that does not exist yet (409 otherwise).
/// POST ?op=increment adds to an integer node. Keys in the path are percent-decoded exactly once.
/// </summary>
public static class DataEndpoints
{
    public static IServiceCollection AddData(this IServiceCollection services)
    {
        services.AddTables(TreeTables.Schema, TreeTables.PostgresSchema);
        services.AddSingleton<ITreeStore, SqliteTreeStore>();
        // The PostgreSQL branch names its constructor arguments and passes no ITreeStore; the
        // other lets the container pick and fill the constructor.
        services.AddSingleton(s => s.GetRequiredService<ServiceOptions>().Data.UsesPostgres
            ? new TreeService(s.GetRequiredService<Database>(), s.GetRequiredService<ServiceOptions>(), s.GetRequiredService<TimeProvider>(), s.GetRequiredService<ILogger<TreeService>>())
            : ActivatorUtilities.CreateInstance<TreeService>(s));
        services.AddSingleton<AdminRecord>();
        services.AddSingleton<DataRules>();
        // PostgresLimits is asked for with GetService, so where none is registered PlayerWrites
        // receives null instead of startup failing.
        services.AddSingleton(s => new PlayerWrites(s.GetRequiredService<ServiceOptions>(), s.GetRequiredService<TreeService>(),
            s.GetRequiredService<TimeProvider>(), s.GetService<PostgresLimits>()));
        return services;
    }

    public static IEndpointRouteBuilder MapData(this IEndpointRouteBuilder app)
    {
        // The catch-all only routes the request: the handlers ignore its decoded value and parse
        // the raw target themselves.
        const string route = "/" + DbWire.Prefix + "{**path}";
        app.MapGet(route, Get);
        app.MapPut(route, Put);
        app.MapPost(route, Post);
        return app;
    }

    private static async Task<IResult> Get(HttpContext context, TreeService tree, DataRules rules, AdminRecord admin)
    {
        var path = ParsePath(context, tree.Limits);
        var caller = CallerOf(context, allowAnonymous: DataRules.IsPublic(path));
        switch (rules.CanRead(caller, path))
        {
            case ReadAccess.Allowed:
                return Json(await tree.ReadAsync(path, context.RequestAborted).ConfigureAwait(false));
            case ReadAccess.CoinValueOnly:
                // The requested path is not read here. The answer is built from the
                // administrator's record, and since the value is already JSON it is joined in as
                // it stands: a stored 5 gives {"coinvalue":5}.
                var coinValue = await tree.ReadAsync(["users", admin.UserId, "coinvalue"], context.RequestAborted).ConfigureAwait(false);
                return Json(coinValue is null ? null : "{\"coinvalue\":" + coinValue + "}");
            default:
                throw ClientError.Forbidden();
        }
    }

    private static async Task<IResult> Put(HttpContext context, TreeService tree, DataRules rules, PlayerWrites writes)
    {
        var path = ParsePath(context, tree.Limits);
        var caller = CallerOf(context, allowAnonymous: false);
        // The caller must be known before the body is read, because the size limit depends on it;
        // a request without valid sign-in is refused before this.
        var body = await Bodies.ReadAsync(context.Request, writes.MaxBodyBytes(caller)).ConfigureAwait(false);
        // The value may only use the depth its path leaves over: with a MaxDepth of 10, a path of
        // two keys leaves 8 levels.
        var value = TreeValue.Parse(body, tree.Limits.MaxDepth - path.Count, tree.Limits.MaxKeyBytes);
        var ifAbsent = context.Request.Query[DbWire.IfAbsent] == "true";
        if (rules.WriteRefusal(caller, path, value, ifAbsent) is { } refusal)
        {
            throw new ClientError(StatusCodes.Status403Forbidden, refusal);
        }
        await writes.CheckAsync(caller, path, value, context.RequestAborted).ConfigureAwait(false);
        if (ifAbsent)
        {
            // A null value gets the 409 without the tree being asked. Otherwise the tree's own
            // result decides, so there is no separate existence check here that another write
            // could slip behind.
            if (value is null || !await tree.WriteIfAbsentAsync(path, value).ConfigureAwait(false))
            {
                throw ClientError.Conflict("the node already exists");
            }
            return Json(await tree.ReadAsync(path).ConfigureAwait(false));
        }
        await tree.WriteAsync(path, value).ConfigureAwait(false);
        return Json(await tree.ReadAsync(path).ConfigureAwait(false));
    }

    private static async Task<IResult> Post(HttpContext context, TreeService tree, DataRules rules, PlayerWrites writes)
    {
        var path = ParsePath(context, tree.Limits);
        if (context.Request.Query[DbWire.Op] != DbWire.Increment)
        {
            throw ClientError.BadRequest("POST needs ?op=increment");
        }
        var caller = CallerOf(context, allowAnonymous: false);
        // The root is ruled out first, so CanIncrement is never called from here with an empty
        // path.
        if (path.Count == 0 || !rules.CanIncrement(caller, path))
        {
            throw DataRules.HoldsBalance(path) ? new ClientError(StatusCodes.Status403Forbidden, DataRules.BalanceRefusal) : ClientError.Forbidden();
        }
        await writes.CheckIncrementAsync(caller, path, context.RequestAborted).ConfigureAwait(false);
        var body = await Bodies.ReadAsync(context.Request, writes.MaxBodyBytes(caller)).ConfigureAwait(false);
        var request = Bodies.Deserialize<IncrementRequest>(body);
        // A missing or null "by" is refused; zero passes this check.
        if (request.By is not { } by)
        {
            throw ClientError.BadRequest("the body needs an integer \"by\"");
        }
        // The pattern does not match null, so the key may be left out, but an empty one is
        // refused.
        if (request.Key is { Length: 0 or > IncrementRequest.MaxKeyLength })
        {
            throw ClientError.BadRequest("\"key\" must be 1 to 200 characters long");
        }
        var result = await tree.IncrementAsync(path, by, caller.Scope, request.Key).ConfigureAwait(false);
        // The invariant culture keeps the number valid JSON whatever the server's locale uses as a
        // minus sign.
        return Json(result.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static IResult Json(string? raw) => Results.Text(raw ?? "null", "application/json");

    private static Caller CallerOf(HttpContext context, bool allowAnonymous)
    {
        if (context.User.IsInRole(TokenAuthentication.OperatorRole))
        {
            return Caller.Operator;
        }
        if (context.User.UserId() is { } uid)
        {
            return new Caller(uid, false);
        }
        // A public node reads the same for everyone: a stale token or a wrong key is no reason to hide it.
        if (allowAnonymous)
        {
            return Caller.Anonymous;
        }
        // Reached only when no identity was established, so a key header that is present did not
        // authenticate. It is tested before other credentials so that the message names the key.
        if (context.Request.Headers.ContainsKey(TokenAuthentication.AdminKeyHeader))
        {
            throw ClientError.Unauthorized("wrong administrator key");
        }
        if (TokenAuthentication.PresentedCredentials(context.Request))
        {
            throw ClientError.Unauthorized("the session has expired or was signed out; sign in again");
        }
        throw ClientError.Unauthorized("sign-in required");
    }

    /// <summary>Splits "/db/users/abc.json" into ["users", "abc"]; "/db/.json" is the root.</summary>
    internal static IReadOnlyList<string> ParsePath(HttpContext context, DataOptions limits)
    {
        // Path.Value has already been decoded once, so unescaping it again would turn %2541 into
        // "A" instead of "%41"; it serves only when no raw target is available.
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        // A request target may carry scheme and host. The slash test comes first because on Unix a
        // plain "/..." path also parses as an absolute file URI.
        if (!raw.StartsWith('/') && Uri.TryCreate(raw, UriKind.Absolute, out var absolute))
        {
            raw = absolute.AbsolutePath;
        }
        // Cut before the suffix test, or "/db/a.json?op=increment" would not end in ".json".
        var query = raw.IndexOfAny(['?', '#']);
        if (query >= 0)
        {
            raw = raw[..query];
        }
        const string prefix = "/" + DbWire.Prefix;
        const string suffix = DbWire.Suffix;
        if (!raw.StartsWith(prefix, StringComparison.Ordinal) || !raw.EndsWith(suffix, StringComparison.Ordinal))
        {
            throw ClientError.BadRequest("a database path looks like /db/users/{id}.json");
        }
        var inner = raw[prefix.Length..^suffix.Length];
        if (inner.Length == 0)
        {
            return [];
        }
        var segments = inner.Split('/');
        if (segments.Length > limits.MaxDepth)
        {
            throw ClientError.BadRequest($"a path may have at most {limits.MaxDepth} keys");
        }
        var path = new string[segments.Length];
        // Decoding after the split keeps an escaped slash inside its key: "a%2Fb" is one key,
        // "a/b". The check sees the decoded form, including the empty key that a doubled slash
        // produces.
        for (var i = 0; i < segments.Length; i++)
        {
            path[i] = Uri.UnescapeDataString(segments[i]);
            TreeKeys.Check(path[i], limits.MaxKeyBytes);
        }
        return path;
    }
}
