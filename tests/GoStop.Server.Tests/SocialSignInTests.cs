/*
 * Checks two decisions made before a social sign-in: which redirect addresses are accepted, and
 * when a provider counts as configured.
 */
using GoStop.Server;

namespace GoStop.Server.Tests;

public sealed class SocialSignInTests
{
    /// <summary>
    /// The accepted form is plain http, a literal loopback address and an explicit port, without
    /// user info or query. Text that is no address gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5123/callback", true)]
    [InlineData("http://[::1]:5123/callback", true)]
    [InlineData("http://127.0.0.1/callback", false)]          // no port: not the app's own listener
    [InlineData("https://127.0.0.1:5123/callback", false)]
    [InlineData("http://localhost:5123/callback", false)]     // a name may resolve elsewhere
    [InlineData("http://evil.example:5123/callback", false)]
    [InlineData("http://127.0.0.1:5123/callback?x=1", false)]
    [InlineData("http://user@127.0.0.1:5123/callback", false)]
    [InlineData("not a url", false)]
    public void Only_a_loopback_redirect_with_a_port_is_accepted(string uri, bool ok) =>
        Assert.Equal(ok, SocialSignInService.LoopbackRedirect(uri));

    [Fact]
    public void The_provider_is_configured_only_with_both_addresses_and_a_client_id()
    {
        var full = new Dictionary<string, string?>
        {
            [SocialProvider.TokenSetting] = "https://id.example/token",
            [SocialProvider.UserInfoSetting] = "https://id.example/me",
            [SocialProvider.ClientIdSetting] = "app",
        };
        // Settings come through a lookup function, so the test needs no real environment
        // variables.
        var p = SocialProvider.FromEnvironment(k => full.GetValueOrDefault(k));
        // Neither value was set: the id field falls back to "id" and the secret stays null.
        Assert.Equal(("id", (string?)null), (p!.IdField, p.ClientSecret));
        // Hides one setting at a time to show that each is required by itself.
        foreach (var missing in full.Keys)
            Assert.Null(SocialProvider.FromEnvironment(k => k == missing ? null : full.GetValueOrDefault(k)));
        // A file address counts as no configuration, even though the setting is present.
        Assert.Null(SocialProvider.FromEnvironment(k => k == SocialProvider.TokenSetting ? "file:///etc/passwd" : full.GetValueOrDefault(k)));
    }
}
