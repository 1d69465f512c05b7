/*
 * Checks the nickname filter: which entry a name hits, which lengths are allowed, how the list
 * text is parsed and what the shipped list must contain. The matching and parsing tests use small
 * lists of their own, so changing the shipped list affects only the last test.
 */
using GoStop.Lobby;

namespace GoStop.Game.Tests.Lobby;

public sealed class NameFilterTests
{
    /// <summary>
    /// Holds a one-character entry, a Latin entry in capitals and one with punctuation, to exercise
    /// plain substring matching.
    /// </summary>
    private static readonly List<string> Fixture = new() { "나쁜말", "BAD", "욕", "www." };

    /// <summary>
    /// A slash or control character is reported as RESERVED_CHARACTER although the list has no such
    /// entry.
    /// </summary>
    [Theory]
    [InlineData("착한사람", null)]
    [InlineData("아주나쁜말임", "나쁜말")]  // inside a longer word
    [InlineData("BADguy", "BAD")]
    [InlineData("badguy", null)]           // case-sensitive: capitals do not match lower case
    [InlineData("욕쟁이", "욕")]            // a one-character entry refuses every name holding it
    [InlineData("www.x", "www.")]
    [InlineData("a/b", NameFilter.RESERVED_CHARACTER)]
    [InlineData("a\u0007b", NameFilter.RESERVED_CHARACTER)]
    [InlineData("줄\n바꿈", NameFilter.RESERVED_CHARACTER)]
    public void First_hit(string name, string? hit) => Assert.Equal(hit, NameFilter.first_hit(name, Fixture));

    /// <summary>
    /// Both entries occur in the name, and the one listed first is returned.
    /// </summary>
    [Fact]
    public void The_first_entry_in_list_order_is_the_hit() =>
        Assert.Equal("욕", NameFilter.first_hit("욕BAD", new List<string> { "욕", "BAD" }));

    /// <summary>
    /// Two to six UTF-16 units pass. Each emoji here takes two, so three fill the limit and one
    /// more letter exceeds it.
    /// </summary>
    [Theory]
    [InlineData("가", false)]
    [InlineData("가나", true)]
    [InlineData("가나다라마바", true)]
    [InlineData("가나다라마바사", false)]
    [InlineData("  ", true)]              // two blanks count
    [InlineData("😀😀😀", true)]          // three surrogate pairs are six units
    [InlineData("😀😀😀a", false)]
    [InlineData("😀", true)]              // one pair is two units
    public void Length_counts_utf16_units_untrimmed(string name, bool ok) => Assert.Equal(ok, NameFilter.length_ok(name));

    [Fact]
    public void Parse_keeps_entries_as_written_and_skips_comments_and_empty_lines()
    {
        // The carriage return goes with the line break, but the blank after "abc" stays.
        var list = NameFilter.parse("# note\r\n씨 발\r\n\nabc \n#\n");
        Assert.Equal(new[] { "씨 발", "abc " }, list);
    }

    [Fact]
    public void A_missing_or_empty_list_fails_loudly()
    {
        // A list that is absent or has only comments must throw, because an empty filter would let
        // every name through.
        Assert.Throws<InvalidOperationException>(() => NameFilter.load(typeof(NameFilterTests).Assembly, "no.such.list"));
        Assert.Throws<InvalidOperationException>(() => NameFilter.checked_list("# only a comment\n\n", "test"));
    }

    [Fact]
    public void The_shipped_list_has_the_kinds_it_needs()
    {
        var list = NameFilter.load_shipped();
        Assert.InRange(list.Count, 200, 5000);
        Assert.Equal(list.Count, list.Distinct(StringComparer.Ordinal).Count());
        Assert.All(list, e => Assert.False(string.IsNullOrWhiteSpace(e)));
        // Parsing does not trim, so a stray blank would become part of the entry and stop it
        // matching the bare word.
        Assert.All(list, e => Assert.Equal(e.Trim(), e));
        // Whole Korean syllables here; the next range holds single letters, which need entries of
        // their own.
        bool hangul(char c) => c is >= '\uAC00' and <= '\uD7A3';
        bool jamo(char c) => c is >= '\u3131' and <= '\u318E';
        Assert.Contains(list, e => e.Any(hangul) && !e.Any(char.IsAsciiLetter));
        Assert.Contains(list, e => e.All(char.IsAsciiLetter));
        Assert.Contains(list, e => e.Any(char.IsAsciiLetterUpper));
        Assert.Contains(list, e => e.Any(jamo));
        Assert.Contains(list, e => e.Contains(' '));
        Assert.Contains(list, e => e.Contains('.'));
        Assert.Contains(list, e => e.Length == 1);
        Assert.Contains(list, e => e.Length > NameFilter.MAX_LENGTH);
        Assert.Contains("운영자", list);
        // Ordinary names pass.
        Assert.All(new[] { "고스톱왕", "맞고달인", "hana", "김철수" }, n => Assert.Null(NameFilter.first_hit(n, list)));
    }
}
