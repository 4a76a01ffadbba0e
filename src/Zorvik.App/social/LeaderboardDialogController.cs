using System.Collections;
using System.Globalization;
using Zorvik.App.LocalPlay;
using Zorvik.App.Online;
using Zorvik.App.Platform.Routines;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>
/// The winners of the day, week, month or all time, with a countdown to the end of the period shown. Each
/// period is fetched anew when its toggle turns on; the last answer to arrive is the one shown.
/// </summary>
public sealed class LeaderboardDialogController : Component, IInitDialog
{
    public Toggle? toggleDaily;
    public Toggle? toggleWeekly;
    public Toggle? toggleMonthly;
    public Toggle? toggleAllTime;
    public Button? BtnClode;
    public Text? NoDataFoundText;
    public Text? txtEndTime;
    /// <summary>The panel around <see cref="txtEndTime"/>.</summary>
    public Node? EndTimePanel;
    public LeaderboardController? LeaderboardController;

    private Routine? _listRoutine;
    private Routine? _timerRoutine;
    private readonly List<(Toggle Toggle, LeaderboardType Type, Action<bool> Handler)> _toggleHandlers = new();

    /// <summary>The period asked for last.</summary>
    public LeaderboardType Requested { get; private set; }

    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Unwire();
        toggleDaily?.SetIsOnWithoutNotify(true);
        toggleWeekly?.SetIsOnWithoutNotify(false);
        toggleMonthly?.SetIsOnWithoutNotify(false);
        toggleAllTime?.SetIsOnWithoutNotify(false);
        Fetch(LeaderboardType.Daily);
        BtnClode?.OnClick.AddListener(OnClose);
        Listen(toggleDaily, LeaderboardType.Daily);
        Listen(toggleWeekly, LeaderboardType.Weekly);
        Listen(toggleMonthly, LeaderboardType.Monthly);
        Listen(toggleAllTime, LeaderboardType.AllTime);
    }

    private void Listen(Toggle? toggle, LeaderboardType type)
    {
        if (toggle is null) return;
        Action<bool> handler = on =>
        {
            LocalPlayLinks.PlayButtonClick();
            if (on) Fetch(type);
        };
        toggle.OnValueChanged.AddListener(handler);
        _toggleHandlers.Add((toggle, type, handler));
    }

    private void Unwire()
    {
        BtnClode?.OnClick.RemoveListener(OnClose);
        foreach (var (toggle, _, handler) in _toggleHandlers) toggle.OnValueChanged.RemoveListener(handler);
        _toggleHandlers.Clear();
    }

    private void OnClose()
    {
        LocalPlayLinks.PlayButtonClick();
        Hide();
    }

    public void Hide()
    {
        Unwire();
        StopCoroutine(_listRoutine);
        StopCoroutine(_timerRoutine);
        Node.SetActive(false);
    }

    public void Fetch(LeaderboardType type)
    {
        Requested = type;
        RPCController.Instance?.GetLeaderboardData(type, OnLeaderboardData);
    }

    /// <summary>An answer: the list 0.1 s later, and the countdown (none for all time).</summary>
    public void OnLeaderboardData(LeaderBoardDataModel model)
    {
        if (IsDestroyed || !Node.ActiveInHierarchy) return;
        var list = model.dataList ?? [];
        StopCoroutine(_listRoutine);
        _listRoutine = StartCoroutine(ShowListLater(list));
        StopCoroutine(_timerRoutine);
        EndTimePanel?.SetActive(false);
        if (Requested != LeaderboardType.AllTime) EndTimePanel?.SetActive(true);
        _timerRoutine = StartCoroutine(CountDown(model.EndTime));
    }

    private IEnumerator ShowListLater(List<LeaderboardData> list)
    {
        yield return new WaitForSeconds(0.1f);
        NoDataFoundText?.Node.SetActive(list.Count == 0);
        LeaderboardController?.SetDataList(list);
    }

    private IEnumerator CountDown(long seconds)
    {
        while (seconds >= 0)
        {
            if (txtEndTime is not null) txtEndTime.Content = EndsIn(seconds);
            yield return new WaitForSeconds(1f);
            seconds--;
        }
    }

    /// <summary>"Ends in: " with a day part only from one day up, then hours, minutes and seconds as two digits.</summary>
    public static string EndsIn(long seconds)
    {
        var days = seconds / 86_400;
        var rest = seconds % 86_400;
        var day = days > 0 ? days.ToString(CultureInfo.InvariantCulture) + "d:" : "";
        return string.Create(CultureInfo.InvariantCulture, $"Ends in: {day}{rest / 3600:00}h:{rest % 3600 / 60:00}m:{rest % 60:00}s");
    }
}
