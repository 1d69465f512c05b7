using Microsoft.Xna.Framework.Input;

namespace GoStop.Desktop;

/// <summary>
/// Keyboard text for input fields. Letters compose Hangul on the two-set layout while Korean mode is on
/// (toggled by the 한/영 key, Right Alt or Shift+Space); syllables from a system input method pass as they come.
/// </summary>
internal sealed class TextEntry
{
    readonly HangulComposer _composer = new();
    readonly System.Text.StringBuilder _typed = new();
    bool _enter, _tab, _escape;
    volatile string _preedit = "";

    public bool KoreanMode { get; set; } = true;

    /// <summary>A character from the window's text event.</summary>
    public void OnChar(char ch, Keys key, bool shift)
    {
        switch (ch)
        {
            case '\b':
                if (!_composer.Backspace())
                {
                    Drain();
                    _typed.Append('\b');
                }
                return;
            case '\r' or '\n': _composer.Commit(); _enter = true; return;
            case '\t': _composer.Commit(); _tab = true; return;
            case '\u001b': _composer.Commit(); _escape = true; return;
        }
        if (ch == ' ' && shift) { ToggleMode(); return; }
        if (char.IsControl(ch)) return;
        if (KoreanMode && HangulComposer.TryJamo(ch, out _)) _composer.Key(ch);
        else
        {
            _composer.Commit();
            Drain();
            _typed.Append(ch);
        }
    }

    /// <summary>The system input method's text being composed ("" when it has none).</summary>
    public void OnPreedit(string text) => _preedit = text ?? "";

    public void ToggleMode()
    {
        _composer.Commit();
        KoreanMode = !KoreanMode;
    }

    void Drain() => _typed.Append(_composer.TakeCommitted());

    /// <summary>Moves what was typed since the last frame into the frame's input.</summary>
    public void Fill(FrameInput input)
    {
        Drain();
        input.Typed = _typed.ToString();
        // An input method's own pre-edit wins; the game composes only raw letters.
        string preedit = _preedit;
        input.Composing = preedit.Length > 0 ? preedit : _composer.Composing;
        input.Enter = _enter;
        input.Tab = _tab;
        input.Escape = _escape;
        input.KoreanMode = KoreanMode;
        _typed.Clear();
        _enter = _tab = _escape = false;
    }

    /// <summary>Focus moved away: finishes the pending syllable and returns it (with anything not yet handed out).</summary>
    public string TakePending()
    {
        _composer.Commit();
        Drain();
        string s = _typed.ToString();
        _typed.Clear();
        return s;
    }
}
