/*
 * Returns a user's name with Path and imageUrl as two separate strings.
 */
namespace Zorvik.Models.Rpc;

/// <summary>The answer of "updateuserdata".</summary>
public sealed class UpdateProfilePicNameData
{
    public string Path { get; set; } = "";
    public string UserName { get; set; } = "";
    public string imageUrl { get; set; } = "";
}
