/*
 * Checks the two singleton bases: CSingletonMonobehaviour, which finds a manager component living
 * in the loaded scenes, and CSingleton, which hands out a plain object that no scene owns. Each
 * test opens an EngineTestScope first and then loads scenes or builds objects inside it.
 * RegisterScenes supplies the scene builders, and the tests read the static instance properties
 * before and after loads to see when a manager is found, replaced or kept.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;
using GoStop.Rules;

namespace GoStop.Game.Tests.Rules;

public class SingletonTests
{
    /// <summary>
    /// Each type closes the generic base over itself, and .NET keeps static fields apart per closed
    /// type, so these managers cannot share a cached instance.
    /// </summary>
    private sealed class TestMoneyManager : CSingletonMonobehaviour<TestMoneyManager> { }
    private sealed class TestTableManager : CSingletonMonobehaviour<TestTableManager> { }
    private sealed class TestRecordStore : CSingletonMonobehaviour<TestRecordStore> { }
    private sealed class TestLayerCounter : CSingleton<TestLayerCounter> { public int order; }

    private static void RegisterScenes()
    {
        SceneManager.RegisterScene("StartScene", () =>
        {
            var kept = new GameObject("RecordManager");
            kept.AddComponent<TestRecordStore>();
            // Marks the record store's object to outlive scene loads, unlike the other managers.
            EngineObject.DontDestroyOnLoad(kept);
        });
        SceneManager.RegisterScene("HomeScene", () => new GameObject("MoneyManager").AddComponent<TestMoneyManager>());
        SceneManager.RegisterScene("PlayScene", () =>
        {
            new GameObject("AIGameUI").AddComponent<TestTableManager>();
            // The home scene has a manager of this same type, so going from one scene to the other
            // must yield a new object.
            new GameObject("MoneyManager").AddComponent<TestMoneyManager>();
        });
    }

    /// <summary>
    /// A failed lookup must not be remembered: after two nulls, loading a scene with the manager
    /// makes the same property find it. Both spellings of the property return one object.
    /// </summary>
    [Fact]
    public void Null_without_a_manager_then_found_once_one_is_loaded()
    {
        using var e = new EngineTestScope();
        RegisterScenes();
        SceneManager.LoadScene("StartScene");
        Assert.Null(TestMoneyManager.instance);
        Assert.Null(TestMoneyManager.instance); // looks again, still nothing

        SceneManager.LoadScene("HomeScene");
        var m = TestMoneyManager.instance;
        Assert.NotNull(m);
        Assert.Same(m, TestMoneyManager.Instance);
        Assert.Same(m, TestMoneyManager.instance);
    }

    [Fact]
    public void Leaving_a_scene_drops_its_manager_but_keeps_the_kept_one()
    {
        using var e = new EngineTestScope();
        RegisterScenes();
        SceneManager.LoadScene("StartScene");
        SceneManager.LoadScene("PlayScene");
        var table = TestTableManager.instance;
        var record = TestRecordStore.instance;
        // Reading the instances before leaving fills the caches, so the later checks prove that a
        // destroyed manager is not handed out again.
        var playMoney = TestMoneyManager.instance;
        Assert.NotNull(table);
        Assert.NotNull(record);

        SceneManager.LoadScene("HomeScene");
        Assert.Null(TestTableManager.instance);
        Assert.Same(record, TestRecordStore.instance);
        var homeMoney = TestMoneyManager.instance;
        Assert.NotNull(homeMoney);
        Assert.NotSame(playMoney, homeMoney);
    }

    [Fact]
    public void Each_closed_type_has_its_own_cache()
    {
        using var e = new EngineTestScope();
        RegisterScenes();
        SceneManager.LoadScene("PlayScene");
        Assert.IsType<TestTableManager>(TestTableManager.instance);
        Assert.IsType<TestMoneyManager>(TestMoneyManager.instance);
    }

    /// <summary>
    /// The lookup sees active objects only; activating the same object again is enough for it to be
    /// found.
    /// </summary>
    [Fact]
    public void An_inactive_manager_is_not_found()
    {
        using var e = new EngineTestScope();
        var go = new GameObject("MoneyManager");
        go.AddComponent<TestMoneyManager>();
        go.SetActive(false);
        Assert.Null(TestMoneyManager.instance);
        go.SetActive(true);
        Assert.NotNull(TestMoneyManager.instance);
    }

    /// <summary>
    /// No setup creates this object, so the first read has to. The 7 stored in it shows that
    /// neither scene load replaced it.
    /// </summary>
    [Fact]
    public void Plain_singleton_is_one_object_across_scene_loads()
    {
        using var e = new EngineTestScope();
        RegisterScenes();
        var first = TestLayerCounter.Instance;
        first.order = 7;
        SceneManager.LoadScene("StartScene");
        SceneManager.LoadScene("HomeScene");
        Assert.Same(first, TestLayerCounter.Instance);
        Assert.Same(first, TestLayerCounter.instance);
        Assert.Equal(7, TestLayerCounter.Instance.order);
    }
}
