namespace Zorvik.App.Services;

/// <summary>
/// Where a saved profile is published as the local player's custom properties ("user_profile", "UserId"). The
/// room session implements it; until one exists nothing is published.
/// </summary>
public interface IPlayerPropertiesPublisher
{
    void PublishLocalPlayer(string userProfileJson, string userId);
}
