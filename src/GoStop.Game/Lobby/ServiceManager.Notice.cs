/*
 * Opens and closes the notice board through a WebPage built on first use, whose hooks update the
 * notice flags and badge and close the select page once the probe ends, passed or failed.
 */
namespace GoStop.Lobby;

public partial class ServiceManager
{
    public const string NoticePath = "vespry/zqNoticeBoard.html";
    private WebPage? notice;
    public IWebView? webView => notice?.webView;

    private WebPage notice_page => notice ??= new WebPage("NoticeWebView", "check_noticeBoard")
    {
        on_pass = notice_page_opened,
        after_probe = close_select_page,
        on_closed = notice_page_closed,
    };

    public void on_notice_service() => notice_page.open(this, WebPage.address(NoticePath));

    public void close_notice_page() => notice_page.close();
}
