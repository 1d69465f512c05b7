using GoStop.Backend;
using GoStop.Cloud;
using GoStop.Engine;
using GoStop.Online;

namespace GoStop.Lobby;

/// <summary>A chat bubble that shows one message (the match chat's bubble implements it too).</summary>
public interface IChatBubble
{
    void set_msg(string msg);
}

/// <summary>A list of bubbles that lays itself out after each addition.</summary>
public interface IChatBubbles
{
    void add(IChatBubble bubble);
    void ChatSort();
}

/// <summary>What both service centres share: drawing one queued message, sending, following the chat.</summary>
public static class SupportChat
{
    public const string MyTemplatePath = "Prefab/Chatting/MyQuestionChat";
    public const string OtherTemplatePath = "Prefab/Chatting/OtherQuestionChat";

    /// <summary>Takes the next message and puts its bubble under the panel; errors are logged only.</summary>
    public static void draw(Queue<ServiceManager.Chat> chat_list, IChatBubbles? bubbles, Transform? chat_panel, ScrollRect? scroll_bar)
    {
        try
        {
            var chat = chat_list.Dequeue();
            var template = Resources.Load<Template>(chat.player_index == 0 ? MyTemplatePath : OtherTemplatePath)
                ?? throw new InvalidOperationException("no bubble template");
            if (chat_panel == null || bubbles == null) throw new InvalidOperationException("no chat panel");
            ChatManager.put(template, chat_panel, bubbles, scroll_bar, chat.msg);
        }
        catch (Exception e)
        {
            Debug.LogError("set_chatting_page error: " + e.Message);
        }
    }

    public static void scroll_to_bottom(Transform? chat_panel, ScrollRect? scroll_bar) => ChatManager.scroll_to_bottom(chat_panel, scroll_bar);

    /// <summary>
    /// Sends the field's text as it is typed, unless it is blank or a send is in flight; <paramref name="sending"/>
    /// is set until <paramref name="result"/> runs (1 sent: the field is emptied; else the network popup).
    /// </summary>
    public static bool send(InputField? field, bool sending, Action<byte> result)
    {
        if (sending || field == null) return false;
        string text = field.text ?? "";
        if (text.Trim().Length == 0) return false;
        var cloud = CloudManager.instance;
        if (cloud == null) { NetworkManager.Network_Error(); return false; }
        cloud.send_question(text, r => result(r));
        return true;
    }

    public static void sent(InputField? field, byte result)
    {
        if (result == CloudManager.SUCCESS) { if (field != null) field.text = ""; }
        else NetworkManager.Network_Error();
    }

    /// <summary>Follows the conversation: each added message not seen in this visit; deliveries from the cache are skipped.</summary>
    public static ListenerRegistration? listen(List<string> seen, Action<DocumentSnapshot> added)
    {
        var cloud = CloudManager.instance;
        var store = cloud?.document_store;
        if (cloud == null || store == null) return null;
        // in time order, as the history read: the first delivery races it and ids are random
        return store.Collection(CloudManager.ChatQuestionCollection).Document(cloud.support_chat_id()).Collection("chat_value").OrderBy("time").Listen(snapshot =>
        {
            if (snapshot.IsFromCache) return;
            foreach (var change in snapshot.DocumentChanges)
            {
                if (change.ChangeType != DocumentChangeType.Added || seen.Contains(change.Document.Id)) continue;
                seen.Add(change.Document.Id);
                added(change.Document);
            }
        }, e => Debug.LogError("task Error: " + e.Message));
    }

    public static ServiceManager.Chat chat_of(DocumentSnapshot doc) => new(CloudManager.chat_player(doc), doc.GetText("msg") ?? "");
}
