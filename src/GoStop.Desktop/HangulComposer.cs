using System.Text;

namespace GoStop.Desktop;

/// <summary>
/// Composes Hangul syllables from keys of the standard two-set Korean layout, so that Korean can be
/// typed without a system input method. Feed Latin letters with <see cref="Key"/>; read what is done
/// from <see cref="TakeCommitted"/> and the syllable still being built from <see cref="Composing"/>.
/// </summary>
internal sealed class HangulComposer
{
    const string Cho = "ㄱㄲㄴㄷㄸㄹㅁㅂㅃㅅㅆㅇㅈㅉㅊㅋㅌㅍㅎ";
    const string Jung = "ㅏㅐㅑㅒㅓㅔㅕㅖㅗㅘㅙㅚㅛㅜㅝㅞㅟㅠㅡㅢㅣ";
    const string Jong = "\0ㄱㄲㄳㄴㄵㄶㄷㄹㄺㄻㄼㄽㄾㄿㅀㅁㅂㅄㅅㅆㅇㅈㅊㅋㅌㅍㅎ";

    static readonly Dictionary<char, char> Layout = new()
    {
        ['q'] = 'ㅂ', ['w'] = 'ㅈ', ['e'] = 'ㄷ', ['r'] = 'ㄱ', ['t'] = 'ㅅ', ['y'] = 'ㅛ', ['u'] = 'ㅕ', ['i'] = 'ㅑ', ['o'] = 'ㅐ', ['p'] = 'ㅔ',
        ['a'] = 'ㅁ', ['s'] = 'ㄴ', ['d'] = 'ㅇ', ['f'] = 'ㄹ', ['g'] = 'ㅎ', ['h'] = 'ㅗ', ['j'] = 'ㅓ', ['k'] = 'ㅏ', ['l'] = 'ㅣ',
        ['z'] = 'ㅋ', ['x'] = 'ㅌ', ['c'] = 'ㅊ', ['v'] = 'ㅍ', ['b'] = 'ㅠ', ['n'] = 'ㅜ', ['m'] = 'ㅡ',
        ['Q'] = 'ㅃ', ['W'] = 'ㅉ', ['E'] = 'ㄸ', ['R'] = 'ㄲ', ['T'] = 'ㅆ', ['O'] = 'ㅒ', ['P'] = 'ㅖ',
    };

    static readonly Dictionary<(char, char), char> Vowels = new()
    {
        [('ㅗ', 'ㅏ')] = 'ㅘ', [('ㅗ', 'ㅐ')] = 'ㅙ', [('ㅗ', 'ㅣ')] = 'ㅚ', [('ㅜ', 'ㅓ')] = 'ㅝ',
        [('ㅜ', 'ㅔ')] = 'ㅞ', [('ㅜ', 'ㅣ')] = 'ㅟ', [('ㅡ', 'ㅣ')] = 'ㅢ',
    };

    static readonly Dictionary<(char, char), char> Finals = new()
    {
        [('ㄱ', 'ㅅ')] = 'ㄳ', [('ㄴ', 'ㅈ')] = 'ㄵ', [('ㄴ', 'ㅎ')] = 'ㄶ', [('ㄹ', 'ㄱ')] = 'ㄺ', [('ㄹ', 'ㅁ')] = 'ㄻ',
        [('ㄹ', 'ㅂ')] = 'ㄼ', [('ㄹ', 'ㅅ')] = 'ㄽ', [('ㄹ', 'ㅌ')] = 'ㄾ', [('ㄹ', 'ㅍ')] = 'ㄿ', [('ㄹ', 'ㅎ')] = 'ㅀ', [('ㅂ', 'ㅅ')] = 'ㅄ',
    };

    char _cho, _jung, _jong; // '\0' = empty
    readonly StringBuilder _committed = new();

    /// <summary>The syllable (or lone jamo) being built; empty when nothing is pending.</summary>
    public string Composing => Build();

    public bool IsComposing => _cho != 0 || _jung != 0;

    /// <summary>Maps a Latin key to its jamo on the two-set layout (upper case gives the doubled consonants).</summary>
    public static bool TryJamo(char key, out char jamo)
    {
        if (Layout.TryGetValue(key, out jamo)) return true;
        return char.IsUpper(key) && Layout.TryGetValue(char.ToLowerInvariant(key), out jamo);
    }

    /// <summary>Feeds one typed character; a non-letter ends the syllable and passes through.</summary>
    public void Key(char ch)
    {
        if (!TryJamo(ch, out char j))
        {
            Commit();
            _committed.Append(ch);
            return;
        }
        if (Jung.Contains(j)) Vowel(j); else Consonant(j);
    }

    void Consonant(char c)
    {
        if (_cho != 0 && _jung != 0)
        {
            if (_jong == 0 && Jong.IndexOf(c) > 0) { _jong = c; return; }
            if (_jong != 0 && Finals.TryGetValue((_jong, c), out char f)) { _jong = f; return; }
        }
        Commit();
        _cho = c;
    }

    void Vowel(char v)
    {
        if (_jong != 0)
        {
            // The final moves over to start the next syllable (a compound final leaves its first half).
            char moved = _jong;
            _jong = '\0';
            foreach (var kv in Finals)
                if (kv.Value == moved) { _jong = kv.Key.Item1; moved = kv.Key.Item2; break; }
            Commit();
            _cho = moved;
            _jung = v;
            return;
        }
        if (_jung != 0)
        {
            if (Vowels.TryGetValue((_jung, v), out char cv)) { _jung = cv; return; }
            Commit();
            _jung = v;
            return;
        }
        if (_cho != 0) { _jung = v; return; }
        _jung = v;
    }

    /// <summary>Undoes the last jamo of the pending syllable; false when nothing was pending.</summary>
    public bool Backspace()
    {
        if (_jong != 0)
        {
            _jong = SplitFirst(Finals, _jong) ?? '\0';
            return true;
        }
        if (_jung != 0)
        {
            _jung = SplitFirst(Vowels, _jung) ?? '\0';
            return true;
        }
        if (_cho != 0) { _cho = '\0'; return true; }
        return false;
    }

    static char? SplitFirst(Dictionary<(char, char), char> table, char compound)
    {
        foreach (var kv in table)
            if (kv.Value == compound) return kv.Key.Item1;
        return null;
    }

    /// <summary>Ends the pending syllable, moving it to the committed text.</summary>
    public void Commit()
    {
        _committed.Append(Build());
        _cho = _jung = _jong = '\0';
    }

    /// <summary>Returns and clears the text finished so far.</summary>
    public string TakeCommitted()
    {
        string s = _committed.ToString();
        _committed.Clear();
        return s;
    }

    string Build()
    {
        if (_cho != 0 && _jung != 0)
        {
            int l = Cho.IndexOf(_cho), v = Jung.IndexOf(_jung), t = _jong == 0 ? 0 : Jong.IndexOf(_jong);
            return ((char)(0xAC00 + (l * 21 + v) * 28 + t)).ToString();
        }
        if (_cho != 0) return _cho.ToString();
        if (_jung != 0) return _jung.ToString();
        return "";
    }
}
