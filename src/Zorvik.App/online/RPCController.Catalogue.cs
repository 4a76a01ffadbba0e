/*
 * Sends the app's named backend calls and routes their answers. A sending method puts the caller's
 * callback in a field and passes the call name with its data to WebRPC; BuildCatalogue fills
 * _handlers under the same names, and a handler checks the answer's status, decodes the data where
 * it needs it, and runs the callback or raises an event. The name is the only link between the two
 * halves, so both must spell it alike. A field holds one callback, so a newer request replaces the
 * one still waiting. Login chains two calls: a good "createuserprofile" answer sends
 * "currentroom".
 */
using Zorvik.App.Platform;
using Zorvik.App.Services;
using Zorvik.Models.Json;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Online;

// The call catalogue: each operation stores its callback in its slot and sends its call; each answer handler is
// one row of the table built in BuildCatalogue.
public sealed partial class RPCController
{
    /// <summary>
    /// Builds the string map a call is sent with. A key given twice keeps its last value instead of
    /// throwing, null values stay in the map as entries, and keys are case-sensitive.
    /// </summary>
    private static Dictionary<string, string?> Map(params (string Key, string? Value)[] entries)
    {
        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        foreach (var (k, v) in entries) map[k] = v;
        return map;
    }

    /// <summary>
    /// The map for calls that need only the player's own id: Own() gives one entry, "UserId" with
    /// OwnId as it is at the moment of the call.
    /// </summary>
    private static Dictionary<string, string?> Own(string key = "UserId") => Map((key, OwnId));

    // ---- callback slots ----

    public Action<UserProfile>? userProfileS;
    /// <summary>
    /// Only ever called with true: a refused code shows its message and leaves this callback unrun.
    /// </summary>
    public Action<bool>? OnVerifyOTP;
    /// <summary>
    /// Called with the answer's status, so it hears a refusal as false, unlike OnVerifyOTP.
    /// </summary>
    public Action<bool>? OnForgotPassword;
    public Action<bool>? OnPasswordChanged;
    /// <summary>
    /// Gets the answer's status even when the returned details could not be decoded, so true does
    /// not prove that the stored profile was changed.
    /// </summary>
    public Action<bool>? OnLoginDetailUpdate;
    public Action<UpdatePlayerProfile>? UpdateUserData;
    /// <summary>
    /// Has two writers: the three-part GetCurrentRoom with a caller's callback, and the login
    /// answer, which points it at the resume.
    /// </summary>
    public Action<CurrentRoomData>? CurrentRoom;
    public Action<ProfilePicData[]>? Profilepiclist;
    public Action<CountryData[]>? Countrylist;
    /// <summary>
    /// Shared by GetCountryUpdate and GetProfileUpdate, which send the same "countryupdate" call.
    /// </summary>
    public Action<CountryData>? CountryUpdate;
    /// <summary>
    /// Differs from UpdateUserData only in case: this one waits for "updateuserdata", the other for
    /// "getuserdata". Mixing them up is caught only by their different data types.
    /// </summary>
    public Action<UpdateProfilePicNameData>? updateuserdata;
    public Action<ReferalStatus>? reffercode;
    public Action<LeaguePlayersListData[]>? leagueplayers;
    public Action<GoldInAppPurchaseData[]>? getplan;
    public Action<InAppPurchaseData>? planpurchasedetail;
    public Action<WithdrawalResponseModelData>? goldwithdrawrequest;
    public Action<VideoBonusGoldData>? videobonus;
    public Action<WalletInfoModel>? OnGetWalletInfo;
    /// <summary>
    /// The callbacks without a parameter are run by Done rows: they learn only that the call
    /// succeeded, and on a refusal they do not run.
    /// </summary>
    public Action? OnBankInfoUpdate;
    public Action? OnUPIInfoUpdate;
    public Action? OnPaytmInfoUpdate;
    public Action<NoticeDataModel>? OnGetNotice;
    public Action<List<GameSliderModel>>? OnGetBannerList;
    public Action<OfferDetailModel>? OnGetOfferInfo;
    public Action? OnCollectOffer;
    public Action<LeaderBoardDataModel>? OnGetLeaderboardData;
    /// <summary>
    /// One slot for two calls, "getleaguedata" and "gettelegramdata"; the answer of either goes to
    /// whoever asked last.
    /// </summary>
    public Action<List<LeagueInfoDataModel>>? OnGetLeagueDataList;
    public Action<List<ChallengePlayerDataModel>>? OnGetChallengePlayersData;
    public Action<List<FreindListResponseData>>? facebookfriendlist;
    public Action<List<BuddyListResponseData>>? buddylist;
    public Action<PlayerDetailsGamePlay>? buddyplayerdetails;
    public Action<BuddyRemoveResult>? removebuddy;
    public Action<List<BetDataModel>>? OnBetListResponse;
    public Action<BetDataModel[]>? OnBetListArray;
    public Action<ChallengeFreind>? challengefriend;
    public Action<TeamUpData>? teamuproom;
    public Action<GiftCostModel>? OnGetEmojiPrice;
    /// <summary>
    /// Runs on success and on refusal alike; the receiver must look at Status in the data before
    /// using the gold.
    /// </summary>
    public Action<UpdateGoldData>? OnSendEmoji;
    public Action<ReedemVideoBonusData>? redeemvideobonus;
    public Action<VideoViewData>? videoviewstart;
    public Action<BuddyRemoveResult>? addbuddy;
    public Action<TeamUpData>? teampresence;
    public Action<List<HistoryDataModel>>? gethistorydata;
    public Action<List<ShopDataModel>>? getshopitem;

