using System.Collections;
using System.Globalization;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Web;

namespace Zorvik.App.Services;

/// <summary>
/// The plain GET requests of the backend's web API: the start-up checks, the ledger and the inbox. It hands the
/// raw body to the caller's success action, or the transport's error text to the failure action; an HTTP error
/// status is a failure even when it carries a body. Decoding is the caller's work.
/// </summary>
public sealed class RestClient : Component
{
    public static RestClient? Instance { get; private set; }

    /// <summary>Raised (with the error text) when a request got no answer at all: the server cannot be reached.</summary>
    public static event Action<string>? Unreachable;

    public override void Awake() => Instance = this;

    public override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void GetMaintenanceStatus(Action<string> Success, Action<string> Failure) =>
        Run(Constants.API_ACTIVE_MAINTENANCE, Success, Failure);

    public void GetMessageNotificationData(Action<string> Success, Action<string> Failure) =>
        Run(Constants.API_MAINTENANCE, Success, Failure);

    public void CheckAppVersion(Action<string> Success, Action<string> Failure) =>
        Run(Constants.API_APP_VERSION, Success, Failure);

    public void GetLedgerData(Action<string> Success, Action<string> Failure) =>
        Run(Constants.API_USER_LEDGER + "?UserId=" + Uri.EscapeDataString(Preferences.GetUserId()), Success, Failure);

    /// <summary>One page of the ledger, newest first (<see cref="Zorvik.Models.Rpc.LedgerDataModel.PageSize"/> entries, page 1 the newest).</summary>
    public void GetLedgerData(int page, Action<string> Success, Action<string> Failure) =>
        Run(Constants.API_USER_LEDGER + "?UserId=" + Uri.EscapeDataString(Preferences.GetUserId()) + "&Page=" + page.ToString(CultureInfo.InvariantCulture),
            Success, Failure);

    public void GetGameNoticeDataList(Action<string> Success, Action<string> Failure) =>
        Run(Constants.API_GAME_NOTICE_LIST + "?UserId=" + Uri.EscapeDataString(Preferences.GetUserId()), Success, Failure);

    private void Run(string path, Action<string> success, Action<string> failure)
    {
        var url = Constants.BASE_URL + path;
        Log.Debug("RestClient", url);
        StartCoroutine(WaitForRequest(url, success, failure));
    }

    /// <summary>Sends the request and waits frame by frame until it completes, then calls one of the actions.</summary>
    public IEnumerator WaitForRequest(string url, Action<string> Success, Action<string> Failure)
    {
        WebResult? result = null;
        AppWeb.Runner.Get(url, r => result = r);
        yield return new WaitUntil(() => result is not null);
        var now = DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture);
        if (!result!.Success)
        {
            Log.Debug("RestClient", now + ":::response:::::" + result.Error);
            if (result.IsNetworkError) Unreachable?.Invoke(result.Error);
            Failure(result.Error);
            yield break;
        }
        Log.Debug("RestClient", now + ":::response:::::" + result.Text);
        Success(result.Text);
    }
}
