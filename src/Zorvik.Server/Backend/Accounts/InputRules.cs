using System.Text.RegularExpressions;
using Zorvik.Server.Backend.Rpc;

namespace Zorvik.Server.Backend.Accounts;

/// <summary>The checks on what players type, shared by every call that takes it.</summary>
public static partial class InputRules
{
    [GeneratedRegex(@"^[A-Za-z0-9_.\-@]{4,30}$")]
    private static partial Regex UserNamePattern();

    [GeneratedRegex(@"^\+?[0-9]{10,15}$")]
    private static partial Regex MobilePattern();

    [GeneratedRegex(@"^[^@\s]{1,64}@[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?(?:\.[A-Za-z0-9](?:[A-Za-z0-9-]{0,61}[A-Za-z0-9])?)+$")]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^[A-Za-z0-9_\-]{1,64}(\.(png|jpg))?$")]
    private static partial Regex PictureNamePattern();

    public static string UserName(string raw)
    {
        var v = raw.Trim();
        if (v.Length < 4) throw new RpcRefusal("Username Minimum 4 character are required!");
        if (!UserNamePattern().IsMatch(v)) throw new RpcRefusal("A user name has at most 30 letters, digits or the characters _ . - @");
        return v;
    }

    public static string Password(string raw)
    {
        var v = raw.Trim();
        if (v.Length < 4) throw new RpcRefusal("Password Minimum 4 character are required!");
        if (v.Length > 128) throw new RpcRefusal("A password has at most 128 characters.");
        return v;
    }

    public static string Mobile(string raw)
    {
        var v = raw.Trim();
        return MobilePattern().IsMatch(v) ? v : throw new RpcRefusal("Please Enter a valid Mobile No.!");
    }

    public static string Email(string raw)
    {
        var v = raw.Trim();
        return v.Length == 0 || (v.Length <= 254 && EmailPattern().IsMatch(v)) ? v : throw new RpcRefusal("Please Enter a valid Email!");
    }

    /// <summary>True for an address of the shape <see cref="Email"/> accepts (an empty one is not).</summary>
    public static bool IsEmail(string v) => v.Length is > 0 and <= 254 && EmailPattern().IsMatch(v);

    /// <summary>A shown name: 1 to 15 characters, no control characters.</summary>
    public static string Nickname(string raw)
    {
        var v = raw.Trim();
        if (v.Length == 0) throw new RpcRefusal("Enter name");
        if (v.Length > 15) throw new RpcRefusal("Invalid name, maximum 15 characters are allowed");
        if (v.Any(char.IsControl)) throw new RpcRefusal("A name cannot hold control characters.");
        return v;
    }

    /// <summary>A picture name as stored in a profile: an avatar name or an uploaded file name, never a path.</summary>
    public static bool IsPictureName(string v) => PictureNamePattern().IsMatch(v);
}
