using GoStop.Backend;
using Grpc.Core;
using Grpc.Net.Client;
using W = GoStop.Backend.Wire;

namespace GoStop.Desktop;

/// <summary>
/// The social plug-in's trade through our server: signs in with the app credential, then hands the
/// server the code, the verifier and the redirect; the server answers the verified id's session.
/// </summary>
public sealed class KakaoServerExchange(Uri server, string appEmail, string appPassword) : ISocialExchange
{
    public async Task<SocialSession> Exchange(string code, string verifier, string redirectUri, CancellationToken cancel)
    {
        using var channel = GrpcChannel.ForAddress(server);
        try
        {
            var app = await new W.Backend.BackendClient(channel)
                .SignInAppAsync(new W.AppSignInRequest { Email = appEmail, Password = appPassword }, cancellationToken: cancel);
            // The header the backend reads its session token from.
            var headers = new Metadata { { "gostop-token", app.Token } };
            var reply = await new W.Social.SocialClient(channel).SignInAsync(new W.SocialSignInRequest
            {
                Code = code,
                Verifier = verifier,
                RedirectUri = redirectUri,
                Day = DateTime.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture),
            }, headers, cancellationToken: cancel);
            if (!long.TryParse(reply.UserId, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long id))
                throw new InvalidOperationException("the server answered no numeric id");
            return new SocialSession(id, reply.Token);
        }
        catch (RpcException e)
        {
            // Only the status: the message of a refusal is the server's, never a secret of ours.
            throw new InvalidOperationException("the server refused the social sign-in (" + e.StatusCode + ")");
        }
    }

    /// <summary>The desktop's social plug-in: configured when the provider's settings and a server are given.</summary>
    public static KakaoDesktopPlugin Plugin(Func<string, string?>? env = null, Func<(string email, string password)>? app = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var settings = SocialSettings.FromEnvironment(env);
        ISocialExchange? exchange = null;
        if (settings != null && env(GoStop.Cloud.CloudManager.ServerSetting) is { Length: > 0 } url
            && Uri.TryCreate(url, UriKind.Absolute, out var server) && app != null)
        {
            var (email, password) = app();
            exchange = new KakaoServerExchange(server, email, password);
        }
        return new KakaoDesktopPlugin(settings, exchange);
    }
}
