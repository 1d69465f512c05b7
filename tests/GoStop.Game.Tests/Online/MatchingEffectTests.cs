/*
 * Steps the matching intro through its timeline and checks the positions of its two zones: the
 * opponent's slides in first, then the player's, then the caller resumes, and later both leave and
 * the object destroys itself. A small Runner coroutine waits on the intro as a real caller would
 * and records when it is released.
 */
using System.Collections;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Online;
using GoStop.Scenes;

namespace GoStop.Game.Tests.Online;

public sealed class MatchingEffectTests : IDisposable
{
    private readonly EngineTestScope scope = new();

    public void Dispose() => scope.Dispose();

    private sealed class Runner : MonoBehaviour
    {
        public bool done;
        public IEnumerator Run(IEnumerator routine)
        {
            yield return routine;
            done = true;
        }
    }

    /// <summary>
    /// Both time scales must give the same timeline, so the intro has to run on unscaled time; at
    /// scale 0 a scaled wait would never end.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_intro_slides_in_rests_waits_for_its_caller_then_leaves_and_survives_the_scene_load(float time_scale)
    {
        MatchingPanels.Register();
        SceneManager.RegisterScene("NextScene", () => new GameObject("NextRoot"));
        Time.timeScale = time_scale;
        var intro = EngineObject.Instantiate(Resources.Load<Template>(MatchingManager.EFFECT_PATH)!).GetComponent<MatchingEffect>()!;
        var runner = new GameObject("Runner").AddComponent<Runner>();
        // The runner hosts the coroutine, so it has to outlive the scene load below just as the
        // intro does.
        EngineObject.DontDestroyOnLoad(runner.gameObject);
        runner.StartCoroutine(runner.Run(intro.on_effect("나", TIER.CHO2, "서울 역삼동", "상대", TIER.CHO5, "부산 해운대동")));
        var other = intro.other_zone!.transform;
        Assert.Equal(-Screen.width, other.localPosition.x);
        Assert.Equal("부산 해운대동", intro.other_map!.text);

        // Within width / 7500 s the zone is in, and it rests there until 0.75 s.
        float arrive = Screen.width / 7500f;
        scope.StepSeconds(arrive + 0.05f);
        Assert.Equal(0f, other.localPosition.x, 3);
        Assert.Equal(Screen.width, intro.my_zone!.transform.localPosition.x);
        // Together with the step before, this brings the elapsed time to 0.70 s whatever the
        // width, just short of the 0.75 s at which the player's zone starts to move.
        scope.StepSeconds(0.75f - arrive - 0.1f);
        Assert.Equal(Screen.width, intro.my_zone.transform.localPosition.x);
        Assert.False(runner.done);

        scope.StepSeconds(0.9f); // about 1.5 s: both in, the caller goes on
        Assert.True(runner.done);
        Assert.Equal(0f, intro.my_zone.transform.localPosition.x, 3);
        SceneManager.LoadScene("NextScene");
        scope.Step(2);
        Assert.False(intro.IsDestroyed);

        scope.StepSeconds(1.2f); // the pause, then the exits start
        Assert.True(intro.my_zone.transform.localPosition.x > 0);
        Assert.False(intro.IsDestroyed);
        scope.StepSeconds(1f);
        Assert.True(intro.IsDestroyed);
        Time.timeScale = 1;
    }
}
