using Zorvik.App.Shell.Lobby;

namespace Zorvik.App.Profile;

/// <summary>Plugs the profile panel into the lobby: the header's picture and name open it.</summary>
public static class PopupProfileLobby
{
    private static bool _installed;

    /// <summary>Once per run. A control something else has attached to already (a test's stand-in) keeps it.</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        RegisterFeatures();
    }

    public static void RegisterFeatures()
    {
        if (LobbyFeatures.IsRegistered(LobbyFeature.Profile)) return;
        LobbyFeatures.Register(LobbyFeature.Profile, (lobby, canvas) =>
        {
            var panel = PopupProfileLayout.Build(canvas, lobby, null);
            // The header is added after the lobby's controller; the panel finds it once both have started.
            panel.FindHeader = () => canvas.GetComponent<LobbyHeader>();
            // The name beside the picture opens the panel too.
            if (canvas.Find("Header") is { } bar)
            {
                var name = bar.CreateChild("BtnProfileName").Place(Platform.Scene.AnchorPreset.Left, 255, 0, 480, 180);
                name.AddComponent<Platform.Ui.Image>(i => i.Color = Platform.Rendering.Rgba.Transparent);
                name.AddComponent<Platform.Ui.Button>().OnClick.AddListener(() =>
                {
                    Shell.GameSoundManger.Click();
                    lobby.OpenFeature(LobbyFeature.Profile);
                });
            }
            return panel.OnClickPicture;
        });
    }
}
