/*
 * Links further logins to the account being played and keeps a list of its bindings. BeginBind
 * refuses outside the game, shows loading and records the login type. Google, Game Center and
 * Facebook must first obtain a token, which CreateProfile wraps and BindProfile hands to the SDK;
 * passport and Apple go straight to an SDK binding scene. SDK answers arrive in
 * OnBindAccountResult, while failures before that point go out through FireBindFailure.
 * currentLoginType is shared with the login flows and is read when an answer arrives, not when the
 * bind began.
 */
using System.Globalization;
using Engine.Logging;
using QPL.Core;
using QPL.Modules.Account;
using Sorvane.Boot.Config;
using Sorvane.Core.Events;
using Sorvane.Sdk.Bridges;
using Sorvane.Sdk.Events;
using Sorvane.Sdk.Native;
using Sorvane.Sdk.Social;

namespace Sorvane.Sdk;

// Binding further login types to the current account while playing, and the account's binding profile.
public sealed partial class AppSdkLoginManager
{
    public void BindGoogleAccount()
    {
        if (!BeginBind(QPLLoginType.GooglePlus))
        {
            return;
        }

        QPLNativeUtils.ShareInstance().FetchGooglePlayToken((resultCode, token) =>
        {
            // No token means the bind ends here, before the SDK is asked. Code 0 is reported as
            // "cancelled"; another code, say 12, is reported as the text "12".
            if (string.IsNullOrEmpty(token))
            {
                var reason = resultCode == 0 ? "cancelled" : resultCode.ToString(CultureInfo.InvariantCulture);
                LogBindAccountError(reason);
                HideLoading.Fire();
                FireBindFailure(reason);
                return;
            }

            BindProfile(CreateProfile(QPLLoginType.GooglePlus, token));
        });
    }

    public void BindGameCenterAccount()
    {
        if (!BeginBind(QPLLoginType.GameCenter))
        {
            return;
        }

        // Exactly one step follows from here: a token goes on to BindProfile, an error code ends
        // the bind and is itself the reason sent to listeners.
        GameCenterUtil.Login(token => BindProfile(CreateProfile(QPLLoginType.GameCenter, token)), code =>
        {
            LogBindAccountError(code);
            HideLoading.Fire();
            FireBindFailure(code);
        });
    }

    public void BindFacebookAccount(Action<bool, string>? onBindResuleCallback)
    {
        // Checked before the callback is stored, so a call outside the game neither replaces an
        // earlier callback nor invokes the new one. It also means BeginBind below cannot refuse,
        // and its result needs no test.
        if (!GlobalVariable.IsInGame)
        {
            return;
        }

        onBindFacebookResultCallback = onBindResuleCallback;
        BeginBind(QPLLoginType.Facebook);
        if (FacebookHelper.LoggedIn)
        {
            Log.Info("Bind facebook with the current login");
            BindProfile(CreateProfile(QPLLoginType.Facebook, SocialLogin.CurrentAccessToken!.TokenString));
            return;
        }

        FacebookHelper.LoginFacebook(result =>
        {
            // Loading is taken down whatever the login brought, then shown again below if a bind
            // follows.
            HideLoading.Fire();
            if (FacebookHelper.LoggedIn)
            {
                Log.Info("Login facebook success, bind it");
                ShowLoading.Fire();
                BindProfile(CreateProfile(QPLLoginType.Facebook, SocialLogin.CurrentAccessToken!.TokenString));
                return;
            }

            // The first reason that applies wins: a non-empty error text, then a cancel, then "not
            // logged in", which also covers a null result. An empty error with Cancelled set
            // therefore gives "cancelled".
            var reason = result?.Error is { Length: > 0 } text ? text : result?.Cancelled == true ? "cancelled" : "not logged in";
            LogBindAccountError(reason);
            FireBindFailure(reason);
            onBindFacebookResultCallback?.Invoke(false, string.Empty);
        });
    }

