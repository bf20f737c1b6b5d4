using System.Diagnostics.CodeAnalysis;
using System.Net.Mail;
using System.Text.RegularExpressions;

namespace Threemill.Wire;

/// <summary>An address is taken as typed: one @, no spaces or control characters, a dot in the domain.</summary>
public static partial class EmailRule
{
    public static bool IsValid([NotNullWhen(true)] string? email) =>
        email is { Length: > 0 and <= 254 }
        && Shape().IsMatch(email)
        && MailAddress.TryCreate(email, out var parsed)
        && parsed.Address == email;

    [GeneratedRegex(@"^[^\s@\p{Cc}]+@[^\s@\p{Cc}]+\.[^\s@\p{Cc}.]+$")]
    private static partial Regex Shape();
}

/// <summary>What the sign-up form checks as the player types; the service holds to the same by default.</summary>
public static class AccountRules
{
    /// <summary>The shortest password a new account may have (the service's default; a deployment may ask for more).</summary>
    public const int MinPassword = 6;
}
