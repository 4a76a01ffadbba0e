using Zorvik.App.Online;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Profile;

/// <summary>
/// Changes the shown name ("updatenickname"). The backend's answer writes the new name into the stored profile,
/// which republishes it to the other players, and closes the dialog; a refused name leaves it open to try again.
/// </summary>
public sealed class NameChangeDialog : Component
{
    public const string MsgRequired = "Name must be requare!";
    public const int MaxLength = 15;

    public Node Dialog = null!;
    public InputField NameField = null!;
    public Button BtnSubmit = null!, BtnClose = null!;

    private string _remembered = "";
    private bool _shown, _sent;

    public bool IsShown => Dialog.ActiveSelf;

    public void InitDialog(string name)
    {
        Dialog.SetActive(true);
        Dialog.SetAsLastSibling();
        NameField.SetTextWithoutNotify(name ?? "");
        _remembered = name ?? "";
        _sent = false;
        BtnSubmit.Interactable = true;
        if (_shown) return;
        // Handlers once per showing: reopening the dialog never sends twice.
        _shown = true;
        BtnSubmit.OnClick.AddListener(OnSubmit);
        BtnClose.OnClick.AddListener(OnClose);
        RPCController.OnNickNameChanged += OnNickNameChanged;
    }

    public void OnSubmit()
    {
        GameSoundManger.Click();
        var typed = NameField.Text ?? "";
        if (typed.Length == 0)
        {
            ApplicationDialogManager.Instance?.ShowToast(MsgRequired, true);
            return;
        }
        var name = typed.Trim();
        if (name == _remembered.Trim())
        {
            Close();
            return;
        }
        if (RPCController.Instance is not { } rpc) return;
        BtnSubmit.Interactable = false;
        _sent = true;
        rpc.UpdateNickname(name);
    }

    public override void Update()
    {
        // A refused name (the backend's message is shown as a toast) lets the player try again.
        if (_sent && RPCController.Instance is { } rpc && !rpc.IsWaitingFor("updatenickname") && !rpc.RpcRequestsList.Any(r => r.Method == "updatenickname"))
        {
            _sent = false;
            BtnSubmit.Interactable = true;
        }
    }

    private void OnNickNameChanged(NicknameDataModel n)
    {
        if (Preferences.GetProfile() is { } p)
        {
            p.Nickname = n.Nickname ?? "";
            Preferences.SetUserProfile(p);
            Preferences.RequestProfileReload();
        }
        Close();
    }

    private void OnClose()
    {
        GameSoundManger.Click();
        Close();
    }

    public void Close()
    {
        if (_shown)
        {
            _shown = false;
            BtnSubmit.OnClick.RemoveListener(OnSubmit);
            BtnClose.OnClick.RemoveListener(OnClose);
            RPCController.OnNickNameChanged -= OnNickNameChanged;
        }
        _sent = false;
        if (!Dialog.IsDestroyed) Dialog.SetActive(false);
    }

    public override void OnDestroy() => Close();
}
