namespace Zorvik.Server.Backend.Rpc;

public enum Access
{
    /// <summary>Sign-up, login, one-time passwords and forgotten passwords: no session needed.</summary>
    Anyone,

    /// <summary>Everything else: the connection must be signed in.</summary>
    Session,
}
