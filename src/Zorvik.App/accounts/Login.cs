/*
 * Runs the account screen, from the typed fields or a stored login to the lobby. A password login,
 * a browser sign-in and a stored login all end in UserLogin, which builds the request with
 * BuildRequest, sends it through RPCController, stores the answer and loads the lobby. A sign-up
 * takes its own path through SignUp and SendSignUp, and may be held up by a one-time password:
 * _pendingSignUp keeps the request until OnSignUpVerifcation has the number confirmed and sends it
 * again. Requests started by the player or by Awake first pass through ConnectToRoomService, which
 * calls back to continue. Widgets must be assigned before OnEnable and Start use them.
 */
using System.Text.RegularExpressions;
using Zorvik.App.Online;
using Zorvik.App.Platform;
using Zorvik.App.Platform.Scene;
using Zorvik.App.Platform.Ui;
using Zorvik.App.Services;
using Zorvik.App.Shell;
using Zorvik.Models.Profile;
using Zorvik.Models.Rpc;

namespace Zorvik.App.Accounts;

/// <summary>
/// The "Login" screen: the login and sign-up panels, their checks, the stored login's automatic sign-in, and the
/// one-time-password dialog a sign-up can ask for. Success opens the lobby.
/// </summary>
public sealed partial class Login : Component
{
    public const string MsgAgreement = "Kindly accept the user agreement and privacy policy!";
    public const string MsgUserName = "Username Minimum 4 character are required!";
    public const string MsgPassword = "Password Minimum 4 character are required!";
    public const string MsgConfirm = "Confirm password does not match!";
    public const string MsgEmail = "Please Enter a valid Email!";
    public const string MsgMobile = "Please Enter a valid Mobile No.!";
    /// <summary>
    /// Zero-based, so the packaged list needs at least 98 entries for it to apply; OnEnable falls
    /// back to the first entry of a shorter list.
    /// </summary>
    public const int DefaultCountryIndex = 97;
    public const float SignUpSpacing = -310f;
    public const float LoginSpacing = -590f;

    public static Login? Instance { get; private set; }

    /// <summary>
    /// Tells which panel is showing and therefore what the main button does; change it through
    /// setLoginOption, which keeps the panels, texts and spacing in step.
    /// </summary>
    public bool IsSignUp;
    /// <summary>
    /// Kept in the same order as the dropdown's options, because the selected index is used to look
    /// up both.
    /// </summary>
    public List<CountryInfo> countryList = new();
    /// <summary>
    /// Stays null until a country is selected, and a sign-up then sends null for it.
    /// </summary>
    public string? countryCode;
    public string? countryName;
    public bool IsLoginFromFacebook;
    public bool IsLoginFromGoogle;

    // Widgets, set by the layout.
    public InputField UserName = null!, Password = null!;
    public Toggle ShowPassword = null!;
    public InputField SignUpUserName = null!, SignUpPassword = null!, ConfirmPassword = null!, Email = null!, MobileNo = null!, ReferralCode = null!;
    public Dropdown Country = null!;
    public Text CountryCodeText = null!;
    public Node LoginPanel = null!, SignUpPanel = null!;
    public Button MainButton = null!;
    public Text MainButtonText = null!;
    public Toggle Agreement = null!;
    public Button UserAgreement = null!, PrivacyPolicy = null!, ForgotPassword = null!, Facebook = null!, Google = null!, Guest = null!;
    public Button LoginTab = null!, SignUpTab = null!;
    public OtpVerificationDialogController OtpDialog = null!;
    public ForgotPasswordDialogController ForgotDialog = null!;
    /// <summary>Moves with the panel spacing: the block under the fields.</summary>
    public Node LowerBlock = null!;

    /// <summary>The panel layout's spacing: -310 with the sign-up panel, -590 with the login panel.</summary>
    public float PanelSpacing { get; private set; } = LoginSpacing;

    /// <summary>The sign-up waiting for its one-time password, sent again once the number is confirmed.</summary>
    private (Dictionary<string, string?> Request, LoginInfo Info)? _pendingSignUp;

    private static ApplicationDialogManager? Dialogs => ApplicationDialogManager.Instance;
    private static RPCController? Rpc => RPCController.Instance;

