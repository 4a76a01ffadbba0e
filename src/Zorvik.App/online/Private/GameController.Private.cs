using Zorvik.App.Online;

namespace Zorvik.App;

// The match controller's view of the private-table and team-up panels of the player search.
public sealed partial class GameController
{
    /// <summary>The search panel's private look (the room code) or its online look.</summary>
    public void PrivateTableStatus(bool isPrivate) => SearchingPlayer?.PrivateTableStatus(isPrivate);

    public void TeampUpTableStatus(bool shown) => SearchingPlayer?.TeamUp?.Node.SetActive(shown);

    public void HidePrivateCodeDialog() => SearchingPlayer?.PrivateTable?.Node.SetActive(false);
}
