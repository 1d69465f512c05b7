/*
 * Offers manual trials of the versus intro, the prize-box swing and two region table reads. Start
 * fetches the database and the effect template, so it has to run before the reads and the intro
 * have anything to work with. start_shake runs move_box, which takes its swings from GachaManager.
 */
using System.Collections;
using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Engine;

namespace GoStop.Lobby;

/// <summary>
/// A developer's page: the prize-box shake and reads of the region tables, with log lines only.
/// It writes nothing and changes no player data.
/// </summary>
public class TestScript : MonoBehaviour
{
    public DocumentStore? document_store;
    public TreeDatabase? database;
    public int stage;
    public Image? image;
    public Template? matching_effect;

    /// <summary>The versus intro, where it exists; nothing happens without it.</summary>
    public static Action<Template?>? run_intro;

    public override void Start()
    {
        document_store = CloudManager.instance?.document_store;
        database = CloudManager.instance?.database;
        matching_effect = Resources.Load<Template>("Prefab/MatchingEffect");
    }

    public void test_on() => test();

    public void test()
    {
        // The template is passed on even when it is null, so the intro has to accept that.
        if (run_intro != null) run_intro(matching_effect);
        else Debug.Log("test: no versus intro");
    }

    public IEnumerator move_box()
    {
        // The loop has no end of its own: one round is four swings, with rotate alternating
        // between 0 and 1, and a 3 second pause.
        while (true)
        {
            yield return move_image(0, 0.05f, 300);
            yield return move_image(1, 0.07f, 400);
            yield return move_image(0, 0.08f, 200);
            yield return move_image(1, 0.09f, 150);
            // Levels the image before the pause, so each round starts from the same rotation
            // whatever angle the swings left.
            if (image != null) image.transform.localRotation = Rotation.identity;
            yield return new WaitForSeconds(3f);
        }
    }

    public IEnumerator move_image(byte rotate, float stop_time, float speed) => GachaManager.swing(image, rotate, stop_time, speed);

    public void start_shake() => StartCoroutine(move_box());

    public void get_do_data()
    {
        // A null database skips the whole chain, and a failed or empty read ends without a log
        // line.
        database?.Child("Map/do").Get().ContinueWith(t =>
        {
            if (!t.IsSucceeded || t.Result.ChildrenCount == 0) return;
            foreach (var child in t.Result.Children) Debug.Log("get_do_data " + child.Key + " code: " + child.ValueText);
        });
    }

    public void get_dong_data()
    {
        database?.Child("Map/dong/08").Get().ContinueWith(t =>
        {
            if (!t.IsSucceeded || t.Result.ChildrenCount == 0) return;
            foreach (var child in t.Result.Children)
                Debug.Log("get_dong_data FIELD3: " + child.Child("FIELD3")?.ValueText + " FIELD2: " + child.Child("FIELD2")?.ValueText);
        });
    }
}
