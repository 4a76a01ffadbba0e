using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Shell.Ui;

namespace Zorvik.App.LocalPlay;

/// <summary>A help page that explains the three modes, opened from the online stake dialogs.</summary>
public sealed class GameModeHelpDialog : Component, IInitDialog
{
    public Button? BtnClose;

    private bool _wired;

    public void InitDialog()
    {
        Node.SetActive(true);
        Node.SetAsLastSibling();
        if (_wired || BtnClose is null) return;
        _wired = true;
        BtnClose.OnClick.AddListener(() =>
        {
            LocalPlayLinks.PlayButtonClick();
            Node.SetActive(false);
        });
    }
}
