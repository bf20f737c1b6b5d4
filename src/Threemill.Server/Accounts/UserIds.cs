using System.Security.Cryptography;

namespace Threemill.Server.Accounts;

public static class UserIds
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    /// <summary>28 random letters and digits, as player ids look everywhere in the game.</summary>
    public static string New() => new(RandomNumberGenerator.GetItems<char>(Alphabet, 28));
}