    /// <summary>Shows a refused team-up's message in the lobby's popup (the lobby sets it).</summary>
    public static Action<string>? ShowLobbyMessage;

    /// <summary>The new password typed for the change being sent; kept only until its answer.</summary>
    private string? _typedNewPassword;

    // ---- accounts and session ----

    public void LoginUser(Dictionary<string, string?> data, Action<UserProfile> UserProfile)
    {
        // The slot is filled before the call is sent, here and in the other operations, so that an
        // answer finds its callback however soon it comes.
        userProfileS = UserProfile;
        WebRPC("createuserprofile", data);
    }

    /// <summary>
    /// Takes no callback: a good answer is decoded and raised through OnSignUpVerifcation.
    /// </summary>
    public void SendOTP(string UserId, string MobileNo) => WebRPC("signupotp", Map(("UserId", UserId), ("MobileNo", MobileNo)));

    public void OTPVarification(string UserId, string MobileNo, string OTP, Action<bool> OnVerifyOTP)
    {
        // The parameter has the same name as the field, so "this." is needed; without it the
        // parameter would be assigned to itself and the answer would find the old callback.
        this.OnVerifyOTP = OnVerifyOTP;
        WebRPC("otpvarification", Map(("UserId", UserId), ("MobileNo", MobileNo), ("OTP", OTP)));
    }

    public void ForgotRequest(string MobileNo, Action<bool> OnForgotPassword)
    {
        this.OnForgotPassword = OnForgotPassword;
        WebRPC("forgotpassword", Map(("MobileNo", MobileNo)));
    }

    public void ChangePassword(Dictionary<string, string?> data, Action<bool> OnPasswordChanged)
    {
        this.OnPasswordChanged = OnPasswordChanged;
        // Remembered from the request because the answer handler stores this value in the saved
        // login. If the map has no "NewPassword" this is null, and the handler then leaves the
        // saved login as it is.
        _typedNewPassword = data.GetValueOrDefault("NewPassword");
        WebRPC("changepassword", data);
    }

    /// <summary>
    /// On success the handler updates the stored profile's nickname and mobile number before it
    /// runs this callback.
    /// </summary>
    public void SetLoginDetail(Dictionary<string, string?> data, Action<bool> OnLoginDetailUpdate)
    {
        this.OnLoginDetailUpdate = OnLoginDetailUpdate;
        WebRPC("profilecomplete", data);
    }

