/*
 * Sets the contract between game code and a native platform layer; it holds no code and no state.
 * A call gets its answer in one of three ways: as a plain return value, through a delegate the
 * caller passes in, or as a string that the native side hands to Native_Callback. Methods that
 * return void and take no delegate report neither success nor failure to the caller. A changed
 * signature has to be changed in each implementing class too.
 */
using Engine;

namespace VORLA
{
    /// <summary>
    /// The general native bridge of builds that ship one: numbered actions (<see cref="QKNativeAction"/>)
    /// plus typed wrappers for adverts, rating, sharing, device facts, notifications and game-centre
    /// calls. Declared for such builds; this desktop build neither implements nor calls it. Sizes,
    /// positions and orientations use <see cref="QKNativeConstants"/>.
    /// </summary>
    public interface INative
    {
        // ---- numbered actions ----
        void CallAction_Void(int actionType, string param);
        /// <summary>
        /// The answer is the return value, so the caller has it when the call ends;
        /// CallAction_Void_Callback is the form for answers that come later.
        /// </summary>
        string CallAction_Retstr(int actionType, string param);
        /// <summary>An action whose answer comes back later through <see cref="Native_Callback"/>.</summary>
        void CallAction_Void_Callback(int actionType, string param, Action<string> callback);
        /// <summary>Entry point of the native side's answers ("action|result").</summary>
        void Native_Callback(string message);
        /// <summary>
        /// Takes the action number and the result as two arguments, where Native_Callback gets both
        /// joined in one string.
        /// </summary>
        void HandleActionCallback(int actionType, string result);
        void SetVorlaNativeAndroidVersion(string version);
        bool IsUseNewAndroidAdRule();
        bool IsFirstRunAfterInstall();

        // ---- links, mail, sharing, messages ----
        void OpenURL(string url);
        void SendEMail(string address, string subject, string body);
        /// <summary>
        /// Adds one attachment to the shorter overload, passed as a file path and not as data.
        /// </summary>
        void SendEMail(string address, string subject, string body, string attachmentPath);
        void FacebookUploadPhoto(string imagePath, string caption);
        void SharePhoto(string imagePath, string text);
        void RichSharePhoto(string imagePath, string title, string text, string url);
        void Broadcast(string message);
        void Broadcast(string action, string message);
        void ShowMessageBox(string message);
        void ShowMessageBox(string title, string message);
        /// <summary>
        /// Returns nothing itself, so the choice reaches the caller only through the delegate; code
        /// that depends on the choice belongs inside it.
        /// </summary>
        void ShowMessageBoxYesNo(string message, Action<bool> answer);
        void ShowMessageBoxYesNo(string title, string message, Action<bool> answer);
        /// <summary>
        /// Takes the texture object, while the photo sharing calls above take the path of an image
        /// that is already a file.
        /// </summary>
        void SaveTextureToSystemAlbum(Texture2D texture, string fileName);
        void SaveLastScreenshotToSystemAlbum();

        // ---- banners, interstitials, rewarded videos, feeds ----
        void StartBanner(char size, int x, int y);
        void ShowBanner();
        void HideBanner();
        void RemoveBanner();
        bool IsBannerVisible();
        /// <summary>
        /// A separate query beside IsBannerVisible: an implementer has to answer both, and a caller
        /// has to pick the one it means.
        /// </summary>
        bool IsBannerReallyVisible();
        string GetBannerRealSize();
        bool IsInterstitialReady();
        void ShowInterstitial(int location);
        void ShowInterstitialOnPlayButton();
        bool IsRewardedVideoReady();
        /// <summary>
        /// The outcome arrives through the delegate as a bool. The lock key is the same kind of
        /// string that IsRewardItemUnlocked and SetRewardItemUnlocked take.
        /// </summary>
        void ShowRewardedVideo(string lockKey, Action<bool> rewarded);
        bool IsRewardItemUnlocked(string lockKey);
        /// <summary>
        /// The flag works both ways, so one item can be locked again without
        /// ClearAllRewardItemUnlocked, which takes no key.
        /// </summary>
        void SetRewardItemUnlocked(string lockKey, bool unlocked);
        string GetLastRewardedVideoLockKey();
        void ClearAllRewardItemUnlocked();
        void StartFeedList();
        void ShowFeedList(int x, int y, int width, int height);
        void HideFeedList();
        void ShowFloatAds(int x, int y);
        void HideFloaterAds();

        // ---- rating ----
        void CheckRatingOnStartup();
        void PromptForRating();
        void FirstTimeRating();
        void SetRateClickCallbackEnabled(bool enabled);
        void RateDoRating();

        // ---- device and app ----
        void ShowARCamera(Action<string> callback);
        string GetPlatformStoreName();
        string GetChannelName();
        string GetThisAppVerName();
        string GetPackageName();
        string GetDeviceType();
        bool IsIPhone();
        bool IsIPad();
        bool IsAndroidNotchSupport();
        bool IsIphoneXSeries();
        float getIOSDisplayScaleTimes();
        bool IsIosRetina();
        string GetDeviceOSVersion();
        string GetDeviceOSFullname();
        string GetDeviceUID();
        bool HasIDFA();
        string GetLocaleCountryCode();

        // ---- notifications ----
        void RegisterNotification();
        void ClearAllLocalNotifications();
        void AddCommonLocalNotifications();

        // ---- game centre ----
        void GameCenterLogin();
        void GameCenterShowLeaderBoard(string board);
        void GameCenterShowAchievement();
        void GameCenterSubmitScore(string board, long score);
        void GameCenterSubmitAchievement(string achievement, float percent);

        // ---- dialogs, feedback, network, analytics, consent ----
        void ShowAwardDialog(string text);
        void ShowForParentDialog();
        void PlayUIImpactFeedback(int type);
        bool IsNetworkAvailable();
        bool IsWifiNetworkAvailable();
        void UmengEvent(string eventId, string label);
        void SetGDPRAdsConsent(GDPRConsentStatus status);
        GDPRConsentStatus GetGDPRAdsConsent();
        void SetMaxUserID(string userId);
        void ShowHuaweiSignInButton(int x, int y);
        void HideHuaweiSignInButton();
    }
}
