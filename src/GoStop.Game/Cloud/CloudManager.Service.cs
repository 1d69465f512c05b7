using System.Security.Cryptography;
using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;
using GoStop.Lobby;

namespace GoStop.Cloud;

/// <summary>
/// Support chat: the conversation under `ChatQuestion`/{id}/`chat_value`, read once when the
/// service page starts, and the user's messages. Signed out, the id is this install's own.
/// </summary>
public partial class CloudManager
{
    public const string ChatQuestionCollection = "ChatQuestion";
    public const string InstallIdFileName = "InstallId.data";

    /// <summary>Lights the service badges (the service page's `on_alarm_image`).</summary>
    public static Action? on_alarm_image;

    /// <summary>Draws the next queued message (the service page's `set_question_chatting_page`).</summary>
    public static Action? set_question_chatting_page;

    /// <summary>
    /// A random 128-bit id of this install, as 32 hex digits, kept in the data folder readable by the
    /// user only; made on first use. The signed-out support chat lives under it.
    /// </summary>
    public static string install_id(string folder)
    {
        string path = Path.Combine(folder, InstallIdFileName);
        try
        {
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (is_install_id(kept)) return kept;
            }
        }
        catch (IOException e) { Debug.LogError("install id unreadable: " + e.Message); }
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        try
        {
            Directory.CreateDirectory(folder);
            string tmp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var w = new StreamWriter(new FileStream(tmp, options))) w.Write(id);
            File.Move(tmp, path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("install id not saved: " + e.Message); }
        return id;
    }

    /// <summary>32 lower-case hex digits: the form of an install id.</summary>
    public static bool is_install_id(string? id) =>
        id is { Length: 32 } && id.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>Whose conversation: the signed-in account, else this install.</summary>
    public string support_chat_id()
    {
        var data = current_data;
        if (!string.IsNullOrEmpty(data?.accountID)) return data.accountID;
        return install_id(data?.data_folder ?? LocalFiles.DefaultFolder());
    }

    private CollectionReference? chat_values() =>
        document_store?.Collection(ChatQuestionCollection).Document(support_chat_id()).Collection("chat_value");

    /// <summary>
    /// Reads the conversation once, oldest first, and queues the messages not yet queued; a message
    /// new to this phone lights the badges and is kept in the key file.
    /// </summary>
    public void get_question(Queue<ServiceManager.Chat> queue, List<string> keys)
    {
        if (store_or_fail(null) == null) return;
        var data = current_data;
        chat_values()!.OrderBy("time").Get().ContinueWith(t =>
        {
            if (!t.IsSucceeded)
            {
                Debug.LogError("task Error: " + t.Exception!.Message);
                return;
            }
            foreach (var doc in t.Result.Documents)
            {
                if (!doc.Exists || keys.Contains(doc.Id)) continue;
                keys.Add(doc.Id);
                queue.Enqueue(new ServiceManager.Chat(chat_player(doc), doc.GetText("msg") ?? ""));
                if (data != null && !data.chat_question_key_list.Contains(doc.Id))
                {
                    data.chat_question_key_list.Add(doc.Id);
                    data.save_chat_question_data();
                    on_alarm_image?.Invoke();
                }
                set_question_chatting_page?.Invoke();
            }
        });
    }

    /// <summary>The writer of a message: its `player` as a byte; a number outside 0..255 (or none) is staff.</summary>
    public static byte chat_player(DocumentSnapshot doc) =>
        doc.GetLong("player") is { } p && p is >= 0 and <= 255 ? (byte)p : (byte)1;

    /// <summary>Adds the user's message (player 0, the server's time): 1 sent, 3 failure.</summary>
    public void send_question(string msg, Callback callback)
    {
        if (store_or_fail(callback) == null) return;
        // A new document, never a replacement: nobody rewrites a message once sent.
        complete(chat_values()!.Document().Create(new Dictionary<string, object?>
        {
            ["msg"] = msg,
            ["player"] = 0,
            ["time"] = FieldValue.ServerTimestamp,
        }), callback);
    }

    // ---- region tables ----

    /// <summary>The provinces: 1 read (an empty level leaves the list empty), 3 failure.</summary>
    public void get_do_data(List<Do> list, Callback callback)
    {
        if (store_or_fail(callback) == null || database == null) return;
        complete(database.Child("Map/do").Get(), callback, node =>
        {
            foreach (var child in node.Children) list.Add(new Do(child.Key, child.ValueText ?? ""));
            return SUCCESS;
        });
    }

    /// <summary>The districts of one province (`FIELD2` compared as text).</summary>
    public void get_gu_data(string code, List<Gu> list, Callback callback)
    {
        if (store_or_fail(callback) == null || database == null) return;
        complete(database.Child("Map/gu").OrderByChild("FIELD2").EqualTo(code).Get(), callback, node =>
        {
            foreach (var child in node.Children) list.Add(new Gu(child.Key, child.Child("FIELD3")?.ValueText ?? ""));
            return SUCCESS;
        });
    }

    /// <summary>The neighbourhoods of one district; a child without its code or name is left out.</summary>
    public void get_dong_data(string code, List<Dong> list, Callback callback)
    {
        if (store_or_fail(callback) == null || database == null) return;
        complete(database.Child("Map/dong").Child(code).Get(), callback, node =>
        {
            foreach (var child in node.Children)
            {
                var dong_code = child.Child("FIELD3")?.ValueText;
                var dong_name = child.Child("FIELD2")?.ValueText;
                if (dong_code != null && dong_name != null) list.Add(new Dong(dong_code, dong_name));
            }
            return SUCCESS;
        });
    }
}
