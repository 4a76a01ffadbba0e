/*
 * Ties a nickname to its user's id; both start empty.
 */
namespace Zorvik.Models.Rpc;

/// <summary>A changed nickname.</summary>
public sealed class NicknameDataModel
{
    public string UserId { get; set; } = "";
    public string Nickname { get; set; } = "";
}
