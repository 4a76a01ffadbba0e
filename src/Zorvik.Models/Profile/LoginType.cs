using System.Text.Json.Serialization;

namespace Zorvik.Models.Profile;

/// <summary>How an account signs in; stored and sent by member name.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<LoginType>))]
public enum LoginType
{
    Login = 0,
    Signup = 1,
    Facebook = 2,
    Google = 3,
}