    public override void Awake()
    {
        Instance = this;
        // A stored login signs in without a click. UserLogin works from the stored data and reads
        // no input field, so it doesn't depend on what the panels hold.
        if (Preferences.GetLoginInfo() is { } stored)
            RoomSessionManager.Instance?.ConnectToRoomService(() => UserLogin(stored));
    }

    public override void OnEnable()
    {
        Google.OnClick.AddListener(OnClickGoogle);
        Facebook.OnClick.AddListener(OnClickFacebook);
        // A static event, so it would keep calling and holding this screen unless OnDisable
        // unsubscribes.
        RPCController.OnSignUpVerifcation += OnSignUpVerifcation;
        countryList = CountryInfo.Load();
        // Emptied first, or enabling the screen again would list the countries twice and break the
        // match between option index and countryList.
        Country.Options.Clear();
        Country.Options.AddRange(countryList.Select(c => c.name));
        if (countryList.Count > DefaultCountryIndex)
        {
            // Setting the value this way raises no change event, so OnSelectCountry is called by
            // hand to fill in the code and name.
            Country.SetValueWithoutNotify(DefaultCountryIndex);
            OnSelectCountry(DefaultCountryIndex);
        }
        else if (countryList.Count > 0)
        {
            Country.SetValueWithoutNotify(0);
            OnSelectCountry(0);
        }
        Country.RefreshShownValue();
        Country.OnValueChanged.AddListener(OnSelectCountry);
    }

    public override void Start()
    {
        MainButton.OnClick.AddListener(OnClickMain);
        ShowPassword.OnValueChanged.AddListener(OnShowPassword);
        UserAgreement.OnClick.AddListener(() => OpenLink(Preferences.GetContactInfo()?.termsUrl));
        PrivacyPolicy.OnClick.AddListener(() => OpenLink(Preferences.GetContactInfo()?.privacyUrl));
        ForgotPassword.OnClick.AddListener(() => { GameSoundManger.Click(); ForgotDialog.InitDialog(); });
        LoginTab.OnClick.AddListener(() => { GameSoundManger.Click(); setLoginOption(false); });
        SignUpTab.OnClick.AddListener(() => { GameSoundManger.Click(); setLoginOption(true); });
        // The guest button has no action.
        Preferences.ClearLogoutMessage();
        // Brings the widgets in line with the initial toggle and IsSignUp, as no listener has
        // fired for them yet.
        OnShowPassword(ShowPassword.IsOn);
        setLoginOption(IsSignUp);
    }

    public override void OnDisable()
    {
        Google.OnClick.RemoveListener(OnClickGoogle);
        Facebook.OnClick.RemoveListener(OnClickFacebook);
        RPCController.OnSignUpVerifcation -= OnSignUpVerifcation;
        Country.OnValueChanged.RemoveListener(OnSelectCountry);
        MainButton.OnClick.RemoveAllListeners();
        ShowPassword.OnValueChanged.RemoveAllListeners();
        UserAgreement.OnClick.RemoveAllListeners();
        PrivacyPolicy.OnClick.RemoveAllListeners();
        ForgotPassword.OnClick.RemoveAllListeners();
        LoginTab.OnClick.RemoveAllListeners();
        SignUpTab.OnClick.RemoveAllListeners();
    }

    public override void OnDestroy()
    {
        // Another Login may have taken the slot in its Awake before this one is destroyed;
        // clearing it blindly would lose that one.
        if (Instance == this) Instance = null;
    }

    // ---- panels ----

    public void setLoginOption(bool IsSignup)
    {
        IsSignUp = IsSignup;
        if (IsSignup)
        {
            MainButtonText.Content = "Signup";
            LoginPanel.SetActive(false);
            SignUpPanel.SetActive(true);
            PanelSpacing = SignUpSpacing;
            foreach (var f in (InputField[])[SignUpUserName, SignUpPassword, ConfirmPassword, Email, MobileNo, ReferralCode]) f.Text = "";
        }
        else
        {
            UserName.Text = "";
            Password.Text = "";
            MainButtonText.Content = "Login";
            SignUpPanel.SetActive(false);
            LoginPanel.SetActive(true);
            PanelSpacing = LoginSpacing;
        }
        // Raised after PanelSpacing is set, so a handler that reads the property sees the same
        // value as its argument.
        LayoutChanged?.Invoke(PanelSpacing);
        ForgotPassword.Node.SetActive(!IsSignup);
    }