    /// <summary>
    /// Has no callback; listeners of OnNickNameChanged get the name that the backend returns, not
    /// the one typed here.
    /// </summary>
    public void UpdateNickname(string Nickname) => WebRPC("updatenickname", Map(("UserId", OwnId), ("Nickname", Nickname)));

    /// <summary>
    /// The callback runs only after the answer has been decoded and accepted by the profile store.
    /// A refused or unreadable answer never reaches it.
    /// </summary>
    public void UpdateUserDataOnLobbyLoad(Dictionary<string, string?> data, Action<UpdatePlayerProfile> UpdateUserData)
    {
        this.UpdateUserData = UpdateUserData;
        WebRPC("getuserdata", data);
    }

    /// <summary>
    /// Refreshes the signed-in player's data from the backend ("getuserdata" with own id and this device); the
    /// stored profile follows the answer and raises its reload. <paramref name="then"/> runs with the answer.
    /// </summary>
    public void RefreshUserData(Action<UpdatePlayerProfile>? then = null) =>
        UpdateUserDataOnLobbyLoad(Map(("UserId", OwnId), ("DeviceId", DeviceInfo.DeviceId)), then ?? (_ => { }));

    /// <summary>
    /// Sends the token held in Preferences, so a new token must be stored there before this is
    /// called. The answer is ignored.
    /// </summary>
    public void UpdateUserFcmToken() => WebRPC("updatefcmtoken", Map(("UserId", OwnId), ("FcmToken", Preferences.GetFcmToken())));

    public void UpdatePeer(bool IsActive)
    {
        // Without a stored profile the call still goes out, with null for Name and PicUrl.
        var p = Preferences.GetProfile();
        WebRPC("updatepeerlist", Map(("UserId", OwnId), ("Name", p?.Nickname), ("PicUrl", p?.photo), ("IsActive", Text(IsActive))));
    }

    /// <summary>
    /// Replaces the callback in CurrentRoom, including the resume that login puts there. The
    /// overload with one parameter sends nothing; it receives an answer.
    /// </summary>
    public void GetCurrentRoom(Dictionary<string, string?> data, Action<CurrentRoomData> CurrentRoom)
    {
        this.CurrentRoom = CurrentRoom;
        WebRPC("currentroom", data);
    }

    /// <summary>The resume after login: the answer's room is joined when the backend still seats the player.</summary>
    public void GetCurrentRoom(CurrentRoomData data) => ResumeCurrentRoom(data);

    /// <summary>
    /// The answer is ignored, so the caller cannot wait on it or learn of a refusal; anything to be
    /// cleared on this device has to be cleared elsewhere.
    /// </summary>
    public void LogoutUser(Dictionary<string, string?> data) => WebRPC("logout", data);

    // ---- profile ----

    public void GetProfileData(Action<ProfilePicData[]> Profilepiclist) { this.Profilepiclist = Profilepiclist; WebRPC("getavatarimage", ""); }
    public void GetCountryList(Dictionary<string, string?> data, Action<CountryData[]> Countrylist) { this.Countrylist = Countrylist; WebRPC("getcountrylist", data); }
    public void GetCountryUpdate(Dictionary<string, string?> data, Action<CountryData> CountryUpdate) { this.CountryUpdate = CountryUpdate; WebRPC("countryupdate", data); }
    /// <summary>
    /// Another name for GetCountryUpdate, with the same call, slot and answer.
    /// </summary>
    public void GetProfileUpdate(Dictionary<string, string?> data, Action<CountryData> CountryUpdate) => GetCountryUpdate(data, CountryUpdate);
    public void GetUpdateData(Dictionary<string, string?> data, Action<UpdateProfilePicNameData> updateuserdata) { this.updateuserdata = updateuserdata; WebRPC("updateuserdata", data); }
    public void GetRedeemRefferCode(Dictionary<string, string?> data, Action<ReferalStatus> reffercode) { this.reffercode = reffercode; WebRPC("redeemreffercode", data); }
    public void GetLeaguePlayers(Action<LeaguePlayersListData[]> leagueplayers) { this.leagueplayers = leagueplayers; WebRPC("leagueplayers", ""); }
    public void GetPlan(Action<GoldInAppPurchaseData[]> getplan) { this.getplan = getplan; WebRPC("getplanlist", ""); }
    public void PlanPurchasedetail(Dictionary<string, string?> data, Action<InAppPurchaseData> planpurchasedetail) { this.planpurchasedetail = planpurchasedetail; WebRPC("planpurchasedetail", data); }
    public void GoldWithdrawRequest(Dictionary<string, string?> data, Action<WithdrawalResponseModelData> goldwithdrawrequest) { this.goldwithdrawrequest = goldwithdrawrequest; WebRPC("goldwithdrawalrequest", data); }
    public void GetVideoBonusGold(Action<VideoBonusGoldData> videobonus) { this.videobonus = videobonus; WebRPC("videobonusgold", ""); }
    /// <summary>Starts a viewing of the bonus video: the backend's token for it and how long it plays.</summary>
    public void StartVideoView(Action<VideoViewData> videoviewstart) { this.videoviewstart = videoviewstart; WebRPC("videoviewstart", Own()); }
    public void GetRedeemVideoBonus(Dictionary<string, string?> data, Action<ReedemVideoBonusData> redeemvideobonus) { this.redeemvideobonus = redeemvideobonus; WebRPC("redeemvideobonus", data); }

