/*
 * Builds the ranking page's address from the player's map codes, names and account, and leaves
 * probing, showing and closing it to WebPage.
 */
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Lobby;

/// <summary>The ranking page of the lobby: the province's and the neighbourhood's top players.</summary>
public class RankingManager : MonoBehaviour
{
    public const string Path = "vespry/zqRanking.html";
    public readonly WebPage page = new("RankingWebView", "check_rankingBoard");
    public IWebView? webView => page.webView;

    public static string? url(DataManager d) => WebPage.address(Path,
        ("?area=", d.my_top_map_code ?? ""), ("&areaName=", d.my_top_map_name ?? ""), ("&vilage=", d.my_map_code.ToString()),
        ("&vilageName=", d.my_map_name ?? ""), ("&AccountID=", d.accountID ?? ""));

    public void on_rangking_page()
    {
        var d = DataManager.instance;
        // A null url still goes to WebPage, which takes it as probe status 0 and raises the error
        // popup instead of a view.
        page.open(this, d == null ? null : url(d));
    }

    public void close_rangking_page() => page.close();

    public override void OnDestroy() { if (page.webView != null) page.close(); }
}
