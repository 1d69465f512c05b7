using System.Collections;
using GoStop.Engine;
using GoStop.Rules;
using GoStop.Table;

namespace GoStop.Online;

/// <summary>The online table's side of the local turn: what it sends, its notices and its guarded time-out.</summary>
public partial class MultiGameUI
{
    /// <summary>Opens touch input and the time-out for the local seat's turn (the on-screen player's turn).</summary>
    public void begin_turn_input(byte bomb_count) => open_input(bomb_count);

    protected override void send_play(Card card, byte slot, byte is_shaking) => send_select_card(card, slot, is_shaking);

    protected override void send_bomb_flip() => send(PROTOCOL.FLIP_BOMB_CARD_REQ);

    protected override byte shaking_mode => 1;

    protected override IEnumerator? test_mode_wait() => wait_real(1f);

    private static IEnumerator wait_real(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
    }

    protected override void auto_notice(string text) => MultiPlayManager.instance?.on_system_message(text);

    // a failing time-out would stall both phones without a word: stop the match instead
    protected override Coroutine start_time_out(IEnumerator routine) => StartCoroutine(CoroutineUtil.RunThrowingIterator(routine));

    protected override void clear_input() => close_input();

    // a deal shown in part leaves the two phones on different tables
    protected override bool strict_deal => true;
}