    // ---- wallet ----

    public void GetWalletInfo(Action<WalletInfoModel> OnGetWalletInfo) { this.OnGetWalletInfo = OnGetWalletInfo; WebRPC("userwalletbalance", Own()); }

    /// <summary>
    /// The outcome comes through events, not a callback: OnWithdrawalResponse with the decoded
    /// answer, or OnWithdrawalRefused with the message. The amount and the flag are turned into
    /// text because the map holds only strings.
    /// </summary>
    public void WithdrawalRequest(long amount, bool IsPaytmAc, PaymentType paymentType) =>
        WebRPC("withdrawalrequest", Map(("UserId", OwnId), ("Amount", Text(amount)), ("IsPaytmAc", Text(IsPaytmAc)), ("Method", paymentType.ToString())));

    /// <summary>
    /// The model itself is the call's data here, not a string map, and OwnId is not added to it.
    /// </summary>
    public void SetBankAccountInfo(BankDetailDataModel data, Action OnBankInfoUpdate) { this.OnBankInfoUpdate = OnBankInfoUpdate; WebRPC("setbankdetail", data); }
    public void SetUPIInfo(string UPIId, Action OnUPIInfoUpdate) { this.OnUPIInfoUpdate = OnUPIInfoUpdate; WebRPC("setupiid", Map(("UserId", OwnId), ("UPIId", UPIId))); }

    public void SetPaytmAccountInfo(string PaytmHolderName, string PaytmNo, Action OnPaytmInfoUpdate)
    {
        this.OnPaytmInfoUpdate = OnPaytmInfoUpdate;
        WebRPC("setpaytmdetail", Map(("UserId", OwnId), ("PaytmNo", PaytmNo), ("PaytmHolderName", PaytmHolderName)));
    }

    public void GetHistoryData(Action<List<HistoryDataModel>> gethistorydata) { this.gethistorydata = gethistorydata; WebRPC("gethistorydata", Own()); }
    public void GetShopItemList(Action<List<ShopDataModel>> getshopitem) { this.getshopitem = getshopitem; WebRPC("getshopitem", Own()); }

    // ---- lobby lists, notices, offers, leaderboards ----

    public void GetNoticeData(Action<NoticeDataModel> OnGetNotice) { this.OnGetNotice = OnGetNotice; WebRPC("getnotice", Own()); }
    /// <summary>
    /// The rules are not decoded: on success the handler stores the answer's text in Preferences,
    /// and readers take it from there.
    /// </summary>
    public void GetRulesData(Action? OnGetRulesData = null) => WebRPC("getrules", Own());
    public void GetBannerList(Action<List<GameSliderModel>> OnGetBannerList) { this.OnGetBannerList = OnGetBannerList; WebRPC("gamesliderlist", Own()); }
    public void GetOfferInfo(Action<OfferDetailModel> OnGetOfferInfo) { this.OnGetOfferInfo = OnGetOfferInfo; WebRPC("getofferdetail", Own()); }
    public void CollectOffer(Action OnCollectOffer) { this.OnCollectOffer = OnCollectOffer; WebRPC("colletoffer", Own()); }