    public void BindQPLPassportAccount()
    {
        if (BeginBind(QPLLoginType.QPLAccount))
        {
            sdkManager.Core.GetPreparedAccountManagementGuideline().GetAccountBindingScene().SetBehavior(QPLLoginBehavior.Browser).Bind(OnBindAccountResult);
        }
    }

    public void BindAppleAccount()
    {
        if (BeginBind(QPLLoginType.Apple))
        {
            sdkManager.Core.GetPreparedAccountManagementGuideline().GetAppleBindingScene().Bind(OnBindAccountResult);
        }
    }

    /// <summary>
    /// Only forwards to the SDK: loading and currentLoginType stay untouched, and the answer goes
    /// to the caller's delegate. BindProfile passes OnBindAccountResult here to join the common
    /// path.
    /// </summary>
    public void BindThirdPartyAccount(QPLThirdPartyAccountProfile profile, QPLThirdPartyAccountBindDelegate d) =>
        sdkManager.Core.GetPreparedAccountManagementGuideline().GetThirdPartyAccountBindingScene().Bind(profile, d);

    /// <summary>The SDK's bind completion.</summary>
    public void OnBindAccountResult(QPLError error, string userId)
    {
        var occurred = error.IsOccurred();
        if (occurred)
        {
            LogBindAccountError(error.GetReadableUniqueCode());
            // An expired account ends in its own dialog, whose confirmation restarts the app.
            // NexaBindAccountResult is not fired on this path; only a waiting Facebook caller is
            // told.
            if (error.GetBaseErrorCode() == ExpiredBaseCode)
            {
                HideLoading.Fire();
                ShowExpiredDialog();
                if (currentLoginType == QPLLoginType.Facebook)
                {
                    onBindFacebookResultCallback?.Invoke(false, userId);
                }

                return;
            }
        }

        HideLoading.Fire();
        if (!occurred)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Bind account success, account type: {0}, user id: {1}", currentLoginType, userId));

            // The bindings changed: a profile loaded before is loaded again.
            if (UserProfile is not null)
            {
                GetProfile(null);
            }
        }

