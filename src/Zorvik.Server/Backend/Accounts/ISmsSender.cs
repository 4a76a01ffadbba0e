namespace Zorvik.Server.Backend.Accounts;

/// <summary>Sends one-time passwords and reset passwords to a mobile number.</summary>
public interface ISmsSender
{
    Task SendAsync(string mobileNo, string purpose, string code, CancellationToken cancel);
}
