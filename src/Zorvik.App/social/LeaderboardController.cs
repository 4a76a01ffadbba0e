using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Social;

/// <summary>The leaderboard's list: keeps the rows' data and binds a <see cref="LeaderboardItem"/> to each row in view.</summary>
public sealed class LeaderboardController : Component
{
    public readonly List<LeaderboardData> Data = new();
    public RecyclingListView? List;
    /// <summary>A tap on a row (the lobby opens that player's profile).</summary>
    public Action<LeaderboardData>? OnRowTapped;

    public override void Awake()
    {
        List ??= Node.GetComponent<RecyclingListView>();
        if (List is not null) List.BindRow = (row, i) =>
        {
            if (row.GetComponent<LeaderboardItem>() is not { } item) return;
            var data = Data[i];
            item.Bind(data);
            item.Tap?.OnClick.RemoveAllListeners();
            item.Tap?.OnClick.AddListener(() => OnRowTapped?.Invoke(data));
        };
    }

    public void SetDataList(IEnumerable<LeaderboardData> list)
    {
        Data.Clear();
        Data.AddRange(list.Where(d => d is not null));
        if (List is null) return;
        List.ItemCount = Data.Count;
        List.Refresh();
    }
}
