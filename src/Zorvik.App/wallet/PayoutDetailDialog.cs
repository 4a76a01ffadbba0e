using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;

namespace Zorvik.App.Wallet;

/// <summary>
/// What the bank, UPI and Paytm dialogs share. Details already saved open locked and masked, with an edit button
/// that shows them in full and unlocks them; submitting checks the fields, locks them, shows the dialog's loader
/// and sends them; an accepted answer stores them, runs the caller's submit action and closes the dialog.
/// </summary>
public abstract class PayoutDetailDialog : Component
{
    public Node Dialog = null!;
    public Button BtnSubmit = null!, BtnEdit = null!, BtnClose = null!;
    /// <summary>The dialog's own loader, over its fields while a change is being saved.</summary>
    public Node Loader = null!;

    private string[] _values = [];
    private Action? _onSubmit, _onCancel;

    public bool IsShown => Dialog.ActiveSelf;
    public bool IsLocked => !BtnSubmit.Interactable;

    /// <summary>The input fields, in the order of <see cref="Masks"/>.</summary>
    protected abstract InputField[] Fields { get; }

    /// <summary>How each field shows a saved value while locked; null shows it as it is.</summary>
    protected abstract Func<string, string>?[] Masks { get; }

    /// <summary>The refusal for what is typed, or null.</summary>
    protected abstract string? Validate();

    /// <summary>Sends the typed details; the backend's acceptance calls <see cref="Accepted"/>.</summary>
    protected abstract void Send();

    /// <summary>Stores the accepted details where the app keeps them.</summary>
    protected abstract void Store();

    protected void Open(string[] given, Action? OnClickSubmit, Action? OnCancel)
    {
        _onSubmit = OnClickSubmit;
        _onCancel = OnCancel;
        Dialog.SetActive(true);
        Dialog.SetAsLastSibling();
        Loader.SetActive(false);
        Rewire(BtnSubmit, OnSubmit);
        Rewire(BtnEdit, OnClickEdit);
        Rewire(BtnClose, Close);
        var fields = Fields;
        _values = given;
        var filled = given.Length == fields.Length && given.All(v => !string.IsNullOrWhiteSpace(v));
        for (var i = 0; i < fields.Length; i++)
            fields[i].SetTextWithoutNotify(filled ? Masks[i]?.Invoke(given[i]) ?? given[i] : "");
        SetLocked(filled);
        ShowEdit(filled);
    }

    /// <summary>How far the submit button moves aside while the edit button stands beside it.</summary>
    public const float SubmitShift = 170f;

    private void ShowEdit(bool shown)
    {
        BtnEdit.Node.SetActive(shown);
        var at = BtnSubmit.Node.AnchoredPosition;
        BtnSubmit.Node.AnchoredPosition = at with { X = shown ? SubmitShift : 0 };
    }

    private static void Rewire(Button button, Action action)
    {
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private void SetLocked(bool locked)
    {
        foreach (var f in Fields) f.Interactable = !locked;
        BtnSubmit.Interactable = !locked;
    }

    public void OnClickEdit()
    {
        WalletLinks.Click();
        var fields = Fields;
        for (var i = 0; i < fields.Length && i < _values.Length; i++) fields[i].SetTextWithoutNotify(_values[i]);
        SetLocked(false);
        ShowEdit(false);
    }

    public void OnSubmit()
    {
        WalletLinks.Click();
        if (Validate() is { } refusal)
        {
            WalletLinks.Toast(refusal);
            return;
        }
        SetLocked(true);
        Loader.SetActive(true);
        Send();
    }

    /// <summary>The backend saved the details. A dialog the player has closed meanwhile only stores them.</summary>
    protected void Accepted()
    {
        Store();
        if (!IsShown) return;
        _onSubmit?.Invoke();
        Loader.SetActive(false);
        Hide();
    }

    public void Close()
    {
        WalletLinks.Click();
        Hide();
        Loader.SetActive(false);
        _onCancel?.Invoke();
    }

    private void Hide()
    {
        BtnSubmit.OnClick.RemoveAllListeners();
        BtnEdit.OnClick.RemoveAllListeners();
        BtnClose.OnClick.RemoveAllListeners();
        Dialog.SetActive(false);
    }
}
