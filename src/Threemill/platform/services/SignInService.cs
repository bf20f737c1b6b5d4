using System.Text.Json;

namespace Threemill.Platform;

/// <summary>A signed-in account as the game sees it.</summary>
public sealed class SignInUser
{
    internal SignInUser(string userId, string email, bool isEmailVerified, string token)
    {
        UserId = userId;
        Email = email;
        IsEmailVerified = isEmailVerified;
        Token = token;
    }

    public string UserId { get; }
    public string Email { get; }
    public bool IsEmailVerified { get; }

    /// <summary>The session this user was signed in with; requests made for the user use it.</summary>
    internal string Token { get; }
}

/// <summary>
/// The sign-in service of the game service. Every operation is a task that completes, faults (with the service's
/// error text as the message) or is canceled off the frame loop; continuations only store what they got. The
/// session is kept through <see cref="ISessionStore"/>, so a relaunch is signed in before any request is made.
/// </summary>
public sealed class SignInService
{
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    readonly HttpClient http;
    readonly Uri baseUrl;
    readonly ISessionStore store;
    readonly Action<string>? logError;
    readonly Func<string>? installId;
    SignInUser? current;

    /// <param name="installId">This install's id, sent with each sign-up and sign-in.</param>
    public SignInService(HttpClient http, Uri baseUrl, ISessionStore store, Action<string>? logError = null, Func<string>? installId = null)
    {
        this.http = http;
        this.installId = installId;
        this.baseUrl = baseUrl;
        this.store = store;
        this.logError = logError;
        current = Restore(store.Load());
        if (current is not null) Refreshed = RefreshAsync(current);
    }

    public SignInUser? CurrentUser => Volatile.Read(ref current);

    public string? Token => CurrentUser?.Token;

    /// <summary>The background check of a restored session (done at once when there was none).</summary>
    public Task Refreshed { get; } = Task.CompletedTask;

    public async Task<SignInUser> CreateUserWithEmailAndPasswordAsync(string email, string password)
    {
        var body = await Call(HttpMethod.Post, ServicePaths.SignUp, null, Credentials(email, password)).ConfigureAwait(false);
        return Become(ReadSession(body));
    }

    public async Task<SignInUser> SignInWithEmailAndPasswordAsync(string email, string password)
    {
        var body = await Call(HttpMethod.Post, ServicePaths.SignIn, null, Credentials(email, password)).ConfigureAwait(false);
        return Become(ReadSession(body));
    }

    public async Task SendEmailVerificationAsync(SignInUser user)
    {
        await Call(HttpMethod.Post, ServicePaths.Verification, user.Token, null).ConfigureAwait(false);
    }

    public async Task SendPasswordResetEmailAsync(string email)
    {
        var json = "{\"email\":" + JsonText.Quote(email ?? "") + "}";
        await Call(HttpMethod.Post, ServicePaths.ResetMail, null, json).ConfigureAwait(false);
    }

    /// <summary>Forgets the session here at once; the service is told in the background.</summary>
    public void SignOut()
    {
        var user = Interlocked.Exchange(ref current, null);
        if (user is null) return;
        Save(null);
        _ = RevokeAsync(user.Token);
    }

    async Task RevokeAsync(string token)
    {
        try
        {
            await Call(HttpMethod.Post, ServicePaths.SignOut, token, null).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logError?.Invoke($"sign-out on the service failed: {e.Message}");
        }
    }

    // A restored session may have been signed out elsewhere or have expired; a fresh look also brings the
    // e-mail-verified flag up to date. Offline, the device stays signed in as it was.
    async Task RefreshAsync(SignInUser restored)
    {
        try
        {
            var body = await Call(HttpMethod.Get, ServicePaths.Me, restored.Token, null).ConfigureAwait(false);
            var me = JsonSerializer.Deserialize<Me>(body, Json);
            if (me?.UserId is null) return;
            var fresh = new SignInUser(me.UserId, me.Email ?? restored.Email, me.EmailVerified, restored.Token);
            if (Interlocked.CompareExchange(ref current, fresh, restored) == restored) Save(fresh);
        }
        catch (ServiceException e) when (e.StatusCode == 401)
        {
            if (Interlocked.CompareExchange(ref current, null, restored) == restored) Save(null);
            logError?.Invoke($"the saved session is no longer valid: {e.Message}");
        }
        catch (Exception e)
        {
            logError?.Invoke($"could not check the saved session: {e.Message}");
        }
    }

    SignInUser Become(SignInUser user)
    {
        Volatile.Write(ref current, user);
        Save(user);
        return user;
    }

    void Save(SignInUser? user)
    {
        try
        {
            store.Save(user is null ? null : JsonSerializer.Serialize(new Saved(user.UserId, user.Email, user.IsEmailVerified, user.Token), Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError?.Invoke($"could not save the session: {e.Message}");
        }
    }

    Task<string> Call(HttpMethod method, string path, string? token, string? json) =>
        ServiceCalls.SendAsync(http, method, ServiceCalls.Url(baseUrl, path), token, json);

    static SignInUser? Restore(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return ToUser(JsonSerializer.Deserialize<Saved>(json, Json));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static SignInUser ReadSession(string body) =>
        ToUser(JsonSerializer.Deserialize<Saved>(body, Json)) ?? throw new ServiceException("the service sent no session", 200);

    static SignInUser? ToUser(Saved? s) =>
        s is { UserId.Length: > 0, Token.Length: > 0 } ? new SignInUser(s.UserId, s.Email ?? "", s.EmailVerified, s.Token) : null;

    string Credentials(string email, string password) =>
        "{\"email\":" + JsonText.Quote(email ?? "") + ",\"password\":" + JsonText.Quote(password ?? "")
        + (installId?.Invoke() is { Length: > 0 } id ? ",\"installId\":" + JsonText.Quote(id) : "") + "}";

    sealed record Saved(string UserId, string? Email, bool EmailVerified, string Token);

    sealed record Me(string? UserId, string? Email, bool EmailVerified);
}
