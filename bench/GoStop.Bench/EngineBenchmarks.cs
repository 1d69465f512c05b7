/*
 * Measures one engine frame, and the collecting of world renderers, over the same scene of 2,000
 * cards. Setup registers a scene builder, loads it and steps five frames so that the routines are
 * already waiting when timing starts. The scene lives in the engine's static state, which is how
 * the second class can reuse the first one's setup.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using GoStop.Engine;

namespace GoStop.Bench;

/// <summary>One frame of a table-sized scene: 2,000 objects, 500 routines waiting in mixed ways.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private sealed class Spinner : MonoBehaviour
    {
        public float speed;
        public override void Update() => transform.Rotate(0, 0, speed * Time.deltaTime);
    }

    private sealed class Runner : MonoBehaviour
    {
        public int kind;
        public override void Start() => StartCoroutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                switch (kind)
                {
                    case 0: yield return null; break;
                    case 1: yield return new WaitForSeconds(0.05f); break;
                    case 2: yield return new WaitForFixedUpdate(); break;
                    case 3: yield return new WaitForSecondsRealtime(0.1f); break;
                    // Kind 4 waits on a nested routine, which itself waits one frame.
                    default: yield return Step(); break;
                }
                // A runner that reaches x = 100 stays there, but its loop goes on, so the number
                // of waiting routines does not fall over a long run.
                transform.localPosition = Vector3.MoveTowards(transform.localPosition, new Vector3(100, 0, 0), 1f);
            }
        }

        private static IEnumerator Step() { yield return null; }
    }

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset();
        SceneManager.RegisterScene("PlayScene", () =>
        {
            var root = new GameObject("table");
            for (int i = 0; i < 2000; i++)
            {
                // Every tenth card hangs under the root and the next nine under that card: 10 is a
                // child of the table, 11 to 19 are children of 10. Card 0 goes first, so GetChild
                // has a child to find.
                var go = new GameObject("card" + i, i % 10 == 0 ? root.transform : root.transform.GetChild(root.transform.childCount - 1));
                go.AddComponent<SpriteRenderer>(r => r.sortingOrder = i);
                // A quarter of the cards are runners, 100 of each kind: card 0 has kind 0, card 4
                // kind 1, card 20 kind 0 again.
                if (i % 4 == 0) go.AddComponent<Runner>(r => r.kind = i / 4 % 5);
                else if (i % 4 == 1) go.AddComponent<Spinner>(s => s.speed = 10);
            }
        });
        SceneManager.LoadScene("PlayScene");
        for (int i = 0; i < 5; i++) EngineLoop.Step(1f / 60f);
        if (EngineLoop.RunningRoutines < 500) throw new InvalidOperationException($"only {EngineLoop.RunningRoutines} routines");
    }

    [Benchmark]
    public void StepFrame() => EngineLoop.Step(1f / 60f);
}

/// <summary>What the window asks every frame: the world renderers of the same scene, in draw order.</summary>
[MemoryDiagnoser]
public class EngineDrawListBenchmarks
{
    private readonly List<GoStop.Engine.Renderer> list = new();

    [GlobalSetup]
    public void Setup()
    {
        new EngineBenchmarks().Setup();
    }

    [Benchmark]
    public int CollectWorld()
    {
        DrawList.CollectWorld(list);
        return list.Count;
    }
}
