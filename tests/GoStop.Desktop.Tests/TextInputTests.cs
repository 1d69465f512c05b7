namespace GoStop.Desktop.Tests;

public class TextInputTests
{
    static (string Committed, string Composing) Type(string keys)
    {
        var h = new HangulComposer();
        foreach (char k in keys) h.Key(k);
        return (h.TakeCommitted(), h.Composing);
    }

    [Theory]
    [InlineData("rkskek", "가나", "다")]          // plain syllables
    [InlineData("gksrmf", "한", "글")]            // final consonants
    [InlineData("rkrk", "가", "가")]              // a final moves over when a vowel follows
    [InlineData("dhks", "", "완")]               // compound vowel ㅗ+ㅏ
    [InlineData("Rk", "", "까")]                 // shifted key gives the doubled consonant
    [InlineData("rk1", "가1", "")]               // a digit ends the syllable and passes through
    [InlineData("ekE", "다", "ㄸ")]              // ㄸ cannot be a final, so it starts the next syllable
    [InlineData("k", "", "ㅏ")]                  // a lone vowel
    public void Two_set_keys_compose_syllables(string keys, string committed, string composing)
    {
        var (c, p) = Type(keys);
        Assert.Equal((committed, composing), (c, p));
    }

    [Fact]
    public void Compound_final_split_gives_the_expected_pair()
    {
        // A consonant that cannot join the final starts a new syllable: 닭 + 이.
        Assert.Equal(("닭", "이"), Type("ekfrdl"));
        // A vowel after a compound final takes its second half: 앉 + ㅏ → 안 + 자.
        Assert.Equal(("안", "자"), Type("dkswk"));
    }

    [Fact]
    public void Backspace_undoes_one_jamo_at_a_time()
    {
        var h = new HangulComposer();
        foreach (char k in "dhks") h.Key(k); // 완
        Assert.True(h.Backspace());
        Assert.Equal("와", h.Composing);
        Assert.True(h.Backspace());
        Assert.Equal("오", h.Composing);
        Assert.True(h.Backspace());
        Assert.Equal("ㅇ", h.Composing);
        Assert.True(h.Backspace());
        Assert.False(h.IsComposing);
        Assert.False(h.Backspace());
    }

    [Fact]
    public void Text_entry_feeds_a_field_with_syllables_and_deletions()
    {
        var entry = new TextEntry();
        var field = new TextFieldState();
        var input = new FrameInput();
        foreach (char k in "rhtmxhq") entry.OnChar(k, default, false); // 고스톱
        entry.Fill(input);
        field.Apply(input);
        Assert.Equal("고스", field.Text);
        Assert.Equal("톱", input.Composing);
        Assert.Equal("고스톱", field.Shown(input));

        entry.OnChar('\r', default, false); // Enter finishes the syllable
        entry.Fill(input);
        Assert.True(field.Apply(input));
        Assert.Equal("고스톱", field.Text);

        entry.OnChar('\b', default, false); // nothing pending: deletes a character
        entry.OnChar(' ', default, true);   // Shift+Space: Latin mode
        entry.OnChar('a', default, false);
        entry.Fill(input);
        field.Apply(input);
        Assert.Equal("고스a", field.Text);
        Assert.False(input.KoreanMode);
    }

    [Fact]
    public void Field_honours_its_character_limit()
    {
        var field = new TextFieldState { CharacterLimit = 3 };
        field.Apply(new FrameInput { Typed = "가나다라" });
        Assert.Equal("가나다", field.Text);
    }
}