    /// <summary>The layout moves the lower block when the spacing changes.</summary>
    public Action<float>? LayoutChanged;

    /// <summary>
    /// Affects the login panel's password field; the sign-up fields are not touched.
    /// </summary>
    private void OnShowPassword(bool visible) => Password.ContentType = visible ? ContentType.Standard : ContentType.Password;

    public void OnSelectCountry(int index)
    {
        // An out-of-range index, as with an empty list, leaves the previous country in place.
        if (index < 0 || index >= countryList.Count) return;
        countryCode = countryList[index].code;
        countryName = countryList[index].name;
        CountryCodeText.Content = countryCode;
    }

    private static void OpenLink(string? url)
    {
        GameSoundManger.Click();
        // Contact info may be absent or its link blank; the click then makes its sound and opens
        // nothing.
        if (!string.IsNullOrWhiteSpace(url)) SystemBrowser.Open(url);
    }

    // ---- the main button ----

    private bool AgreementAccepted()
    {
        if (Agreement.IsOn) return true;
        Dialogs?.ShowToast(MsgAgreement);
        return false;
    }

    public void OnClickMain()
    {
        GameSoundManger.Click();
        if (!AgreementAccepted()) return;
        // The fields and IsSignUp are read inside the callback, so what counts is their state when
        // the connection is ready, not at the click. Validation therefore also happens after
        // connecting.
        RoomSessionManager.Instance?.ConnectToRoomService(() =>
        {
            if (IsSignUp) SignUp();
            else if (ValidateLogin())
                UserLogin(new LoginInfo { UserName = UserName.Text.Trim(), Password = Password.Text.Trim(), loginType = LoginType.Login });
        });
    }

    private void OnClickGoogle()
    {
        GameSoundManger.Click();
        if (!AgreementAccepted()) return;
        if (!GoogleLogin.IsConfigured)
        {
            Dialogs?.ShowToast(SocialSignInUnavailable);
            return;
        }
        // Every Google sign-in starts signed out; that answer, without an id, reaches the sign-in's callback and is ignored.
        GoogleLogin.logout(_ => { });
        // From here the loader stays up until GoogleLoginResponse gets a user id or a failed
        // status.
        IsLoginFromGoogle = true;
        Dialogs?.ShowLoader(TextWaitingForBrowser);
        GoogleLogin.login(GoogleLoginResponse);
    }

    /// <summary>
    /// Sorts the answers by id and status. With an id, sign-in goes on. Without one, a false status
    /// means failure and takes the loader down, while null or another status returns with the
    /// loader still up, because the browser sign-in may be in progress.
    /// </summary>
    public void GoogleLoginResponse(User? user)
    {
        if (user is null || user.id.Length == 0)
        {
            if (user is { status: false }) Dialogs?.HideLoader();
            return;
        }
        Dialogs?.HideLoader();
        var info = new LoginInfo { Nickname = user.givenName, GoogleId = user.id, EmailId = user.email, PicUrl = user.photoUrl, loginType = LoginType.Google };
        // The id token travels beside the LoginInfo rather than in it, so it isn't stored with the
        // login.
        RoomSessionManager.Instance?.ConnectToRoomService(() => UserLogin(info, user.idToken));
    }

    private void OnClickFacebook()
    {
        GameSoundManger.Click();
        if (!AgreementAccepted()) return;
        if (!SocialLogin.IsConfigured || SocialLogin.Instance is not { } social)
        {
            Dialogs?.ShowToast(SocialSignInUnavailable);
            return;
        }
        Dialogs?.ShowLoader(TextWaitingForBrowser);
        social.FacebookLogin(token =>
        {
            Dialogs?.HideLoader();
            IsLoginFromFacebook = true;
            // Carries the type alone: the token identifies the player to the backend, and
            // UserLogin fills in the user name from the returned profile.
            var info = new LoginInfo { loginType = LoginType.Facebook };
            RoomSessionManager.Instance?.ConnectToRoomService(() => UserLogin(info, token));
        }, () => Dialogs?.HideLoader());
    }

    /// <summary>Shown for Facebook and Google while the server or this app has no provider configured.</summary>
    public const string SocialSignInUnavailable = "Facebook and Google sign-in are not available on this server. Please sign up with a user name.";