    public void GetLeaderboardData(LeaderboardType type, Action<LeaderBoardDataModel> OnGetLeaderboardData)
    {
        this.OnGetLeaderboardData = OnGetLeaderboardData;
        WebRPC("getleaderboarddata", Map(("UserId", OwnId), ("Type", type.ToString())));
    }

    public void GetLeagueDataList(Action<List<LeagueInfoDataModel>> OnGetLeagueDataList, bool IsWhatsApp)
    {
        this.OnGetLeagueDataList = OnGetLeagueDataList;
        // The flag picks the call only; both answers share OnGetLeagueDataList and the same list
        // type.
        WebRPC(IsWhatsApp ? "getleaguedata" : "gettelegramdata", Own());
    }

    public void GetChallengePlayersList(Action<List<ChallengePlayerDataModel>> OnGetChallengePlayersData) { this.OnGetChallengePlayersData = OnGetChallengePlayersData; WebRPC("getchallengeplayerdata", Own()); }
    public void UpdateGameNotificationStatus(string MessageId) => WebRPC("updategamenotificationstatus", Map(("UserId", OwnId), ("Id", MessageId)));
    /// <summary>
    /// MessageId is sent even when IsAll is true. The answer is ignored, so a list on screen has to
    /// be updated by the caller.
    /// </summary>
    public void DeleteGameNotifiaction(bool IsAll, string MessageId) => WebRPC("deletegamenotification", Map(("UserId", OwnId), ("Id", MessageId), ("IsAll", Text(IsAll))));

    // ---- friends ----

    public void GetFacebookFriendList(Dictionary<string, string?> data, Action<List<FreindListResponseData>> facebookfriendlist) { this.facebookfriendlist = facebookfriendlist; WebRPC("facebookfriendlist", data); }
    public void GetBuddyList(Dictionary<string, string?> data, Action<List<BuddyListResponseData>> buddylist) { this.buddylist = buddylist; WebRPC("buddylist", data); }
    public void GetBuddyPlayerDetails(Dictionary<string, string?> data, Action<PlayerDetailsGamePlay> buddyplayerdetails) { this.buddyplayerdetails = buddyplayerdetails; WebRPC("buddyplayerdetails", data); }
    public void RemoveBuddy(Dictionary<string, string?> data, Action<BuddyRemoveResult> removebuddy) { this.removebuddy = removebuddy; WebRPC("removebuddy", data); }
    public void AddBuddy(Dictionary<string, string?> data, Action<BuddyRemoveResult> addbuddy) { this.addbuddy = addbuddy; WebRPC("addbuddy", data); }

    // ---- online play ----

    public void GetBetList(Action<List<BetDataModel>> OnBetResponse) { OnBetListResponse = OnBetResponse; WebRPC("betlist", null); }
    public void GetBetList(Action<BetDataModel[]> OnBetResponse) { OnBetListArray = OnBetResponse; WebRPC("betlist", ""); }
    public void GetChallenegeFriend(Dictionary<string, string?> data, Action<ChallengeFreind> challengefriend) { this.challengefriend = challengefriend; WebRPC("challangefriend", data); }
    /// <summary>
    /// A refusal goes to ShowLobbyMessage and teamuproom does not run; TeamUpPresence differs, as
    /// its refusals go to OnCallRefused.
    /// </summary>
    public void TeamUpRoom(Dictionary<string, string?> data, Action<TeamUpData> teamuproom) { this.teamuproom = teamuproom; WebRPC("team-up-room", data); }
    public void TeamUpPresence(Dictionary<string, string?> data, Action<TeamUpData> teampresence) { this.teampresence = teampresence; WebRPC("team-up-presense", data); }
    public void GetGiftCost(Action<GiftCostModel> OnGetEmojiPrice) { this.OnGetEmojiPrice = OnGetEmojiPrice; WebRPC("getemojicost", Own()); }

