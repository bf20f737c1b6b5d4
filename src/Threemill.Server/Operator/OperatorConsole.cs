using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Mvc.ApplicationParts;
using Threemill.Server.Accounts;
using Threemill.Server.Settings;

namespace Threemill.Server.Operator;

/// <summary>
/// The operator's console: server-rendered pages under /operator, for whoever holds the administrator key. Signing
/// in with the key gives a cookie session (for /operator only, same-site, expiring after a spell without use); every
/// page but the sign-in page needs it, and every form carries an antiforgery token. The pages change nothing
/// themselves: each action calls the core service the operator's commands and the /admin endpoints call.
/// </summary>
public static class OperatorConsole
{
    public const string Path = "/operator";
    public const string CookieScheme = "ThreemillOperator";
    public const string Policy = "operator-console";

    public static IServiceCollection AddOperatorConsole(this IServiceCollection services, ServiceOptions options)
    {
        services.AddSingleton<OperatorChanges>();
        services.AddSingleton<PlayerDirectory>();
        services.AddSingleton<OperatorWrites>();
        // Session cookies and form tokens are sealed with keys held in memory only: nothing secret is written to
        // disk, and a restart simply asks the operator to sign in again.
        services.AddSingleton<IDataProtectionProvider, EphemeralDataProtectionProvider>();
        // The framework's own key ring, which it opens at start whether anything uses it or not, is kept in memory
        // too: left to itself it would write an unencrypted key into the home folder at every start.
        services.AddDataProtection().AddKeyManagementOptions(o => o.XmlRepository = new MemoryKeyRing());
        // Its warning at every start that the new key "may be persisted to storage in unencrypted form" speaks of
        // that memory, so only its errors are kept.
        services.Configure<LoggerFilterOptions>(o => o.AddFilter(typeof(Microsoft.AspNetCore.DataProtection.KeyManagement.XmlKeyManager).FullName, LogLevel.Error));
        services.AddAuthentication().AddCookie(CookieScheme, o =>
        {
            o.Cookie.Name = "threemill-operator";
            o.Cookie.Path = Path;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = TimeSpan.FromMinutes(Math.Max(1, options.OperatorSessionMinutes));
            o.SlidingExpiration = true;
            o.LoginPath = Path + "/signin";
            o.LogoutPath = Path + "/signout";
            o.AccessDeniedPath = Path + "/signin";
            o.ReturnUrlParameter = "back";
        });
        services.AddAuthorizationBuilder().AddPolicy(Policy, p => p
            .AddAuthenticationSchemes(CookieScheme)
            .RequireAuthenticatedUser()
            .RequireRole(TokenAuthentication.OperatorRole));
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "threemill-operator-form";
            o.Cookie.Path = Path;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
        });
        services.AddRazorPages(o =>
        {
            o.RootDirectory = "/Operator/Pages";
            o.Conventions.AuthorizeFolder("/", Policy);
            o.Conventions.AllowAnonymousToPage("/SignIn");
        }).ConfigureApplicationPartManager(parts =>
        {
            // The pages live in this assembly, which is not always the one that started the process (tests and the
            // game's embedded launch host the service from theirs).
            var assembly = typeof(OperatorConsole).Assembly;
            if (!parts.ApplicationParts.Any(p => p.Name == assembly.GetName().Name))
            {
                foreach (var part in ApplicationPartFactory.GetApplicationPartFactory(assembly).GetApplicationParts(assembly))
                {
                    parts.ApplicationParts.Add(part);
                }
            }
        });
        return services;
    }

    public static WebApplication MapOperatorConsole(this WebApplication app)
    {
        // The console's pages show players' data: never cached, never framed, no scripts, nothing from elsewhere.
        app.UseWhen(c => c.Request.Path.StartsWithSegments(Path), branch => branch.Use((context, next) =>
        {
            var headers = context.Response.Headers;
            // As the antiforgery tokens of the pages' forms would set them anyway (it warns when it has to).
            headers.CacheControl = "no-cache, no-store";
            headers.Pragma = "no-cache";
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "same-origin";
            headers.ContentSecurityPolicy = "default-src 'none'; img-src 'self'; style-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            return next(context);
        }));
        app.MapGet(Path + "/console.css", () => Results.Text(ConsoleStyle.Css, "text/css"));
        app.MapRazorPages();
        return app;
    }

    /// <summary>Data-protection keys that live as long as the process, and nowhere else.</summary>
    private sealed class MemoryKeyRing : Microsoft.AspNetCore.DataProtection.Repositories.IXmlRepository
    {
        private readonly List<System.Xml.Linq.XElement> keys = [];

        public IReadOnlyCollection<System.Xml.Linq.XElement> GetAllElements()
        {
            lock (keys)
            {
                return [.. keys.Select(k => new System.Xml.Linq.XElement(k))];
            }
        }

        public void StoreElement(System.Xml.Linq.XElement element, string friendlyName)
        {
            lock (keys)
            {
                keys.Add(new System.Xml.Linq.XElement(element));
            }
        }
    }

    /// <summary>Whether the console can be signed into at all: only with an administrator key set.</summary>
    public static bool Enabled(ServiceOptions options) => options.AdminKey.Length > 0;

    /// <summary>The session the cookie carries: the operator's role, and where the sign-in came from.</summary>
    public static Task SignInAsync(HttpContext context, string client)
    {
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.Role, TokenAuthentication.OperatorRole), new Claim(ClaimTypes.Name, "operator@" + client)], CookieScheme);
        return context.SignInAsync(CookieScheme, new ClaimsPrincipal(identity), new AuthenticationProperties { IsPersistent = false });
    }
}
