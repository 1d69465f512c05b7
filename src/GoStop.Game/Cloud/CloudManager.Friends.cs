using GoStop.Backend;
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Cloud;

/// <summary>
/// Friends: the list under `Friends`/{me}/`friend` mirrored into the local list and the friend file,
/// the ten-friend test, and the request and answer batches.
/// </summary>
public partial class CloudManager
{
    public const string FriendsCollection = "Friends";
    public const int FriendLimit = 10;
    public const string FriendAccept = "Accept", FriendReject = "Reject";

    private ListenerRegistration? friend_listener;

    private DataManager? current_data => dataManager ?? DataManager.instance;

    private CollectionReference? friends_of(string id, string part) =>
        document_store?.Collection(FriendsCollection).Document(id).Collection(part);

    /// <summary>Reads the friend list once into the local list and the friend file, then follows it.</summary>
    public void get_my_friend_list()
    {
        Debug.Log("get_my_friend_list");
        var data = current_data;
        string? me = data?.accountID;
        var list = string.IsNullOrEmpty(me) ? null : friends_of(me, "friend");
        if (data == null || list == null) return;
        list.Get().ContinueWith(t =>
        {
            if (t.IsSucceeded)
            {
                data.my_friend_id_list = t.Result.Documents.Select(d => d.Id).ToList();
                data.save_my_friend_data();
            }
            else Debug.LogError("get_my_friend_list error: " + t.Exception!.Message);
            get_my_friend_list_listening();
        });
    }

    /// <summary>Follows `Friends`/{me}/`friend` for the rest of the run: removals take ids out, additions put them in.</summary>
    public void get_my_friend_list_listening()
    {
        Debug.Log("get_my_friend_list_listening");
        var data = current_data;
        string? me = data?.accountID;
        var list = string.IsNullOrEmpty(me) ? null : friends_of(me, "friend");
        if (data == null || list == null || friend_listener != null) return;
        friend_listener = list.Listen(snapshot =>
        {
            foreach (var change in snapshot.DocumentChanges)
            {
                try
                {
                    string id = change.Document.Id;
                    if (change.ChangeType == DocumentChangeType.Removed) data.my_friend_id_list.Remove(id);
                    else if (!data.my_friend_id_list.Contains(id)) data.my_friend_id_list.Add(id);
                }
                catch (Exception e)
                {
                    Debug.LogError("get_my_friend_list error: " + e.Message);
                }
            }
            data.save_my_friend_data();
        }, e => Debug.LogError("get_my_friend_list error: " + e.Message));
    }

    /// <summary>1 fewer than ten friends, 2 ten or more, 3 failure.</summary>
    public void check_friend_count(string account_id, Callback callback)
    {
        var store = store_or_fail(callback);
        if (store == null) return;
        complete(store.Collection(FriendsCollection).Document(account_id).Collection("friend").Get(), callback,
            r => r.Documents.Count >= FriendLimit ? EXISTS : SUCCESS, prefix: "check_friend_count error: ");
    }

    /// <summary>Puts the user's card in the other's requests and a pending note in the user's own; no answer.</summary>
    public void send_invite_friend_request(string other)
    {
        var data = current_data;
        string? me = data?.accountID;
        if (data == null || string.IsNullOrEmpty(me) || document_store == null) return;
        var batch = document_store.Batch();
        batch.Set(friends_of(other, "invite_friend")!.Document(me), new Dictionary<string, object?>
        {
            ["accountID"] = me,
            ["name"] = data.my_name ?? "",
            ["rating"] = data.my_rating.ToString(),
            ["tier"] = data.my_tier.ToString(),
            ["old"] = data.my_old.ToString(),
            ["gender"] = data.my_gender.ToString(),
            ["topMapName"] = data.my_top_map_name ?? "",
            ["middleMapName"] = data.my_middle_map_name ?? "",
            ["mapName"] = data.my_map_name ?? "",
        });
        batch.Set(friends_of(me, "inviting_friend")!.Document(other), new Dictionary<string, object?> { ["accountID"] = other });
        forget(batch.Commit());
    }

    /// <summary>
    /// Accepts the request <paramref name="key"/> of <paramref name="requester"/>: both friend documents,
    /// the answer in the requester's pending note, the request deleted; one batch. 1 done, 2 one of the
    /// two lists is full at the commit, 3 failure. A key that is not the requester's id names another
    /// request and answers 3 with nothing written.
    /// </summary>
    public void accept_invite_friend(string key, string requester, Callback callback) =>
        answer_invite_friend(key, requester, FriendAccept, callback);

    /// <summary>Refuses the request: the answer in the requester's pending note, the request deleted; one batch.</summary>
    public void reject_invite_friend(string key, string requester, Callback callback) =>
        answer_invite_friend(key, requester, FriendReject, callback);

    private void answer_invite_friend(string key, string requester, string answer, Callback callback)
    {
        var store = store_or_fail(callback);
        var data = current_data;
        string? me = data?.accountID;
        if (store == null) return;
        if (data == null || string.IsNullOrEmpty(me) || key != requester)
        {
            Debug.LogError("task Error: the request " + key + " is not " + requester + "'s");
            main_loop.Post(() => callback(FAILURE));
            return;
        }
        var batch = store.Batch();
        if (answer == FriendAccept)
        {
            batch.Set(friends_of(requester, "friend")!.Document(me), new Dictionary<string, object?> { ["accountID"] = me });
            batch.Set(friends_of(me, "friend")!.Document(requester), new Dictionary<string, object?> { ["accountID"] = requester });
        }
        batch.Set(friends_of(requester, "inviting_friend")!.Document(me),
            new Dictionary<string, object?> { ["status"] = answer, ["name"] = data.my_name ?? "" });
        batch.Delete(friends_of(me, "invite_friend")!.Document(key));
        batch.Commit().ContinueWith(t =>
        {
            if (t.IsSucceeded) { callback(SUCCESS); return; }
            Debug.LogError("task Error: " + t.Exception!.Message);
            // The server counts both lists in the commit: a full one refuses it as exhausted.
            callback(t.Exception is BackendException { Code: BackendErrorCode.ResourceExhausted } ? EXISTS : FAILURE);
        });
    }

    /// <summary>Removes an answered request note of the user's own.</summary>
    public void delete_inviting_friend(string key, Callback callback)
    {
        var store = store_or_fail(callback);
        string? me = current_data?.accountID;
        if (store == null) return;
        if (string.IsNullOrEmpty(me))
        {
            main_loop.Post(() => callback(FAILURE));
            return;
        }
        complete(friends_of(me, "inviting_friend")!.Document(key).Delete(), callback);
    }
}
