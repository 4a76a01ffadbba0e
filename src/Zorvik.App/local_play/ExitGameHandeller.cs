using Zorvik.App.Platform.Scene;

namespace Zorvik.App.LocalPlay;

/// <summary>
/// The match screen's exit handler. The in-match panels only talk to it through its two shared flags: which
/// rules page to open, and that the exit confirmation should open on the handler's next frame.
/// </summary>
public partial class ExitGameHandeller : Component
{
    /// <summary>0 Classic, 1 Master, 2 Quick, 3 Team Up.</summary>
    public static int GameModePanelToOpen;

    public static bool ExitPopupEnabled;
}