    /// <summary>The loader while the player signs in in the browser.</summary>
    public const string TextWaitingForBrowser = "Continue in your browser";

    private static bool IsSocial(LoginInfo info) => info.loginType is LoginType.Facebook or LoginType.Google;

    // ---- checks ----

    private static bool Refuse(string message)
    {
        Dialogs?.ShowToast(message);
        return false;
    }

    /// <summary>
    /// Shows the first failure and stops. Lengths are trimmed, matching the trimmed values
    /// OnClickMain sends: " abc " counts as 3 and is refused.
    /// </summary>
    public bool ValidateLogin()
    {
        if (UserName.Text.Trim().Length <= 3) return Refuse(MsgUserName);
        if (Password.Text.Trim().Length <= 3) return Refuse(MsgPassword);
        return true;
    }

    /// <summary>
    /// Checks run from the top field down and the first failure ends them. The passwords' length
    /// comes before their equality, so "abc" against "abcd" reports the length, not the mismatch.
    /// </summary>
    public bool ValidateSignUp()
    {
        if (SignUpUserName.Text.Trim().Length <= 3) return Refuse(MsgUserName);
        var password = SignUpPassword.Text.Trim();
        var confirm = ConfirmPassword.Text.Trim();
        if (password.Length <= 3 || confirm.Length <= 3) return Refuse(MsgPassword);
        if (password != confirm) return Refuse(MsgConfirm);
        if (!IsValidEmail(Email.Text.Trim())) return Refuse(MsgEmail);
        // Ten characters are the least accepted; this looks at the length, not at whether they are
        // digits.
        if (MobileNo.Text.Trim().Length <= 9) return Refuse(MsgMobile);
        return true;
    }

    /// <summary>The escape key's first use on this screen: closes the OTP or forgot-password dialog; false when none is open.</summary>
    public bool CloseOpenDialog()
    {
        // The one-time-password dialog goes first, and one call closes one dialog, so with both
        // open a second call is needed for the other.
        if (OtpDialog is { IsShown: true } otp) { otp.CloseDialog(); return true; }
        if (ForgotDialog is { IsShown: true } forgot) { forgot.Hide(); return true; }
        return false;
    }

