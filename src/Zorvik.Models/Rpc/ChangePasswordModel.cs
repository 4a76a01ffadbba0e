/*
 * Holds a user id with the current and the new password, all empty until set.
 */
namespace Zorvik.Models.Rpc;

/// <summary>The answer of "changepassword".</summary>
public sealed class ChangePasswordModel
{
    public string CurrentPassword { get; set; } = "";
    public string NewPassword { get; set; } = "";
    public string UserId { get; set; } = "";
}
