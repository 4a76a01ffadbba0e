using Zorvik.App.LocalPlay;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

/// <summary>The list of players who can be challenged; a row's button raises <see cref="OnClickSendRequest"/>.</summary>
public sealed class ChallengeDataController : Component
{
    public static event Action<ChallengePlayerDataModel>? OnClickSendRequest;

    public RecyclingListView? List;
    public List<ChallengePlayerDataModel> Items { get; } = new();

    /// <summary>Replaces the items and redraws; an empty list leaves the rows drawn before.</summary>
    public void SetDataList(List<ChallengePlayerDataModel> list)
    {
        Items.Clear();
        if (list.Count == 0) return;
        Items.AddRange(list);
        if (List is not null) List.ItemCount = Items.Count;
    }

    public void Bind(Node row, int index)
    {
        if (row.GetComponent<ChallengePlayerItem>() is { } item && index >= 0 && index < Items.Count) item.Bind(Items[index]);
    }

    internal static void Raise(ChallengePlayerDataModel entry) => OnClickSendRequest?.Invoke(entry);
}

/// <summary>One row of the challenge list: the player's name and the challenge button.</summary>
public sealed class ChallengePlayerItem : Component
{
    public Text? TxtName;
    public Button? BtnSendRequest;
    public ChallengePlayerDataModel? data;

    public void Bind(ChallengePlayerDataModel entry)
    {
        data = entry;
        if (TxtName is not null) TxtName.Content = entry.Name;
        BtnSendRequest?.OnClick.RemoveAllListeners();
        BtnSendRequest?.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            ChallengeDataController.Raise(entry);
        });
    }
}
