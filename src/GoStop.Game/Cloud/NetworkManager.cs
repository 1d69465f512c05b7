using System.Net.NetworkInformation;
using GoStop.Data;
using GoStop.Engine;

namespace GoStop.Cloud;

/// <summary>
/// The app-wide error popups: network error when a cloud operation fails, HTTPS error when a web
/// page cannot be reached. Kept across scenes; callers use the static operations.
/// </summary>
public class NetworkManager : MonoBehaviour
{
    public const string NetworkPopupPath = "PopupCanvas/Set_Network";
    public const string NetworkButtonPath = "PopupCanvas/Set_Network/SetNetworkPage/Button";
    public const string HttpsPopupPath = "PopupCanvas/HttpsError";
    public const string HttpsButtonPath = "PopupCanvas/HttpsError/HttpsErrorPage/Button";

    public static GameObject? network_popup;
    public static GameObject? https_popup;
    public static bool online_mode;
    public GameObject? offline_popup;

    /// <summary>Whether the device has any network; the desktop asks the operating system.</summary>
    public static Func<bool> network_reachable = NetworkInterface.GetIsNetworkAvailable;

    // What the HTTPS-error confirmation restores, wired by the matchmaking and cloud managers:
    // match offers taken again (not_match_mode cleared), and the presence document written
    // with status "0" (the cloud manager's online).
    public static Action? clear_not_match_mode;
    public static Action? mark_online;

    // Set up on waking rather than before the first frame: the cloud manager's service check may
    // fail while the start scene is still waking, and its popup must already be found.
    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        CloudManager.service_check_failed = Network_Error;
        network_popup = transform.Find(NetworkPopupPath)?.gameObject;
        bind(NetworkButtonPath, Confirm_Network_Error);
        https_popup = transform.Find(HttpsPopupPath)?.gameObject;
        bind(HttpsButtonPath, Confirm_Https_Error);
        Check_Internet();
    }

    private void bind(string path, Action action)
    {
        var button = transform.Find(path)?.GetComponent<Button>();
        if (button != null) button.onClick.AddListener(action);
        else Debug.LogError("NetworkManager no button " + path);
    }

    public const string NetworkErrorText = "네트워크 연결이 원활하지 않습니다.\n연결 상태를 확인해 주세요.";
    public const string HttpsErrorText = "페이지에 연결할 수 없습니다.\n잠시 후 다시 시도해 주세요.";
    public const string OfflineText = "오프라인 상태입니다.\n네트워크에 연결해 주세요.";

    /// <summary>
    /// Builds the manager's object with its three popups, hidden; the manager binds the two error
    /// buttons itself when it wakes. Build it before the cloud manager, whose service check may fail
    /// at once.
    /// </summary>
    public static NetworkManager Build(int sortingOrder = 100)
    {
        var root = PopupUi.Node("NetworkManager", null);
        var canvas = PopupUi.Canvas("PopupCanvas", root.transform, sortingOrder);
        popup(canvas.transform, "Set_Network", "SetNetworkPage", NetworkErrorText);
        popup(canvas.transform, "HttpsError", "HttpsErrorPage", HttpsErrorText);
        var offline = popup(canvas.transform, "Offline", "OfflinePage", OfflineText, out var offlineButton);
        var manager = root.AddComponent<NetworkManager>(n => n.offline_popup = offline);
        offlineButton.onClick.AddListener(manager.Confirm_Offline);
        return manager;
    }

    private static GameObject popup(Transform canvas, string name, string pageName, string text) =>
        popup(canvas, name, pageName, text, out _);

    private static GameObject popup(Transform canvas, string name, string pageName, string text, out Button button)
    {
        var go = PopupUi.Popup(name, canvas, out var page, pageName);
        PopupUi.Label("Text", page.transform, text, new Vector2(0, 40));
        button = PopupUi.ConfirmButton(page.transform);
        return go;
    }

    public static void Check_Internet()
    {
        try { online_mode = network_reachable(); }
        catch (Exception e)
        {
            Debug.LogError("Check_Internet error: " + e.Message);
            online_mode = false;
        }
    }

    public static void Network_Error() => show(network_popup, "Network_Error");

    public static void Https_Error() => show(https_popup, "Https_Error");

    private static void show(GameObject? popup, string what)
    {
        // A popup of a manager destroyed with its scene counts as absent.
        if (popup) popup!.SetActive(true);
        else Debug.LogError("NetworkManager " + what + ": no popup");
    }

    public void Confirm_Network_Error()
    {
        if (network_popup) network_popup!.SetActive(false);
    }

    public void Confirm_Https_Error()
    {
        if (https_popup) https_popup!.SetActive(false);
        clear_not_match_mode?.Invoke();
        mark_online?.Invoke();
    }

    public void Offline()
    {
        if (offline_popup) offline_popup!.SetActive(true);
    }

    public void Confirm_Offline()
    {
        if (offline_popup) offline_popup!.SetActive(false);
    }
}
