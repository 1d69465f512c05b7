/*
 * Checks the ComboEffect animation, both as a whole and through its two building blocks. The first
 * test instantiates each effect template, runs Play as a coroutine and follows it frame by frame
 * until the object switches itself off, then compares the resting places. The other two run
 * MoveCard and MoveText on a probe object to pin down their timing. Time advances only through the
 * scope's steps, so the durations are exact to within a frame.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Table;

namespace GoStop.Game.Tests.Table;

public class ComboEffectTests
{
    /// <summary>
    /// The card array is flat, four numbers per card, so 12 values describe three cards and 20
    /// describe five. The number of text positions also sets how many texts the test looks for.
    /// </summary>
    public static TheoryData<string, float[], float[]> Effects => new()
    {
        // template, final (x, y, z, rotation) of each card, text rest x positions
        { TableKitTemplates.CHEONG_DAN, new[] { -30f, 15, 2, 17.5f, 0, 24, 1, 0, 20, 12.5f, 0, -27.5f }, new[] { -22f, 22 } },
        { TableKitTemplates.HONG_DAN, new[] { -30f, 15, 2, 17.5f, 0, 24, 1, 0, 20, 12.5f, 0, -27.5f }, new[] { -22f, 22 } },
        { TableKitTemplates.CHO_DAN, new[] { -30f, 15, 2, 17.5f, 0, 24, 1, 0, 20, 12.5f, 0, -27.5f }, new[] { -22f, 22 } },
        { TableKitTemplates.GODORI, new[] { -30f, 15, 2, 17.5f, 0, 24, 1, 0, 20, 12.5f, 0, -27.5f }, new[] { -40f, 0, 40 } },
        { TableKitTemplates.FIVE_KWANG, new[] { -40f, 10, 5, 15, -25, 15, 4, 7.5f, -5, 20, 3, 0, 15, 15, 2, -7.5f, 35, 7.5f, 1, -15 }, new[] { -22f, 22 } },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Play_fans_the_cards_pops_each_text_in_turn_and_switches_itself_off(string template, float[] cards, float[] text_x)
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var root = EngineObject.Instantiate(Resources.Load<Template>(template)!);
        Assert.False(root.activeSelf);
        // The template comes up inactive, and a coroutine needs an active object to start on, so
        // activation has to come before StartCoroutine.
        root.SetActive(true);
        var effect = root.GetComponent<ComboEffect>()!;
        var texts = Enumerable.Range(1, text_x.Length).Select(i => root.transform.Find("text" + i)!).ToArray();

        // Scatter everything: Play must begin from its own start positions.
        foreach (Transform child in root.transform) child.localPosition = new Vector3(99, 99, 9);
        effect.StartCoroutine(effect.Play());

        // Peaks are sampled only after a step. A text still at the scattered height of 99 would
        // push its peak past the allowed 20.01, so this also proves that Play resets the
        // positions.
        var peaks = new float[texts.Length];
        int order_errors = 0;
        // Normally the effect ends the loop by switching off; 200 frames of 0.02 make 4 seconds, a
        // limit that stops a stuck effect from hanging the test.
        for (int frame = 0; frame < 200 && root.activeSelf; frame++)
        {
            scope.Step(1, 0.02f);
            for (int i = 0; i < texts.Length; i++)
            {
                float y = texts[i].localPosition.y;
                peaks[i] = MathF.Max(peaks[i], y);
                // A later text moves only while every earlier one is back at rest.
                if (y > 0 && texts.Take(i).Any(t => t.localPosition.y > 0)) order_errors++;
            }
        }

        Assert.False(root.activeSelf);
        Assert.Equal(0, order_errors);
        // The small range around 20 allows for rounding while still requiring each text to reach
        // its full height.
        Assert.All(peaks, p => Assert.InRange(p, 19.9f, 20.01f));
        for (int i = 0; i < texts.Length; i++)
            Assert.Equal(new Vector3(text_x[i], 0, 0), texts[i].localPosition);
        for (int i = 0; i < cards.Length / 4; i++)
        {
            var card = root.transform.Find("card" + (i + 1))!;
            // Card i reads entries 4i to 4i + 3: for card2, entries 4 to 6 give the position and
            // entry 7 the rotation.
            Assert.Equal(new Vector3(cards[4 * i], cards[4 * i + 1], cards[4 * i + 2]), card.localPosition);
            Assert.Equal(Rotation.Euler(cards[4 * i + 3]), card.localRotation);
        }
    }

    /// <summary>
    /// Arriving does not end the move: at 0.5 seconds the card is already at its target, yet the
    /// coroutine is still running. It is done by 1.1 seconds, and only then is the exact rotation
    /// checked.
    /// </summary>
    [Fact]
    public void A_card_move_runs_a_full_second_then_sets_the_target_exactly()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        var root = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.CHEONG_DAN)!);
        root.SetActive(true);
        var effect = root.GetComponent<ComboEffect>()!;
        var card = new GameObject("probe", root.transform);
        var move = effect.StartCoroutine(effect.MoveCard(card, new Vector3(30, 0, 0), 90));
        scope.StepSeconds(0.5f, 0.02f);
        Assert.Equal(new Vector3(30, 0, 0), card.transform.localPosition);
        Assert.False(move.isDone);
        scope.StepSeconds(0.6f, 0.02f);
        Assert.True(move.isDone);
        Assert.Equal(Rotation.Euler(90), card.transform.localRotation);
    }

    /// <summary>
    /// At 120 a second a text climbs only about 90 in 0.75 seconds, so a target of 1000 is out of
    /// reach and the time limit, not arrival, has to turn it round.
    /// </summary>
    [Fact]
    public void A_text_short_of_its_target_turns_at_075_and_ends_at_rest_by_15()
    {
        using var scope = new EngineTestScope();
        TableKitFixture.Prepare();
        Time.fixedDeltaTime = 0.02f;
        var root = EngineObject.Instantiate(Resources.Load<Template>(TableKitTemplates.CHEONG_DAN)!);
        root.SetActive(true);
        var effect = root.GetComponent<ComboEffect>()!;
        var text = new GameObject("probe", root.transform);
        text.transform.localPosition = new Vector3(5, 0, 0);
        var move = effect.StartCoroutine(effect.MoveText(text, new Vector3(5, 1000, 0)));

        // Still rising at 120 a second, far below the target.
        scope.StepSeconds(0.7f, 0.02f);
        // After 0.7 seconds the expected height is 0.7 × 120 = 84.
        Assert.InRange(text.transform.localPosition.y, 80f, 90f);
        Assert.False(move.isDone);

        // Turned: the way down starts from the target, with the allowance grown so far.
        scope.StepSeconds(0.1f, 0.02f);
        // At 0.8 seconds the allowance is about 96, and 1000 − 96 = 904 lies inside the range; the
        // text has jumped to near the target rather than falling from 90.
        Assert.InRange(text.transform.localPosition.y, 880f, 920f);

        // This brings the total to 1.6 seconds, just past the 1.5 at which the move has to be
        // over, with y back at zero and x untouched.
        scope.StepSeconds(0.8f, 0.02f);
        Assert.True(move.isDone);
        Assert.Equal(new Vector3(5, 0, 0), text.transform.localPosition);
    }
}
