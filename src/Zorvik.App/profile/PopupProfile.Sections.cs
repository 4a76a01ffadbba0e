/*
 * Runs the panel's shop, withdrawal, invitation and league parts on controls that the layout hands
 * in. StartSections wires the buttons from the panel's Start, and EndSections drops the shop
 * subscription when the panel is destroyed. A withdrawal, the wallet figures and the league button
 * pass through Gate first, and their answers come back in callbacks that write the balance to
 * Preferences, popup and header, or fill the league rows. ShowLeague starts or stops the
 * countdown, Update ticks it, and reaching zero fetches the list again. _counting says whether it
 * ticks, while enabled lets it finish once for each press of the league button.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.App.Shell.Lobby;
using Zorvik.App.Wallet;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Profile;

// The panel's ways to chips and out of them: the shop, a withdrawal request, the referral claim and invitation,
// and the league list with its countdown.
public sealed partial class PopupProfile
{
    public const string TextEnterGold = "Enter Gold Amount";
    public const string TextInvalidGold = "Invalid Gold Amount";
    public const string TextEnterEmail = "Enter Valid Email Id";
    public const string TextSelectMethod = "Select Payment Method";
    public const string TextWinnings = "Winnings you can withdraw: ";
    public const string TextLeagueStarts = "League will start in ";
    public const string TextDays = "days";
    public const string TextLeagueComplete = "League Time Complete";
    /// <summary>
    /// Hours, minutes and seconds with at least two digits each. D2 takes integers only, so the
    /// hours must be cast before they are formatted.
    /// </summary>
    public const string CountdownFormat = "{0:D2}:{1:D2}:{2:D2}";

    /// <summary>The payout methods of the drop-down after its first entry, as the backend reads them.</summary>
    public static readonly string[] PaymentMethods = ["Bank", "UPI", "Paytm"];

    public const string MatchEmailPattern =
        "^(([\\w-]+\\.)+[\\w-]+|([a-zA-Z]{1}|[\\w-]{2,}))@((([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])\\.([0-1]?[0-9]{1,2}|25[0-5]|2[0-4][0-9])){1}|([a-zA-Z]+[\\w-]+\\.)+[a-zA-Z]{2,4})$";

    // The withdrawal request panel.
    public Node WithdrawPanel = null!;
    public InputField GoldAmount = null!, EmailField = null!;
    public Dropdown PaymentMethod = null!;
    /// <summary>The winnings the backend will pay out of.</summary>
    public Text? TxtWinnings;
    public Button BtnSubmitWithdraw = null!, BtnWithdrawClose = null!;
    /// <summary>The wallet's payout-details dialogs; a method without saved details opens its own.</summary>
    public PayoutDialogs? Payouts;
    /// <summary>
    /// Called at the first submit that passes the checks, and its result is kept in Payouts for
    /// later ones.
    /// </summary>
    public Func<PayoutDialogs>? FindPayouts;

    // Referral and invitation.
    public ReferralDialogController? Referral;
    public Node InvitePopup = null!;
    public Text TxtInviteCode = null!;
    public Button BtnInviteShare = null!, BtnInviteClose = null!;

    // The league list.
    public Node LeaguePanel = null!;
    public Text TxtLeagueHeading = null!, TxtLeagueValue = null!, TxtLeagueUnit = null!;
    public Node LeagueRows = null!;
    public Func<Node, int, PopupProfileLeagueRow> AddLeagueRow = null!;
    public Button BtnLeagueClose = null!;
    public readonly List<PopupProfileLeagueRow> LeagueRowList = new();

    /// <summary>
    /// This and the next two fields are overwritten by each league entry in turn, so after
    /// ShowLeague they hold the last entry's values.
    /// </summary>
    public string RoomCodeLeague = "";
    public string GoldPrize = "";
    public short WaitMinutes;
    /// <summary>While set, a running countdown shows its time; cleared when a league time has been reached.</summary>
    public bool enabled;

    /// <summary>
    /// Seconds until the league starts, taken from two backend stamps and reduced by frame time, so
    /// the device's clock plays no part.
    /// </summary>
    private double _countdownLeft;
    private bool _counting;
    private ShopDialogController? _shop;

    private void StartSections()
    {
        Wire(BtnWithdraw, OpenWithdrawPanel);
        Wire(BtnWithdrawClose, () => WithdrawPanel.SetActive(false));
        Wire(BtnSubmitWithdraw, OnClickSubmitWithdrawal);
        Wire(BtnReferral, () => Referral?.InitDialog());
        Wire(BtnInvite, OpenInvitePopup);
        Wire(BtnInviteClose, () => InvitePopup.SetActive(false));
        Wire(BtnInviteShare, ShareInvitation);
        Wire(BtnLeague, OnClickLeague);
        Wire(BtnLeagueClose, CloseLeaguePanel);
        if (Referral is not null) Referral.ClaimOpener = BtnReferral.Node;
        // Entry 0 is the prompt, so a value of 0 means that nothing is chosen, and CheckWithdrawal
        // relies on that. The options are cleared first so that they hold just the prompt and the
        // methods.
        PaymentMethod.Options.Clear();
        PaymentMethod.Options.Add(TextSelectMethod);
        PaymentMethod.Options.AddRange(PaymentMethods);
        PaymentMethod.SetValueWithoutNotify(0);
    }

    private void EndSections()
    {
        // Without this the shop would keep calling into a destroyed panel. The field is used
        // rather than the property, which could look up and subscribe to a shop during teardown.
        if (_shop is not null) _shop.Purchased -= OnPurchased;
    }

    /// <summary>The claim shows only until this player has redeemed a code.</summary>
    private void ShowSectionButtons() => BtnReferral.Node.SetActive(ReferralDialogController.IsOffered);

    // ---- chips ----

    /// <summary>The lobby's chip shop, shared with the header's buy button.</summary>
    private ShopDialogController? Shop
    {
        get
        {
            // The found dialog is kept while it lives, so OnPurchased is subscribed once for it.
            // If none is found the field stays null, and the next read searches again.
            if (_shop is { IsDestroyed: false }) return _shop;
            _shop = Lobby?.Canvas?.Find("ShopDialog")?.GetComponent<ShopDialogController>();
            if (_shop is not null) _shop.Purchased += OnPurchased;
            return _shop;
        }
    }

    /// <summary>The coin button: the shop opens with the backend's plans.</summary>
    public void GetGoldInAppPurchaseList()
    {
        if (Constants.Offline) return;
        Gate(() =>
        {
            // With no shop dialog on the canvas, the lobby is asked to open its own chip feature
            // instead.
            if (Shop is { } shop) shop.GetGoldInAppPurchaseList();
            else Lobby?.OpenFeature(LobbyFeature.BuyChips);
        });
    }

    /// <summary>Reports a completed purchase through the shop; its answer's balance lands here too.</summary>
    public void SendPurcahseData(int planId, string receipt) => Shop?.SendPurcahseData(planId, receipt);

    /// <summary>
    /// Writes the new balance to every place this panel shows it, without waiting for a reload of
    /// the profile.
    /// </summary>
    private void OnPurchased(long gold)
    {
        Preferences.SetCurrentGold(gold);
        TxtPurchaseGold.Content = Whole(gold);
        TxtCurrentGold.Content = Whole(gold);
        Header?.SetCoins(gold);
    }

    // ---- withdrawal request ----

    public void OpenWithdrawPanel()
    {
        GoldAmount.SetTextWithoutNotify("");
        PaymentMethod.SetValueWithoutNotify(0);
        // An address already typed survives reopening the panel; the profile's address fills only
        // an empty field. The amount and method start afresh each time.
        if (EmailField.Text.Length == 0) EmailField.SetTextWithoutNotify(Preferences.GetProfile()?.emailId ?? "");
        // An earlier request may have left the button off.
        BtnSubmitWithdraw.Interactable = true;
        if (TxtWinnings is not null)
        {
            // The stored profile does not follow the winnings; the backend's wallet figures do.
            TxtWinnings.Content = "";
            Gate(() => RPCController.Instance?.GetWalletInfo(info =>
            {
                // The answer can arrive after the label is gone, so it is checked again here.
                if (TxtWinnings is { IsDestroyed: false } text) text.Content = TextWinnings + Whole(info.WinningBal);
            }));
        }
        WithdrawPanel.SetActive(true);
        WithdrawPanel.SetAsLastSibling();
    }

    /// <summary>
    /// The one-second limit bounds backtracking on odd input; IsEmail treats running out of time as
    /// no match.
    /// </summary>
    private static readonly Regex EmailRegex = new(MatchEmailPattern, RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>True for a text of the e-mail shape the request needs; a missing text never matches.</summary>
    public static bool IsEmail(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        try { return EmailRegex.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>The refusal the request gets before anything is sent, in the order the player reads the form; or null.</summary>
    public static string? CheckWithdrawal(string amount, long currentGold, string? email, int methodIndex)
    {
        if (amount.Trim().Length == 0) return TextEnterGold;
        // NumberStyles.None takes digits alone, so "+5", "1,000" and "2.5" are refused, as is a
        // number too large for a long. With 300 chips, "300" passes while "301" and "0" do not.
        if (!long.TryParse(amount.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var gold) || gold <= 0 || gold > currentGold)
            return TextInvalidGold;
        if (!IsEmail(email)) return TextEnterEmail;
        if (methodIndex <= 0) return TextSelectMethod;
        return null;
    }

    /// <summary>
    /// Checks the form, then makes sure the method has payout details, and only then sends. The
    /// button is turned on again by a refusal at the gate, by the missing-details message, by the
    /// answer, and by the panel's refused and timed-out handlers.
    /// </summary>
    public void OnClickSubmitWithdrawal()
    {
        var profile = Preferences.GetProfile();
        var amount = GoldAmount.Text;
        if (CheckWithdrawal(amount, profile?.currentGold ?? 0, EmailField.Text.Trim(), PaymentMethod.Value) is { } refusal)
        {
            WalletLinks.Toast(refusal);
            return;
        }
        var method = PaymentMethod.Options[PaymentMethod.Value];
        // Parse throws on an unknown name, so each entry of PaymentMethods must match a
        // PaymentType member, letter case aside. The prompt cannot get here, because
        // CheckWithdrawal refuses index 0.
        var type = Enum.Parse<PaymentType>(method, ignoreCase: true);
        BtnSubmitWithdraw.Interactable = false;
        // The button stays off while a request may be on its way, so one press is one request.
        void Send() => Gate(() => RequestWithdrawal(amount.Trim(), EmailField.Text.Trim(), method), () => BtnSubmitWithdraw.Interactable = true);
        Payouts ??= FindPayouts?.Invoke();
        // When this returns true the press ends here, and Send has been handed over as the way to
        // continue. Sending here as well could make two requests.
        if (Payouts is { } payouts && payouts.AskForMissing(type, Send, missing =>
            {
                BtnSubmitWithdraw.Interactable = true;
                WalletLinks.Toast(missing);
            })) return;
        Send();
    }

    /// <summary>
    /// The loader shown here is ended by OnGoldWithdrawn, or by OnRefused when the backend refuses
    /// the call.
    /// </summary>
    private void RequestWithdrawal(string gold, string email, string method)
    {
        WalletLinks.ShowLoader();
        RPCController.Instance?.GoldWithdrawRequest(new Dictionary<string, string?>
        {
            ["userId"] = Preferences.GetUserId(), ["gold"] = gold, ["msg"] = email, ["paymentMethod"] = method,
        }, OnGoldWithdrawn);
    }

    private void OnGoldWithdrawn(WithdrawalResponseModelData data)
    {
        WalletLinks.HideLoader();
        BtnSubmitWithdraw.Interactable = true;
        // An answer without a readable number leaves the shown and stored balances alone; the
        // panel still closes and the message is still shown.
        if (long.TryParse(data.gold, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var gold))
        {
            Preferences.SetCurrentGold(gold);
            Preferences.UpdateUserGold(gold);
            TxtPurchaseGold.Content = Whole(gold);
            TxtCurrentGold.Content = Whole(gold);
            Header?.SetCoins(gold);
        }
        WithdrawPanel.SetActive(false);
        WalletLinks.Toast(data.msg);
        WalletLinks.RefreshPlayerData();
    }

    // ---- invitation ----

    public void OpenInvitePopup()
    {
        var code = Preferences.GetProfile()?.ReferralCode ?? "";
        // A dash stands in when the profile has no code, so the plate is not blank.
        TxtInviteCode.Content = code.Length > 0 ? code : "-";
        InvitePopup.SetActive(true);
        InvitePopup.SetAsLastSibling();
    }

    /// <summary>The invitation text with the player's own code.</summary>
    public static string InvitationText()
    {
        var code = Preferences.GetProfile()?.ReferralCode ?? "";
        var text = SettingPopupHandeller.ShareText();
        return code.Length > 0 ? text + "\nUse my referral code " + code + " when you sign up." : text;
    }

    private void ShareInvitation()
    {
        // Without a picture file nothing is shared.
        if (SettingPopupHandeller.WriteSharePicture() is not { } file) return;
        WalletLinks.Toast(ShareSheet.Share(new ShareRequest(file, null, InvitationText())));
    }

    // ---- leagues ----

    /// <summary>The league button: through the gate, the league entries are fetched and listed.</summary>
    public void OnClickLeague()
    {
        WalletLinks.ShowLoader();
        // Allows a countdown to finish again after an earlier one cleared the flag.
        enabled = true;
        Gate(() =>
        {
            WalletLinks.HideLoader();
            FetchLeague();
        });
    }

    private void FetchLeague() => RPCController.Instance?.GetLeaguePlayers(ShowLeague);

    /// <summary>
    /// Rebuilds the whole panel from an answer, whether it came from the button or from a finished
    /// countdown. The heading follows the last entry with readable dates.
    /// </summary>
    public void ShowLeague(LeaguePlayersListData[] entries)
    {
        if (IsDestroyed) return;
        WalletLinks.HideLoader();
        ClearLeagueRows();
        LeaguePanel.SetActive(true);
        LeaguePanel.SetAsLastSibling();
        TxtLeagueHeading.Content = "";
        TxtLeagueValue.Content = "";
        TxtLeagueUnit.Content = "";
        foreach (var entry in entries.Where(e => e is not null))
        {
            RoomCodeLeague = entry.roomName;
            GoldPrize = entry.goldPrize;
            WaitMinutes = entry.waitMinute;
            if (TryParseStamp(entry.currentDate, out var now) && TryParseStamp(entry.leagueDate, out var start))
            {
                var left = start - now;
                // The cast drops the fraction: 36 hours gives 1 and shows as days, while 23 hours
                // gives 0 and starts the clock. A start in the past also lands in the countdown,
                // which then completes at once.
                var days = (int)left.TotalDays;
                if (days <= 0) StartCountdown(left.TotalSeconds);
                else
                {
                    StopCountdown();
                    TxtLeagueHeading.Content = TextLeagueStarts;
                    TxtLeagueValue.Content = days.ToString(CultureInfo.InvariantCulture);
                    TxtLeagueUnit.Content = TextDays;
                }
            }
            else Log.Warning("league entry with a date that could not be read");
            var row = AddLeagueRow(LeagueRows, LeagueRowList.Count);
            row.Show(entry);
            LeagueRowList.Add(row);
        }
    }

    /// <summary>The league heading as one line (heading, value and unit).</summary>
    public string LeagueText => TxtLeagueHeading.Content + TxtLeagueValue.Content + TxtLeagueUnit.Content;

    /// <summary>
    /// A stamp without a zone is read as UTC and one with an offset is converted, so 12:00+02:00
    /// becomes 10:00. Both ends are then comparable and can be subtracted.
    /// </summary>
    private static bool TryParseStamp(string text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out value);

    private void StartCountdown(double seconds)
    {
        _countdownLeft = seconds;
        _counting = true;
        ShowCountdown();
    }

    private void StopCountdown() => _counting = false;

    public override void Update()
    {
        if (!_counting) return;
        _countdownLeft -= Time.DeltaTime;
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (!_counting) return;
        // Without this check, a start time in the past would finish, fetch the list, start again
        // and finish again without end.
        if (!enabled)
        {
            // A league time was already reached since the list was asked for: later countdowns end at once.
            _counting = false;
            return;
        }
        if (_countdownLeft <= 0)
        {
            _counting = false;
            enabled = false;
            TxtLeagueHeading.Content = TextLeagueComplete;
            TxtLeagueValue.Content = "";
            TxtLeagueUnit.Content = "";
            FetchLeague();
            return;
        }
        // Rounding up keeps 00:00:00 off the screen while time remains: 0.3 seconds shows as
        // 00:00:01.
        var left = TimeSpan.FromSeconds(Math.Ceiling(_countdownLeft));
        TxtLeagueHeading.Content = TextLeagueStarts;
        // TotalHours matters at the top end: 23:59:59.5 rounds up to a full day and shows as
        // 24:00:00, where Hours would give 00.
        TxtLeagueValue.Content = string.Format(CultureInfo.InvariantCulture, CountdownFormat, (int)left.TotalHours, left.Minutes, left.Seconds);
        TxtLeagueUnit.Content = "";
    }

    public bool IsCountingDown => _counting;

    public void CloseLeaguePanel()
    {
        LeaguePanel.SetActive(false);
        // A countdown left running behind the closed panel would reach zero, fetch the list and
        // open the panel again.
        StopCountdown();
        ClearLeagueRows();
    }

    private void ClearLeagueRows() => ClearRows(LeagueRowList);
}