    public void SendEmoji(GiftType giftType, long giftCost, string RoomName, Action<UpdateGoldData> OnSendEmoji)
    {
        this.OnSendEmoji = OnSendEmoji;
        WebRPC("sendemoji", Map(("FromUserId", OwnId), ("ToUserId", OwnId), ("Cost", Text(giftCost)), ("GiftType", giftType.ToString()), ("RoomName", RoomName)));
    }

    // ---- the answers ----

    /// <summary>A row: true answers decoded into T and handed to the slot; false answers ignored.</summary>
    private void Row<T>(string name, Func<Action<T>?> slot, bool toast = false) => _handlers[name] = (r, data) =>
    {
        // The toast comes before the status check, so a row with toast set shows the message of
        // refusals as well as of successes.
        if (toast) Toast(r);
        // slot() is read now, when the answer is here, not when the row was built; at that time
        // the field was still empty. There are three outcomes: true and decoded runs the callback,
        // false raises OnCallRefused, and true with data that Decode rejects runs neither.
        if (r.Status && Decode<T>(name, data, out var value)) slot()?.Invoke(value);
        else if (!r.Status) OnCallRefused?.Invoke(name, r.Message ?? "");
    };

    /// <summary>A row whose true answer only runs the slot, after the toast.</summary>
    private void Done(string name, Func<Action?> slot) => _handlers[name] = (r, _) =>
    {
        Toast(r);
        // The answer's data is not looked at; the status alone decides between the callback and
        // OnCallRefused.
        if (r.Status) slot()?.Invoke();
        else OnCallRefused?.Invoke(name, r.Message ?? "");
    };

    /// <summary>
    /// Registers a handler that does nothing, refusals included, for calls whose answer nobody
    /// waits for. The name still counts as handled and is listed in HandledCallNames.
    /// </summary>
    private void Silent(string name) => _handlers[name] = (_, _) => { };

