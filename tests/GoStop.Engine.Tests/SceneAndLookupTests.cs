/*
 * Checks the object tree and its lookups, scene changes, templates and resources, transform
 * arithmetic and, in LoopExtrasTests, work posted from another thread. Scenes, resources and name
 * searches are reached through statics, so a test opens an EngineTestScope before it builds or
 * registers anything. Creating, deactivating and destroying objects show in the lookups at once,
 * which is why many tests never step a frame. A scene load also runs at once when asked between
 * frames, but waits for the frame's end when asked in Update, and for the current load when asked
 * in Awake.
 */
using GoStop.Engine;
using GoStop.Engine.Testing;

namespace GoStop.Engine.Tests;

public class SceneAndLookupTests
{
    private sealed class Marker : MonoBehaviour { }

    /// <summary>table / PlayerInfoCanvas / score / ScoreText, plus an inactive branch.</summary>
    private static GameObject BuildTree()
    {
        var table = new GameObject("table");
        var canvas = new GameObject("PlayerInfoCanvas", table.transform);
        var score = new GameObject("score", canvas.transform);
        new GameObject("ScoreText", score.transform);
        var hidden = new GameObject("hidden", table.transform);
        new GameObject("inside", hidden.transform);
        // Only this object's own switch is turned off; "inside" is inactive merely through its
        // parent, so lookups have to consider the whole chain.
        hidden.SetActive(false);
        // Comes after the switched-off branch, so a walk that stopped there instead of passing
        // over it would miss this one.
        new GameObject("last", table.transform);
        return table;
    }

    [Fact]
    public void Slash_paths_and_direct_children()
    {
        using var e = new EngineTestScope();
        var t = BuildTree().transform;
        Assert.Equal("ScoreText", t.Find("PlayerInfoCanvas/score/ScoreText")!.name);
        Assert.Equal("inside", t.Find("hidden/inside")!.name);      // inactive ones are found by path
        // A gap in the middle of the path gives null, not an exception.
        Assert.Null(t.Find("PlayerInfoCanvas/nope/ScoreText"));
        Assert.Null(t.Find("ScoreText"));                             // not a direct child
        Assert.Equal("hidden", t.FindChild("hidden")!.name);
        // "score" is a grandchild of the table, and FindChild looks one level down only.
        Assert.Null(t.FindChild("score"));
    }

    [Fact]
    public void Active_descendants_are_depth_first_in_child_order_without_the_root()
    {
        using var e = new EngineTestScope();
        var t = BuildTree().transform;
        var names = t.GetActiveDescendants().Select(x => x.name);
        // "hidden" is left out with all below it, and the walk then goes on to "last".
        Assert.Equal(new[] { "PlayerInfoCanvas", "score", "ScoreText", "last" }, names);
    }

    [Fact]
    public void Find_by_name_sees_active_objects_only_unless_asked()
    {
        using var e = new EngineTestScope();
        BuildTree();
        Assert.NotNull(GameObject.Find("ScoreText"));
        Assert.Null(GameObject.Find("inside"));
        Assert.NotNull(GameObject.Find("inside", includeInactive: true));
    }

    [Fact]
    public void Destroyed_objects_vanish_from_every_lookup_in_the_same_frame()
    {
        using var e = new EngineTestScope();
        var table = BuildTree();
        var score = table.transform.Find("PlayerInfoCanvas/score")!;
        score.gameObject.AddComponent<Marker>();
        // Fetched before the destruction so that the reference can be tested afterwards.
        var marker = score.GetComponent<Marker>();
        int before = table.transform.Find("PlayerInfoCanvas")!.childCount;

        EngineObject.Destroy(score.gameObject);

        Assert.Null(table.transform.Find("PlayerInfoCanvas/score"));
        // ScoreText was never destroyed by name; it goes because its parent did.
        Assert.Null(GameObject.Find("ScoreText"));
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.Equal(before - 1, table.transform.Find("PlayerInfoCanvas")!.childCount);
        Assert.DoesNotContain(table.transform.GetActiveDescendants(), x => x.name == "score");
        // The variable still refers to a C# object. The engine's == and its conversion to bool
        // report a destroyed component as missing, whereas "is null" ignores such operators and
        // would say it is there.
        Assert.True(marker == null);
        Assert.False(marker);
    }

