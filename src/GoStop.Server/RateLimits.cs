using System.Threading.RateLimiting;
using GoStop.Backend;

namespace GoStop.Server;

/// <summary>
/// Sign-in and account-creation attempts, limited per client address and per account id (fixed
/// windows; no queue): past the limit the call fails with "too many attempts".
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> perAddress, perAccount;

    public RateLimits(ServerSettings settings)
    {
        perAddress = Make(settings.AttemptsPerAddress, settings.AttemptWindow);
        perAccount = Make(settings.AttemptsPerAccount, settings.AttemptWindow);
    }

    private static PartitionedRateLimiter<string> Make(int permits, TimeSpan window) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key,
            _ => new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true }));

    /// <summary>Takes one attempt for the address and (when given) the account id, or throws ResourceExhausted.</summary>
    public void Attempt(string address, string? accountId)
    {
        using var a = perAddress.AttemptAcquire(address);
        if (!a.IsAcquired) throw TooMany();
        if (accountId == null) return;
        using var b = perAccount.AttemptAcquire(accountId);
        if (!b.IsAcquired) throw TooMany();
    }

    private static BackendException TooMany() =>
        new(BackendErrorCode.ResourceExhausted, "too many attempts: wait a minute and try again");

    public void Dispose()
    {
        perAddress.Dispose();
        perAccount.Dispose();
    }
}
