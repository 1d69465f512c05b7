using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json;
using GoStop.Backend;
using GoStop.Server.Operator;
using Grpc.Core;
using W = GoStop.Backend.Wire;

namespace GoStop.Server;

/// <summary>
/// The social identity provider as the server reaches it (an OAuth 2.0 authorization server): its
/// token and user-info addresses and this service's client id and secret. Settings, never sent to
/// a client; without the two addresses and the client id the social sign-in is off.
/// </summary>
public sealed record SocialProvider(Uri TokenUrl, Uri UserInfoUrl, string ClientId, string? ClientSecret, string IdField)
{
    public const string TokenSetting = "GOSTOP_SOCIAL_TOKEN_URL", UserInfoSetting = "GOSTOP_SOCIAL_USERINFO_URL",
        ClientIdSetting = "GOSTOP_SOCIAL_CLIENT_ID", SecretSetting = "GOSTOP_SOCIAL_CLIENT_SECRET", IdFieldSetting = "GOSTOP_SOCIAL_ID_FIELD";

    public static SocialProvider? FromEnvironment(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        static Uri? url(string? s) => Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttps || u.Scheme == Uri.UriSchemeHttp) ? u : null;
        var token = url(env(TokenSetting));
        var info = url(env(UserInfoSetting));
        var client = env(ClientIdSetting);
        if (token == null || info == null || string.IsNullOrEmpty(client)) return null;
        var secret = env(SecretSetting);
        var field = env(IdFieldSetting);
        return new SocialProvider(token, info, client, string.IsNullOrEmpty(secret) ? null : secret, string.IsNullOrEmpty(field) ? "id" : field);
    }
}

