using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Engine;

namespace GoStop.Lobby;

/// <summary>One province of the region tree: its code and full name.</summary>
public sealed record Do(string do_code, string do_name);

/// <summary>One district of a province.</summary>
public sealed record Gu(string gu_code, string gu_name);

/// <summary>One neighbourhood of a district; the code is an integer in decimal text.</summary>
public sealed record Dong(string dong_code, string dong_name);

/// <summary>
/// The reads of the region tree ("Map/do", "Map/gu", "Map/dong/{district}"). Each answers 1 after a
/// non-empty read, <see cref="EMPTY"/> for a level with no usable entry, 3 on failure.
/// </summary>
public static class MapRegions
{
    /// <summary>The answer for a level with no usable entry, so the page can offer a retry.</summary>
    public const byte EMPTY = 2;

    public static void get_do_data(TreeDatabase tree, List<Do> list, CloudManager.Callback answer) =>
        read(tree.Child("Map/do").Get(), answer, snap =>
        {
            foreach (var c in snap.Children) list.Add(new Do(c.Key, c.ValueText ?? ""));
            return list.Count;
        });

    public static void get_gu_data(TreeDatabase tree, string do_code, List<Gu> list, CloudManager.Callback answer) =>
        read(tree.Child("Map/gu").OrderByChild("FIELD2").EqualTo(do_code).Get(), answer, snap =>
        {
            foreach (var c in snap.Children) list.Add(new Gu(c.Key, c.Child("FIELD3")?.ValueText ?? ""));
            return list.Count;
        });

    public static void get_dong_data(TreeDatabase tree, string gu_code, List<Dong> list, CloudManager.Callback answer)
    {
        if (!safe_key(gu_code))
        {
            Debug.LogError("get_dong_data refused district code");
            answer(CloudManager.FAILURE);
            return;
        }
        read(tree.Child("Map/dong/" + gu_code).Get(), answer, snap =>
        {
            foreach (var c in snap.Children)
            {
                var code = c.Child("FIELD3")?.ValueText;
                var name = c.Child("FIELD2")?.ValueText;
                if (code == null || name == null) continue;
                // The saved neighbourhood code is an integer: anything else cannot be chosen.
                if (!int.TryParse(code, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out _))
                {
                    Debug.LogWarning("get_dong_data skipped a neighbourhood with a non-integer code: " + c.Key);
                    continue;
                }
                list.Add(new Dong(code, name));
            }
            return list.Count;
        });
    }

    // A district code becomes part of a tree path: never a separator or a dot segment.
    private static bool safe_key(string code) =>
        code.Length > 0 && code.Length <= 32 && code.All(char.IsLetterOrDigit);

    private static void read(CloudTask<TreeSnapshot> task, CloudManager.Callback answer, Func<TreeSnapshot, int> fill) =>
        task.ContinueWith(t =>
        {
            if (!t.IsSucceeded)
            {
                Debug.LogError("task Error: " + t.Exception!.Message);
                answer(CloudManager.FAILURE);
                return;
            }
            answer(fill(t.Result) > 0 ? CloudManager.SUCCESS : EMPTY);
        });
}
