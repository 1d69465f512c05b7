using GoStop.Engine;
using GoStop.Online;

namespace GoStop.Scenes;

/// <summary>
/// The online table's result page: the shared result popup bound to <see cref="PopupMultiGameResult"/>,
/// with the friend-match notice, the desertion-win banner and the panel that covers the next-game
/// button while the popup will leave the match by itself.
/// </summary>
public static class MultiResultPage
{
    public const string FRIEND_TEXT = "친구 대전은 전적에 기록되지 않습니다";
    public const string OUT_WIN_TEXT = "상대방이 나가서 탈주 승리했습니다";
    public const string LEAVING_TEXT = "나가기 예약";

    public static GameObject Build(Transform root)
    {
        var p = PopupScene.result_page<PopupMultiGameResult>(root, "popup_result");
        var main = p.transform.Find("main")!;

        var hide = Ui.Panel("hide_panel", main, -150, -157, 176, 60, Ui.Rgb(40, 40, 40, 235));
        Ui.Label("Text", hide.transform, 0, 0, 170, 54, LEAVING_TEXT, 24, Ui.Rgb(220, 220, 220));
        hide.gameObject.SetActive(false);

        var friend = Ui.Panel("friend_ex", main, 0, 112, 420, 30, Ui.Rgb(20, 40, 70, 220));
        Ui.Label("Text", friend.transform, 0, 0, 414, 30, FRIEND_TEXT, 18, Ui.Rgb(210, 230, 255));
        friend.gameObject.SetActive(false);

        var banner = Ui.Panel("other_out_game_result", p.transform, 0, -270, 610, 70, Ui.Rgb(150, 70, 10));
        Ui.Label("Text", banner.transform, -25, 0, 540, 64, OUT_WIN_TEXT, 26, Color.white);
        var close = Ui.Button("close", banner.transform, 275, 0, 44, 44, "X", Ui.Rgb(90, 40, 5), 24);
        banner.gameObject.SetActive(false);

        var popup = p.GetComponent<PopupMultiGameResult>()!;
        popup.hide_panel = hide.gameObject;
        popup.friend_ex = friend.gameObject;
        popup.other_out_game_result = banner.gameObject;
        close.onClick.AddListener(popup.close_other_out_game_result);
        p.SetActive(false);
        return p;
    }
}