    // Both cases spelled out and no IgnoreCase: case folding maps letters such as the Kelvin sign onto a-z.
    // \A and \z, not ^ and $: "$" also matches before a final line break.
    private static readonly Regex EmailPattern = new(
        @"\A[a-zA-Z0-9!#$%&'*+/=?^_`{|}~-]+(?:\.[a-zA-Z0-9!#$%&'*+/=?^_`{|}~-]+)*@(?:[a-zA-Z0-9](?:[a-zA-Z0-9-]*[a-zA-Z0-9])?\.)+[a-zA-Z0-9](?:[a-zA-Z0-9-]*[a-zA-Z0-9])?\z",
        RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    public static bool IsValidEmail(string strIn)
    {
        if (string.IsNullOrEmpty(strIn)) return false;
        try { return EmailPattern.IsMatch(strIn); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    // ---- signing in ----

    /// <summary>The "createuserprofile" data of a login or a sign-up, keys in the order the backend reads them.</summary>
    public Dictionary<string, string?> BuildRequest(LoginInfo info, bool signUp)
    {
        // Entries are added in sending order, so a new key belongs at its place in the sequence,
        // not simply at the end. Values may be null, and the key is still present.
        var map = new Dictionary<string, string?>(StringComparer.Ordinal)
        {
            ["registerType"] = info.loginType.ToString(),
            ["userName"] = info.UserName,
            ["Nickname"] = info.Nickname,
            ["password"] = info.Password,
            ["emailid"] = info.EmailId,
        };
        if (signUp) map["MobileNo"] = info.MobileNo;
        // A sign-up has no provider account, so these keys stay in the request with null values.
        map["FacebookId"] = signUp ? null : info.FacebookId;
        map["GoogleId"] = signUp ? null : info.GoogleId;
        map["photo"] = signUp ? null : info.PicUrl;
        if (signUp)
        {
            map["ReferralCode"] = info.ReferralCode;
            map["country_code"] = countryCode;
            map["country"] = countryName;
        }
        map["deviceId"] = DeviceInfo.DeviceId;
        map["deviceType"] = DeviceInfo.PlatformName;
        map["latitude"] = "";
        map["longitude"] = "";
        map["devicetoken"] = Preferences.GetDeviceToken();
        return map;
    }

    /// <param name="socialToken">
    /// A Facebook or Google sign-in just made in the browser: the provider's token, which the backend checks.
    /// Without one, a stored social login signs in again with the session token it kept in place of a password.
    /// </param>
    public void UserLogin(LoginInfo loginInfo, string? socialToken = null)
    {
        Dialogs?.ShowLoader("Validating");
        var request = BuildRequest(loginInfo, false);
        // Overwriting userName and password keeps their places in the map; the token key is added
        // last. A fresh browser sign-in sends socialToken, a stored one sends sessionToken, never
        // both.
        if (IsSocial(loginInfo))
        {
            request["userName"] = "";
            request["password"] = "";
            if (socialToken is { Length: > 0 }) request["socialToken"] = socialToken;
            else request["sessionToken"] = loginInfo.Password;
        }
        Rpc?.LoginUser(request, profile =>
        {
            if (IsSocial(loginInfo))
            {
                // What signs this account in again is its session, kept as protected as a password.
                loginInfo.Password = RoomSessionManager.Instance?.Client.SessionToken ?? "";
                // Written before the login is saved below, so the stored copy holds the session
                // token and name that the next start needs.
                loginInfo.UserName = profile.userName;
            }
            // Reached on a successful answer, so a refused login does not replace the stored one
            // here.
            Preferences.SetLoginInfo(loginInfo);
            Preferences.SetUserProfile(profile);
            // The picture is uploaded on a fresh browser sign-in that has one, and the lobby then
            // opens from the upload's callback. Other logins go straight there.
            if (socialToken is { Length: > 0 } && loginInfo.PicUrl.Length > 0 && Rpc is { } rpc)
                rpc.UploadSocialProfile(loginInfo.PicUrl, profile.userId, LoadMenuScene);
            else LoadMenuScene();
        });
    }

    public void SignUp()
    {
        if (!ValidateSignUp()) return;
        var name = SignUpUserName.Text.Trim();
        var info = new LoginInfo
        {
            UserName = name, Nickname = name, Password = SignUpPassword.Text.Trim(), EmailId = Email.Text.Trim(),
            MobileNo = MobileNo.Text.Trim(), ReferralCode = ReferralCode.Text.Trim(), loginType = LoginType.Signup,
        };
        var request = BuildRequest(info, true);
        // Set before sending, because the server may answer with a verification request instead of
        // a profile, and OnSignUpVerifcation needs the request then.
        _pendingSignUp = (request, info);
        Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
        SendSignUp(request, info);
    }

    /// <summary>
    /// Shared by the first try and the repeat after verification. Success clears the pending
    /// request and turns the info into an ordinary login, type Login and no referral code, so that
    /// Awake signs in next time instead of registering again.
    /// </summary>
    private void SendSignUp(Dictionary<string, string?> request, LoginInfo info) =>
        Rpc?.LoginUser(request, profile =>
        {
            _pendingSignUp = null;
            info.ReferralCode = "";
            info.loginType = LoginType.Login;
            Preferences.SetLoginInfo(info);
            Preferences.SetUserProfile(profile);
            LoadMenuScene();
        });

    public void LoadMenuScene()
    {
        Dialogs?.ShowLoader("Loading data");
        Engine.Screens.LoadScreenAsync(Constants.Scene_Lobby);
    }

    // ---- one-time password ----

    public void OnSignUpVerifcation(SignUpVerificationDataModel data)
    {
        OtpDialog.InitDialog(data,
            () =>
            {
                Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
                Rpc?.SendOTP(data.UserId, data.MobileNo);
            },
            otp =>
            {
                Dialogs?.ShowLoader(Constants.TEXT_CONNECTING);
                Rpc?.OTPVarification(data.UserId, data.MobileNo, otp, _ =>
                {
                    // Runs once the code is accepted. The kept request is sent unchanged, so edits
                    // made to the form since the first try have no effect.
                    OtpDialog.CloseDialog();
                    Dialogs?.ShowLoader("Validating");
                    // The confirmed number completes the sign-up that asked for it.
                    if (_pendingSignUp is { } pending) SendSignUp(pending.Request, pending.Info);
                });
            });
    }
}