    /// <summary>
    /// Fills the table by assignment, so a second row under one name replaces the first without an
    /// error. A new operation needs its row here, under exactly the name that its sending method
    /// uses.
    /// </summary>
    private void BuildCatalogue()
    {
        _handlers["createuserprofile"] = (r, data) =>
        {
            // A refused login also removes the stored login details and hides the loader before
            // the message is shown; userProfileS does not run.
            if (!r.Status)
            {
                Preferences.ClearLoginInfo();
                Dialogs?.HideLoader();
                Dialogs?.ShowInfoDialog("Message", r.Message, "Ok", null);
                return;
            }
            // Unreadable data ends the login here: neither the caller's callback nor the
            // "currentroom" call follows.
            if (!Decode<UserProfile>("createuserprofile", data, out var profile)) return;
            userProfileS?.Invoke(profile);
            // The id in the answer is preferred; OwnId is used only when that id is null or empty.
            // It is read after the callback, which may have changed the signed-in player.
            var user = string.IsNullOrEmpty(profile.userId) ? OwnId : profile.userId;
            // The delegate type selects the overload that takes a CurrentRoomData, so the next
            // answer goes on to ResumeCurrentRoom. It must be set before the call below is sent.
            CurrentRoom = GetCurrentRoom;
            WebRPC("currentroom", Map(("UserId", user)));
        };
        _handlers["signupotp"] = (r, data) =>
        {
            // The loader goes whatever the outcome, before the status check, so that a refused
            // request does not leave it on screen.
            Dialogs?.HideLoader();
            if (!r.Status) { Toast(r); return; }
            if (Decode<SignUpVerificationDataModel>("signupotp", data, out var v)) OnSignUpVerifcation?.Invoke(v);
        };
        _handlers["otpvarification"] = (r, _) =>
        {
            Dialogs?.HideLoader();
            Toast(r);
            // A wrong code is reported by the toast alone, and the caller stays where it is, ready
            // for another try.
            if (r.Status) OnVerifyOTP?.Invoke(true);
        };
        // The callback runs either way and must check the flag it is given.
        _handlers["forgotpassword"] = (r, _) => { Toast(r); OnForgotPassword?.Invoke(r.Status); };
        _handlers["changepassword"] = (r, _) =>
        {
            Toast(r);
            // The typed new password is kept, never one the server sends back.
            if (r.Status && _typedNewPassword is { } typed && Preferences.GetLoginInfo() is { } login)
            {
                login.Password = typed;
                Preferences.SetLoginInfo(login);
            }
            // Cleared after a refusal too, and before the callback: a callback that at once starts
            // another change would otherwise lose its newly typed password.
            _typedNewPassword = null;
            OnPasswordChanged?.Invoke(r.Status);
        };
        _handlers["profilecomplete"] = (r, data) =>
        {
            Toast(r);
            // The stored profile changes only if the answer is true, its data decodes and a
            // profile exists. If one of these fails, nothing is saved and no name change is
            // raised.
            if (r.Status && Decode<UpdateLoginInfoModel>("profilecomplete", data, out var info) && Preferences.GetProfile() is { } p)
            {
                p.Nickname = info.userName;
                p.MobileNo = info.MobileNo;
                p.IsNewUser = false;
                Preferences.SetUserProfile(p);
                // Raised after the profile is saved, so a listener that reads Preferences finds
                // the new name.
                OnNickNameChanged?.Invoke(new NicknameDataModel { UserId = info.UserId, Nickname = info.userName });
            }
            OnLoginDetailUpdate?.Invoke(r.Status);
        };
        _handlers["updatenickname"] = (r, data) =>
        {
            Toast(r);
            // Only passes the name on as an event; unlike "profilecomplete", this handler does not
            // write the stored profile itself.
            if (r.Status && Decode<NicknameDataModel>("updatenickname", data, out var n)) OnNickNameChanged?.Invoke(n);
        };
        _handlers["getuserdata"] = (r, data) =>
        {
            if (!r.Status)
            {
                // The exact text "Logout", with this casing, is a command from the backend to end
                // the session. Every other refusal is dropped here without a toast or a callback.
                if (r.Message == "Logout") ForcedLogout();
                return;
            }
            if (!Decode<UpdatePlayerProfile>("getuserdata", data, out var u)) return;
            // Bank details are stored before the balance is checked, so they are kept even when
            // the profile update below is refused.
            Preferences.SetBankDetail(new BankDetailDataModel { AcHolderName = u.AcHolderName, AcNumber = u.AcNumber, IFSC = u.IFSC });
            // A balance that is not a whole number is refused by the store; nothing downstream sees it.
            if (!Preferences.SetUpdateUserProfile(u))
            {
                // UpdateUserData will not run on this path, so a loader waiting for it has to be
                // ended here, with a message for the player.
                EndLoaders(Constants.TEXT_UNREADABLE_ANSWER);
                return;
            }
            // Runs last, so the callback can read the updated profile from Preferences as well as
            // from its argument.
            UpdateUserData?.Invoke(u);
        };
        Silent("updatefcmtoken");
        Silent("updatepeerlist");
        // Serves both the login resume and direct requests, whichever set CurrentRoom last. After
        // a refusal no room is resumed and OnCallRefused is raised instead.
        Row("currentroom", () => CurrentRoom);
        Silent("logout");

        // The slots are passed as lambdas so that each row reads its field when an answer comes.
        // Passing the field's value would fix it at what it held while the table was being built.
        Row("getavatarimage", () => Profilepiclist);
        Row("getcountrylist", () => Countrylist);
        Row("countryupdate", () => CountryUpdate);
        Row("updateuserdata", () => updateuserdata);
        Row("redeemreffercode", () => reffercode);
        Row("leagueplayers", () => leagueplayers);
        Row("getplanlist", () => getplan);
        Row("planpurchasedetail", () => planpurchasedetail, toast: true);
        Row("goldwithdrawalrequest", () => goldwithdrawrequest);
        Row("videobonusgold", () => videobonus);
        Row("redeemvideobonus", () => redeemvideobonus, toast: true);
        Row("videoviewstart", () => videoviewstart);

        Row("userwalletbalance", () => OnGetWalletInfo);
        _handlers["withdrawalrequest"] = (r, data) =>
        {
            // A refusal is shown too: a silent one left the player before a locked button with no reason.
            if (!r.Status)
            {
                Toast(r);
                OnWithdrawalRefused?.Invoke(r.Message ?? "");
                return;
            }
            Toast(r);
            // If the data cannot be decoded, the toast has been shown but neither withdrawal event
            // is raised.
            if (Decode<WithdrawalResponseData>("withdrawalrequest", data, out var w)) OnWithdrawalResponse?.Invoke(w);
        };
        Done("setbankdetail", () => OnBankInfoUpdate);
        Done("setupiid", () => OnUPIInfoUpdate);
        Done("setpaytmdetail", () => OnPaytmInfoUpdate);
        Row("gethistorydata", () => gethistorydata);
        Row("getshopitem", () => getshopitem);

        Row("getnotice", () => OnGetNotice);
        // Stores the data undecoded; a refusal leaves the rules already stored as they are.
        _handlers["getrules"] = (r, data) => { if (r.Status) Preferences.SetGameRules(data); };
        Row("gamesliderlist", () => OnGetBannerList);
        _handlers["getofferdetail"] = (r, data) =>
        {
            // A refusal is shown as a toast and does not raise OnCallRefused, unlike in the plain
            // rows.
            if (!r.Status) { Toast(r); return; }
            if (Decode<OfferDetailModel>("getofferdetail", data, out var o)) OnGetOfferInfo?.Invoke(o);
        };
        // The spelling is part of the call name and matches the one CollectOffer sends. The same
        // holds for "challangefriend" and "team-up-presense"; changing one side alone would leave
        // the answer without its row.
        Done("colletoffer", () => OnCollectOffer);
        Row("getleaderboarddata", () => OnGetLeaderboardData);
        Row("getleaguedata", () => OnGetLeagueDataList);
        Row("gettelegramdata", () => OnGetLeagueDataList);
        Row("getchallengeplayerdata", () => OnGetChallengePlayersData);
        Silent("updategamenotificationstatus");
        Silent("deletegamenotification");

        Row("facebookfriendlist", () => facebookfriendlist);
        Row("buddylist", () => buddylist);
        Row("buddyplayerdetails", () => buddyplayerdetails);
        Row("removebuddy", () => removebuddy);
        Row("addbuddy", () => addbuddy);

        Row("betlist", () => OnBetListResponse);
        Row("challangefriend", () => challengefriend);
        _handlers["team-up-room"] = (r, data) =>
        {
            // The refusal goes to the lobby's popup if the lobby has set ShowLobbyMessage;
            // otherwise it passes unseen.
            if (!r.Status) { ShowLobbyMessage?.Invoke(r.Message); return; }
            if (Decode<TeamUpData>("team-up-room", data, out var t)) teamuproom?.Invoke(t);
        };
        Row("team-up-presense", () => teampresence);
        Row("getemojicost", () => OnGetEmojiPrice);
        _handlers["sendemoji"] = (r, data) =>
        {
            UpdateGoldData gold;
            // A true answer whose data cannot be decoded is treated like a refusal: the callback
            // gets Status false and the stored gold stays as it was.
            if (r.Status && Decode<UpdateGoldData>("sendemoji", data, out var g))
            {
                gold = g;
                // Set here from the call's own status, so the callback does not depend on a status
                // inside the decoded data.
                gold.Status = true;
                // The stored gold is replaced with the answer's figure before the callback runs,
                // so a screen that reads the balance there sees the new one.
                Preferences.UpdateUserGold(gold.Gold);
            }
            else gold = new UpdateGoldData { Status = false };
            OnSendEmoji?.Invoke(gold);
        };
    }

    /// <summary>Every call name the controller handles (lower case).</summary>
    public IReadOnlyCollection<string> HandledCallNames => _handlers.Keys;
}
