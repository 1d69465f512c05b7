using System.Security.Cryptography;
using System.Text;
using GoStop.Backend;
using GoStop.Server.Operator;

namespace GoStop.Server.Web;

/// <summary>
/// Short-lived page tokens, kept in the store (so every server process on one database accepts
/// them) under their hash only, each naming the account it was minted for. No access rule names
/// the collection, so no client reads or writes it.
/// </summary>
internal sealed class PageTokens(IServerStore store, Func<DateTime> utcNow)
{
    public const string Collection = "PageTokens";
    public static readonly TimeSpan Lifetime = TimeSpan.FromMinutes(10);
    private const int TokenBytes = 32, SweepBatch = 100;

    public async Task<string> Mint(string userId)
    {
        DateTime now = utcNow();
        // A sweep another process raced to is no reason to refuse the page.
        try { await Sweep(now); } catch (BackendException) { }
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(TokenBytes)).ToLowerInvariant();
        await Commit([new WriteOperation(WriteKind.Create, PathOf(token), new Dictionary<string, object?>
        {
            ["user"] = userId, ["until"] = Timestamp.FromDateTime(now + Lifetime),
        })]);
        return token;
    }

    /// <summary>The account a live token was minted for; null for anything else.</summary>
    public async Task<string?> Resolve(string? token)
    {
        if (token is not { Length: TokenBytes * 2 } || !token.All(char.IsAsciiHexDigitLower)) return null;
        var doc = await StoreCalls.Call<StoredDocument?>((done, fail) => store.GetDocument(OperatorContext.Who, PathOf(token), done, fail));
        if (doc == null || doc.Data.GetValueOrDefault("until") is not Timestamp until || until.ToDateTime() <= utcNow()) return null;
        return doc.Data.GetValueOrDefault("user") as string;
    }

    // Expired tokens are dropped a batch at a time as new ones are minted.
    private async Task Sweep(DateTime now)
    {
        var old = await StoreCalls.Call<IReadOnlyList<StoredDocument>>((done, fail) => store.RunQuery(OperatorContext.Who,
            new QuerySpec(Collection, [new QueryFilter("until", FilterOp.LessOrEqual, Timestamp.FromDateTime(now))], [], SweepBatch), done, fail));
        if (old.Count > 0) await Commit(old.Select(d => new WriteOperation(WriteKind.Delete, d.Path, null)).ToList());
    }

    private Task Commit(IReadOnlyList<WriteOperation> writes) =>
        StoreCalls.Call((done, fail) => store.Commit(OperatorContext.Who, writes, [], done, fail));

    private static string PathOf(string token) =>
        Collection + "/" + Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(token))).ToLowerInvariant();
}