    [Fact]
    public void Find_object_of_type_takes_the_first_active_one_in_hierarchy_order()
    {
        using var e = new EngineTestScope();
        // First in the hierarchy but switched off, so the search has to pass over it.
        var off = new GameObject("off"); off.AddComponent<Marker>(); off.SetActive(false);
        var a = new GameObject("a");
        var deep = new GameObject("deep", a.transform).AddComponent<Marker>();
        var b = new GameObject("b").AddComponent<Marker>();
        // The root a precedes b, and its whole subtree is searched before b, so the deeper marker
        // wins.
        Assert.Same(deep, EngineObject.FindObjectOfType<Marker>());
        // Takes deep along with its parent, which leaves b as the first match.
        EngineObject.Destroy(a);
        Assert.Same(b, EngineObject.FindObjectOfType<Marker>());
    }

    [Fact]
    public void Find_objects_of_type_skips_a_switched_off_root_and_its_tree()
    {
        using var e = new EngineTestScope();
        var off = new GameObject("off"); off.AddComponent<Marker>();
        new GameObject("under", off.transform).AddComponent<Marker>();
        off.SetActive(false);
        var on = new GameObject("on").AddComponent<Marker>();
        // Compares the full list, so a match from "off" or from "under", whose own switch is still
        // on, would fail.
        Assert.Equal(new[] { on }, EngineObject.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void Get_component_on_object_or_first_in_children()
    {
        using var e = new EngineTestScope();
        var card = new GameObject("card");
        var body = new GameObject("body", card.transform);
        var r = body.AddComponent<SpriteRenderer>();
        Assert.Null(card.GetComponent<SpriteRenderer>());
        Assert.Same(r, card.GetComponentInChildren<SpriteRenderer>());
        body.SetActive(false);
        Assert.Null(card.GetComponentInChildren<SpriteRenderer>());
        Assert.Same(r, card.GetComponentInChildren<SpriteRenderer>(includeInactive: true));
    }

    [Fact]
    public void Scene_load_replaces_objects_and_keeps_survivors()
    {
        using var e = new EngineTestScope();
        var loaded = new List<string>();
        SceneManager.sceneLoaded += loaded.Add;
        SceneManager.RegisterScene("StartScene", () =>
        {
            var kept = new GameObject("CloudManager");
            // Marked before its child exists; the child is made under it later and still has to
            // survive the load.
            EngineObject.DontDestroyOnLoad(kept);
            new GameObject("child", kept.transform);
            new GameObject("Login");
        });
        SceneManager.RegisterScene("HomeScene", () => new GameObject("Lobby").AddComponent<Marker>());
        SceneManager.LoadScene("StartScene");
        // Held across the next load to show that old references then compare equal to null,
        // besides the name no longer being found.
        var login = GameObject.Find("Login");
        Assert.NotNull(login);

        SceneManager.LoadScene("HomeScene");
        Assert.True(login == null);
        Assert.Null(GameObject.Find("Login"));
        Assert.NotNull(GameObject.Find("CloudManager"));
        Assert.NotNull(GameObject.Find("child"));
        Assert.NotNull(GameObject.Find("Lobby"));
        Assert.Equal("HomeScene", SceneManager.activeSceneName);
        // The child was never marked itself; it belongs to the surviving group through its parent.
        Assert.Equal("DontDestroyOnLoad", GameObject.Find("child")!.scene);
        Assert.Equal(new[] { "StartScene", "HomeScene" }, loaded);
    }

    [Fact]
    public void Scene_load_asked_during_a_frame_happens_at_its_end()
    {
        using var e = new EngineTestScope();
        SceneManager.RegisterScene("PlayScene", () => new GameObject("Leaver").AddComponent<Leaver>());
        SceneManager.RegisterScene("HomeScene", () => new GameObject("Lobby"));
        SceneManager.LoadScene("PlayScene");
        var leaver = GameObject.Find("Leaver")!.GetComponent<Leaver>()!;
        leaver.leave = true;
        // Update asks for the load in this frame, and the scene is swapped before Step returns.
        e.Step();
        // Shows that the asking object could still be found after its LoadScene call, so code
        // after such a call runs in the old scene.
        Assert.True(leaver.updatedAfterAsking);
        Assert.True(leaver == null);
        Assert.NotNull(GameObject.Find("Lobby"));
    }

    [Fact]
    public void Scene_load_asked_while_a_scene_wakes_follows_it()
    {
        // a boot scene whose manager moves straight on to the lobby as it wakes
        using var e = new EngineTestScope();
        var loaded = new List<string>();
        SceneManager.sceneLoaded += loaded.Add;
        // Awake runs as the component is added, so the second load is asked for while this builder
        // is still at work.
        SceneManager.RegisterScene("BootScene", () => new GameObject("Boot").AddComponent<MovesOn>());
        SceneManager.RegisterScene("HomeScene", () => new GameObject("Lobby"));
        SceneManager.LoadScene("BootScene");
        Assert.Equal("HomeScene", SceneManager.activeSceneName);
        // The boot scene is completed and announced first; the nested request neither cuts it
        // short nor gets lost.
        Assert.Equal(new[] { "BootScene", "HomeScene" }, loaded);
        Assert.Null(GameObject.Find("Boot"));
        Assert.NotNull(GameObject.Find("Lobby"));
    }

    [Fact]
    public void A_failing_scene_loaded_listener_is_logged_and_the_frame_completes()
    {
        using var e = new EngineTestScope { ThrowOnException = false };
        // The callback sets leave while the component is being added, so the first Update already
        // asks for the load.
        SceneManager.RegisterScene("PlayScene", () => new GameObject("Leaver").AddComponent<Leaver>(l => l.leave = true));
        SceneManager.RegisterScene("HomeScene", () => new GameObject("Lobby"));
        // Throws for the second scene only, so the PlayScene load outside the frame goes through
        // undisturbed.
        SceneManager.sceneLoaded += n => { if (n == "HomeScene") throw new InvalidOperationException("listener"); };
        SceneManager.LoadScene("PlayScene");
        e.Step();                                   // the load asked in Update runs at the frame's end
        Assert.NotNull(GameObject.Find("Lobby"));
        Assert.Contains(e.Exceptions, x => x.Message == "listener");
    }

    private sealed class MovesOn : MonoBehaviour
    {
        public override void Awake() => SceneManager.LoadScene("HomeScene");
    }

    private sealed class Leaver : MonoBehaviour
    {
        public bool leave, updatedAfterAsking;
        public override void Update()
        {
            if (!leave) return;
            SceneManager.LoadScene("HomeScene");
            // Runs after the load request and records whether this object is still in the scene at
            // that point.
            updatedAfterAsking = GameObject.Find("Leaver") is not null;
        }
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_and_changes_nothing()
    {
        using var e = new EngineTestScope();
        using var log = new LogRecorder();
        new GameObject("stay");
        SceneManager.LoadScene("Nowhere");
        // The object survives, so an unknown name has to be rejected before the current scene is
        // cleared.
        Assert.NotNull(GameObject.Find("stay"));
        Assert.True(log.Contains("Nowhere"));
    }

    [Fact]
    public void Template_instantiates_under_a_parent_and_resources_load_in_order()
    {
        using var e = new EngineTestScope();
        var frames = StubSprites.Sheet("Image/allcard", 50);
        StubSprites.Sprite("Image/back");
        StubSprites.Sprite("Image/Tier/t0");
        StubSprites.Sprite("Image/Tier/t1");
        // The builder is given the root and fills it in; Instantiate then yields an object with
        // this tag and child, placed under the given parent.
        Resources.RegisterTemplate("Prefab/flosk", root =>
        {
            root.tag = "card";
            root.AddComponent<BoxCollider>();
            new GameObject("face", root.transform).AddComponent<SpriteRenderer>();
        });
        var deck = new GameObject("card_deck");
        var card = EngineObject.Instantiate(Resources.Load<Template>("Prefab/flosk")!, deck.transform);
        Assert.Same(deck.transform, card.transform.parent);
        Assert.Equal("card", card.tag);
        Assert.NotNull(card.GetComponentInChildren<SpriteRenderer>());

        var all = Resources.LoadAll<Sprite>("Image/allcard");
        Assert.Equal(frames, all);
        // Sheet frames are numbered from 0, so the last of 50 is 49.
        Assert.Equal("allcard_49", all[49].name);
        // "Image/Tier" is no sprite itself; as a folder path it gives the sprites below it, in
        // order.
        Assert.Equal(new[] { "t0", "t1" }, Resources.LoadAll<Sprite>("Image/Tier").Select(s => s.name));
        Assert.Equal("back", Resources.Load<Sprite>("Image/back")!.name);
        Assert.Null(Resources.Load<Sprite>("Image/none"));
        // A missing path gives null for a single load but an empty list here, so callers can loop
        // without a null check.
        Assert.Empty(Resources.LoadAll<Sprite>("Image/none"));
    }

    [Fact]
    public void World_transform_follows_parents()
    {
        using var e = new EngineTestScope();
        var parent = new GameObject("p");
        parent.transform.localPosition = new Vector3(100, 50, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c", parent.transform);
        child.transform.localPosition = new Vector3(10, 0, 0);
        // The parent's scale applies to the child's offset: 100 + 2 × 10 = 120, while y stays at
        // 50.
        Assert.Equal(new Vector3(120, 50, 0), child.transform.position);

        parent.transform.localRotation = Rotation.Euler(90);
        // The scaled offset (20, 0) turned by 90° becomes (0, 20), and added to (100, 50) gives
        // (100, 70). The tolerance absorbs rounding in the rotation.
        Assert.True(Vector3.Distance(new Vector3(100, 70, 0), child.transform.position) < 1e-3f);

        // Setting a world position has to undo the parent's shift, turn and scale: (-100, -50)
        // turned back is (-50, 100), and halved it gives a local position of (-25, 50).
        child.transform.position = new Vector3(0, 0, 0);
        Assert.True(Vector3.Distance(Vector3.zero, child.transform.position) < 1e-3f);

        // The local position must be rewritten from (-25, 50) to (0, 0), or the child would jump
        // when its parent goes.
        child.transform.SetParent(null);   // world place stays
        Assert.True(Vector3.Distance(Vector3.zero, child.transform.position) < 1e-3f);

        var label = new GameObject("label");
        label.transform.localRotation = Rotation.Euler(90);
        label.transform.Translate(new Vector3(0, 1, 0));              // own space: up is -x after 90°
        Assert.True(Vector3.Distance(new Vector3(-1, 0, 0), label.transform.position) < 1e-4f);
        // Along the world's axes this adds (0, 1) to (-1, 0); in the label's own space it would
        // end at (-2, 0).
        label.transform.Translate(new Vector3(0, 1, 0), Space.World);
        Assert.True(Vector3.Distance(new Vector3(-1, 1, 0), label.transform.position) < 1e-4f);
    }
}

public class LoopExtrasTests
{
    [Fact]
    public void Posted_work_runs_on_the_next_frame_in_order()
    {
        using var e = new EngineTestScope();
        var seen = new List<int>();
        var t = new Thread(() => { EngineLoop.Post(() => seen.Add(1)); EngineLoop.Post(() => seen.Add(2)); });
        t.Start();
        // Waiting for the thread ensures that both items are queued, so the empty list below shows
        // that Post only stores the work.
        t.Join();
        Assert.Empty(seen);
        e.Step();
        Assert.Equal(new[] { 1, 2 }, seen);
    }

    [Fact]
    public void Find_accepts_a_path_from_a_root()
    {
        using var e = new EngineTestScope();
        var root = new GameObject("Canvas");
        var popup = new GameObject("popup", root.transform);
        new GameObject("ok", popup.transform);
        // The first part names a root object, unlike Transform.Find, whose paths start below the
        // transform it is called on.
        Assert.NotNull(GameObject.Find("Canvas/popup/ok"));
        // Switches off the middle of the path; "ok" keeps its own switch on but is no longer
        // active in the hierarchy.
        popup.SetActive(false);
        Assert.Null(GameObject.Find("Canvas/popup/ok"));
        Assert.NotNull(GameObject.Find("Canvas/popup/ok", includeInactive: true));
    }
}