/// <summary>
/// The social sign-in call. The game sends the provider's authorization code, its PKCE verifier and
/// the loopback redirect it used; the server trades them with the provider, reads the numeric user
/// id from the user-info answer, and answers a session of that social account, making the account
/// (and its user document's creation day and id) at the first verified sign-in. An id that belongs
/// to an id-and-password account is refused: accounts keep their kind. Nothing of the code, the
/// verifier or the tokens is logged.
/// </summary>
public sealed class SocialSignInService(ServerRuntime rt, ILogger<SocialSignInService> log) : W.Social.SocialBase
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(15) };

    public override async Task<W.SocialSignInReply> SignIn(W.SocialSignInRequest request, ServerCallContext ctx)
    {
        try
        {
            var ctxHeaders = ctx.RequestHeaders;
            var who = await rt.Auth.Resolve(ctxHeaders.GetValue(WireCodec.TokenHeader), ctxHeaders.GetValue(WireCodec.InstallHeader));
            var call = new AccessRequest(who, Ops.Call, "__calls__/SocialSignIn");
            if (!(rt.Settings.RulesForTests ?? AccessRules.Allows)(call))
                throw new BackendException(BackendErrorCode.PermissionDenied, "no access to '__calls__/SocialSignIn'");
            rt.Limits.Attempt(ctx.GetHttpContext().Connection.RemoteIpAddress?.ToString() ?? "unknown", null);
            var provider = SocialProvider.FromEnvironment()
                ?? throw new BackendException(BackendErrorCode.Unavailable, "social sign-in is not configured");
            if (!LoopbackRedirect(request.RedirectUri)) throw BackendErrors.Invalid("the redirect must be a loopback address");
            if (request.Code.Length is 0 or > 2048 || request.Verifier.Length is < 43 or > 128)
                throw BackendErrors.Invalid("a code and a verifier of 43-128 characters are needed");

            long id = await VerifiedId(provider, request, ctx.CancellationToken);
            string account = id.ToString(CultureInfo.InvariantCulture);
            bool created = await EnsureAccount(account, request.Day);
            var session = rt.Store.OpenSession(account);
            if (session.Kind != AccountKind.Social)
            {
                // Never a session of an id-and-password account without its password.
                await StoreCalls.Call((done, fail) => rt.Store.SignOut(new RequestContext(account, null) { Token = session.Token }, done, fail));
                log.LogInformation("social sign-in refused: the id belongs to a password account");
                throw new BackendException(BackendErrorCode.PermissionDenied, "this id belongs to an id and password account");
            }
            log.LogInformation("social sign-in verified (new account: {Created})", created);
            return new W.SocialSignInReply { UserId = session.UserId, Token = session.Token, Expires = session.ExpiresAt.UtcTicks, Created = created };
        }
        catch (BackendException e)
        {
            log.LogDebug("SocialSignIn refused: {Code}", e.Code);
            throw WireCodec.ToRpc(e);
        }
        catch (RpcException) { throw; }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            log.LogInformation("social sign-in: the provider could not be reached or answered badly ({Kind})", e.GetType().Name);
            throw WireCodec.ToRpc(new BackendException(BackendErrorCode.Unavailable, "the identity provider did not answer"));
        }
    }

    /// <summary>http://127.0.0.1:PORT/PATH or http://[::1]:PORT/PATH, nothing else.</summary>
    public static bool LoopbackRedirect(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback
        && (u.Host == "127.0.0.1" || u.Host == "[::1]") && !u.IsDefaultPort && u.UserInfo.Length == 0 && u.Query.Length == 0;

    /// <summary>Trades the code for an access token, then reads the user's numeric id with it.</summary>
    private static async Task<long> VerifiedId(SocialProvider p, W.SocialSignInRequest r, CancellationToken cancel)
    {
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["code"] = r.Code,
            ["redirect_uri"] = r.RedirectUri,
            ["client_id"] = p.ClientId,
            ["code_verifier"] = r.Verifier,
        };
        if (p.ClientSecret != null) form["client_secret"] = p.ClientSecret;
        using var tokenReply = await Http.PostAsync(p.TokenUrl, new FormUrlEncodedContent(form), cancel);
        if (!tokenReply.IsSuccessStatusCode)
            throw new BackendException(BackendErrorCode.Unauthenticated, "the identity provider refused the code");
        using var tokenJson = JsonDocument.Parse(await tokenReply.Content.ReadAsStringAsync(cancel));
        if (!tokenJson.RootElement.TryGetProperty("access_token", out var at) || at.ValueKind != JsonValueKind.String)
            throw new BackendException(BackendErrorCode.Unauthenticated, "the identity provider gave no access token");

        using var ask = new HttpRequestMessage(HttpMethod.Get, p.UserInfoUrl);
        ask.Headers.Authorization = new AuthenticationHeaderValue("Bearer", at.GetString());
        using var infoReply = await Http.SendAsync(ask, cancel);
        if (!infoReply.IsSuccessStatusCode)
            throw new BackendException(BackendErrorCode.Unauthenticated, "the identity provider refused the user-info request");
        using var info = JsonDocument.Parse(await infoReply.Content.ReadAsStringAsync(cancel));
        if (info.RootElement.ValueKind != JsonValueKind.Object || !info.RootElement.TryGetProperty(p.IdField, out var idValue)
            || idValue.ValueKind != JsonValueKind.Number || !idValue.TryGetInt64(out long id))
            throw new BackendException(BackendErrorCode.Unauthenticated, "the user-info answer has no numeric user id");
        return id;
    }

    /// <summary>Makes the social account when it is new (create-only: of two first sign-ins one makes it); true when this call made it.</summary>
    private async Task<bool> EnsureAccount(string account, string day)
    {
        try
        {
            await StoreCalls.Call((done, fail) => rt.Store.CreateAccount(OperatorContext.Who, account, AccountKind.Social, null, done, fail));
        }
        catch (BackendException e) when (e.Code == BackendErrorCode.AlreadyExists)
        {
            return false;
        }
        // The user document of a first social log-in holds only its creation day and the id.
        string created = DateTime.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
            && Math.Abs((d - rt.Settings.UtcNow().Date).TotalDays) <= 1 ? day : rt.Settings.UtcNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        await StoreCalls.Call((done, fail) => rt.Store.Commit(OperatorContext.Who, [OperatorContext.Write(WriteKind.Merge, "Users/" + account,
            new Dictionary<string, object?> { ["CreateAccountDay"] = created, ["AccountID"] = account })], [], done, fail));
        return true;
    }
}