        // An error that still carries a user id is taken to mean that the login already belongs to
        // that user. With an error and "42", listeners get alreadyBind true and the Facebook
        // callback gets (false, "42"); a success with "42" gives the callback (true, "").
        var alreadyBind = occurred && !string.IsNullOrEmpty(userId);
        NexaBindAccountResult.Fire(e =>
        {
            e.loginType = currentLoginType;
            e.error = occurred ? error : null;
            e.success = !occurred;
            e.alreadyBind = alreadyBind;
            e.userId = userId ?? string.Empty;
            e.disableShowMessage = DisableShowMessage;
        });
        if (currentLoginType == QPLLoginType.Facebook)
        {
            onBindFacebookResultCallback?.Invoke(!occurred, alreadyBind ? userId : string.Empty);
        }
    }

    public void LogBindAccountError(string error)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Bind account error, login type: {0}, error: {1}", currentLoginType, error));
        }
    }

    /// <summary>Loads the account's bindings into <see cref="UserProfile"/>; a failed load leaves none.</summary>
    public void GetProfile(Action<Profile?, QPLError?>? refreshCallback)
    {
        var guideline = sdkManager.Core.GetPreparedAccountManagementGuideline();
        guideline.SetCompatProxy(new QPLAccountManagerGuidelineMockCompatProxy());
        // Runs on the SDK's answer, so UserProfile keeps its old content until then.
        guideline.LoadUser((error, userProfile) =>
        {
            // A missing profile counts as a failure even if no error occurred, so a callback
            // should test the profile for null rather than rely on the error.
            if (error.IsOccurred() || userProfile is null)
            {
                Log.Error("Load player profile error: " + error.GetReadableUniqueCode());
                UserProfile = null;
                refreshCallback?.Invoke(null, error);
                return;
            }

            // An existing Profile is refilled in place, so code holding it sees the new bindings.
            // A new object is made only after a failed load, an account change or at first use.
            UserProfile ??= new Profile();
            UserProfile.Refresh(userProfile);
            refreshCallback?.Invoke(UserProfile, null);
        });
    }

    /// <summary>
    /// Must come before any step that can report a result, since results carry currentLoginType. On
    /// false nothing was shown or changed, so the caller can just return.
    /// </summary>
    private bool BeginBind(QPLLoginType type)
    {
        if (!GlobalVariable.IsInGame)
        {
            return false;
        }

        ShowLoading.Fire();
        currentLoginType = type;
        return true;
    }

    private void BindProfile(QPLThirdPartyAccountProfile? profile)
    {
        // CreateProfile returns null for a type it cannot serve. Without this branch the loading
        // screen would stay up and the Facebook caller would wait for an answer.
        if (profile is null)
        {
            HideLoading.Fire();
            FireBindFailure("no profile");
            if (currentLoginType == QPLLoginType.Facebook)
            {
                onBindFacebookResultCallback?.Invoke(false, string.Empty);
            }

            return;
        }

        BindThirdPartyAccount(profile, OnBindAccountResult);
    }

    /// <summary>
    /// Reports a failure that has no SDK error: the reason travels in otherError, while error,
    /// alreadyBind and userId are left unset.
    /// </summary>
    private void FireBindFailure(string reason) => NexaBindAccountResult.Fire(e =>
    {
        e.loginType = currentLoginType;
        e.success = false;
        e.otherError = reason;
        e.disableShowMessage = DisableShowMessage;
    });

    /// <summary>The account's bindings by login type, and whether one of them makes the account secure.</summary>
    public sealed class Profile
    {
        private bool securityHighLevel;
        private Dictionary<QPLLoginType, QPLUserBindingProfile>? profileDic;
        private Dictionary<string, QPLUserBindingProfile>? guestProfileDic;

        /// <summary>A social network, passport or Google login is bound.</summary>
        public bool SecurityHighLevel => securityHighLevel;

        public IReadOnlyDictionary<QPLLoginType, QPLUserBindingProfile> ProfileDic => profileDic ??= [];

        public IReadOnlyDictionary<string, QPLUserBindingProfile> GuestProfileDic => guestProfileDic ??= [];

        public QPLUserProfile? SDKUserProfile { get; private set; }

        public QPLUserBindingProfile? FacebookBindingProfile => ProfileDic.TryGetValue(QPLLoginType.Facebook, out var facebook) ? facebook : null;

        public void Refresh(QPLUserProfile userProfile)
        {
            // The dictionaries are cleared and reused, so a ProfileDic fetched earlier shows the
            // new bindings too.
            SDKUserProfile = userProfile;
            (profileDic ??= []).Clear();
            (guestProfileDic ??= []).Clear();
            if (userProfile?.BindingProfiles is not { } bindings)
            {
                Log.Info("BindingProfiles count 0");
                return;
            }

            Log.Info(string.Format(CultureInfo.InvariantCulture, "BindingProfiles count: {0}", bindings.Count));
            foreach (var binding in bindings)
            {
                if (binding is null)
                {
                    continue;
                }

                // A type or key listed twice keeps its last binding.
                if (binding.LoginType == QPLLoginType.Guest)
                {
                    // Guest bindings are kept apart and filed by key, because several can share
                    // the one Guest type, which would leave just the last in a dictionary keyed by
                    // type.
                    guestProfileDic[binding.Key] = binding;
                }
                else
                {
                    profileDic[binding.LoginType] = binding;
                }
            }

            // Apple, Game Center and guest bindings do not count: Apple alone gives false, Apple
            // with Facebook gives true.
            securityHighLevel = profileDic.ContainsKey(QPLLoginType.Facebook) || profileDic.ContainsKey(QPLLoginType.QPLAccount)
                || profileDic.ContainsKey(QPLLoginType.GooglePlus);
        }
    }
}
