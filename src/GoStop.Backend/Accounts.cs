using System.Security.Cryptography;
using System.Text;

namespace GoStop.Backend;

/// <summary>What every store checks of accounts and sessions: ids, passwords and tokens.</summary>
public static class Accounts
{
    public const int MaxIdLength = 128, MaxPasswordLength = 1024;
    public static readonly TimeSpan DefaultSessionLifetime = TimeSpan.FromDays(30);

    /// <summary>Null when the id can be an account id (it is also the id of the account's <c>Users</c> document).</summary>
    public static string? IdProblem(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "an account id must not be empty";
        if (id.Length > MaxIdLength) return $"an account id is at most {MaxIdLength} characters";
        return Paths.SegmentProblem(id) ?? Paths.Problem("Users/" + id, document: true);
    }

    public static string? PasswordProblem(string? password) =>
        string.IsNullOrEmpty(password) ? "a password must not be empty"
        : password.Length > MaxPasswordLength ? $"a password is at most {MaxPasswordLength} characters" : null;

    /// <summary>A fresh session token: 256 random bits as URL-safe text.</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The form a store keeps: a token is random enough that a plain hash cannot be searched back.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    internal static BackendException Invalid(string problem) => BackendErrors.Invalid(problem);

    internal static BackendException NoSession(string why) => new(BackendErrorCode.Unauthenticated, "not signed in: " + why);
}
