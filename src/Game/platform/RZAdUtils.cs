using System.Globalization;
using Engine;

namespace VORLA
{
    /// <summary>Passes numbered advertising actions to the phone side.</summary>
    public static class RZAdUtils
    {
        /// <summary>
        /// Serves both as the name the call looks up and as the key DesktopBridges registers under,
        /// so both sides must go on sharing this constant.
        /// </summary>
        public const string JavaClassName = "com.vorla.jni.AdUtils";
        public const string VoidMethod = "android_call_action_void";
        public const int ACTION_VOID_SHOW_CHARTBOOST = 2000;
        public const int ACTION_VOID_SET_AD_SWITCH = 2100;

        public static bool IOSInGameEnabled;

        /// <summary>Moments of an interstitial advert.</summary>
        public enum ChartboostLevel
        {
            LEVEL_START_UP = 0,
            LEVEL_CLICK_PLAY_BUTTON = 1,
            LEVEL_RESUME = 2,
            LEVEL_PICTURE = 3,
            LEVEL_LOADING_IN_GAME = 4,
            LEVEL_LOADING_OUT_GAME = 5,
        }

        static RZAdUtils() { }

        public static void CallAction_Void(int actiontype, string param)
        {
            // Has to come before the JavaClass is built and called, so that a desktop run has
            // something registered under the name.
            DesktopBridges.EnsureRegistered();
            var cls = new JavaClass(JavaClassName);
            cls.CallStatic(VoidMethod, (object)actiontype, param);
        }

        /// <summary>
        /// The location travels as culture-independent decimal text: ShowChartboost(3) sends action
        /// 2000 with "3". No range check is made.
        /// </summary>
        public static void ShowChartboost(int location) =>
            CallAction_Void(ACTION_VOID_SHOW_CHARTBOOST, location.ToString(CultureInfo.InvariantCulture));

        public static void SetAdSwitch(string switchTag) => CallAction_Void(ACTION_VOID_SET_AD_SWITCH, switchTag);
    }

    /// <summary>The distribution channel's feature switches, language and screen notch, asked of the phone side.</summary>
    public static class RZChannelUtils
    {
        public const string JavaClassName = "com.vorla.jni.ChannelUtils";
        public const string StringMethod = "android_call_action_return_string";

        public const int ACTION_RETURN_STR_IS_ALLOW_INFO = 1101;
        public const int ACTION_RETURN_STR_IS_ALLOW_LIKEUS = 1102;
        public const int ACTION_RETURN_STR_IS_ALLOW_CONTACTUS = 1103;
        public const int ACTION_RETURN_STR_IS_ALLOW_RATEUS = 1104;
        public const int ACTION_RETURN_STR_IS_ALLOW_READ_BTN = 1106;
        public const int ACTION_RETURN_STR_IS_ALLOW_MOREGAME = 1107;
        public const int ACTION_RETURN_STR_IS_ALLOW_FORPARENT = 1108;
        public const int ACTION_RETURN_STR_GET_SYSTEM_LANGUAGE = 1402;
        public const int ACTION_RETURN_STR_IS_NOTCHSCREEN = 1501;
        public const int ACTION_RETURN_STR_GET_NOTCH_WIDTH = 1502;

        public enum Language { English, Chinese }

        /// <summary>
        /// Decides IsAllowMoreGame in place of a bridge call; while it is null the answer is false.
        /// </summary>
        public static Func<bool> IsAllowMoreGameDelegate;

        /// <summary>
        /// Returns the raw answer. The callers here tolerate null: string comparison and
        /// int.TryParse both accept it without throwing.
        /// </summary>
        public static string CallAction_RetStr(int actiontype, string param)
        {
            DesktopBridges.EnsureRegistered();
            var cls = new JavaClass(JavaClassName);
            // The code goes first, boxed as an int; ChannelStandIn recognises it only in that
            // position and type.
            return cls.CallStatic<string>(StringMethod, (object)actiontype, param);
        }

        /// <summary>True exactly when the phone side answers "Y" (the text parameter is not passed on).</summary>
        public static bool CallAction_RetBool(int actiontype, string param) =>
            CallAction_RetStr(actiontype, "") == QKNativeAction.ACTION_RESULT_YES;

        /// <summary>
        /// Nothing is cached in these switch queries: each call crosses the bridge again, so the
        /// result can change between calls.
        /// </summary>
        public static bool IsAllowInfo() => CallAction_RetBool(ACTION_RETURN_STR_IS_ALLOW_INFO, "");
        public static bool IsAllowLikeUs() => CallAction_RetBool(ACTION_RETURN_STR_IS_ALLOW_LIKEUS, "");
        public static bool IsAllowContactUs() => CallAction_RetBool(ACTION_RETURN_STR_IS_ALLOW_CONTACTUS, "");
        public static bool IsAllowRateUs() => CallAction_RetBool(ACTION_RETURN_STR_IS_ALLOW_RATEUS, "");
        public static bool IsAllowReadBtn() => CallAction_RetBool(ACTION_RETURN_STR_IS_ALLOW_READ_BTN, "");
        public static bool IsAllowForParent() => CallAction_RetBool(ACTION_RETURN_STR_IS_ALLOW_FORPARENT, "");
        public static bool IsNotchScreen() => CallAction_RetBool(ACTION_RETURN_STR_IS_NOTCHSCREEN, "");

        public static bool IsAllowMoreGame() => IsAllowMoreGameDelegate != null && IsAllowMoreGameDelegate();

        /// <summary>The channel's language; any other answer follows the device (Chinese variants give Chinese).</summary>
        public static Language GetLanguageByChannel()
        {
            string answer = CallAction_RetStr(ACTION_RETURN_STR_GET_SYSTEM_LANGUAGE, "");
            // Both comparisons are case-sensitive, so "Chinese" is not recognised here and falls
            // through to the device language.
            if (answer == "chinese") return Language.Chinese;
            if (answer == "english") return Language.English;
            // The fallback text keeps StartsWith from throwing when no system language is known.
            // By prefix, "zh-TW" and "ZH" give Chinese, while "fr" gives English.
            string system = Application.SystemLanguage ?? "";
            return system.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Language.Chinese : Language.English;
        }

        /// <summary>The notch width; 0 when the answer is not a whole number.</summary>
        public static int GetNotchWidth()
        {
            string answer = CallAction_RetStr(ACTION_RETURN_STR_GET_NOTCH_WIDTH, "");
            // Surrounding spaces and a sign are accepted, so " 44 " gives 44 and "-5" gives -5;
            // "44.5", null and values beyond int range give 0.
            return int.TryParse(answer, NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 0;
        }
    }

    public enum InterstitialLocation { Default = 0, Startup = 1, HomeScreen = 2, LevelComplete = 3 }

    /// <summary>
    /// Zero is also the enum's default, so a field that was never assigned reads as not initialized
    /// rather than as a consent decision.
    /// </summary>
    public enum GDPRConsentStatus { SDK_NOT_INITIALIZED = 0, HAS_USER_CONSENT = 1, NO_USER_CONSENT = 2 }

    /// <summary>Banner sizes, positions and device orientations of the general native bridge.</summary>
    public class QKNativeConstants
    {
        /// <summary>
        /// These are characters, not numbers: casting '1' to int gives 49, not 1.
        /// </summary>
        public const char ADSIZE_BANNER = '1';
        public const char ADSIZE_IAB_MRECT = '2';
        public const char ADSIZE_IAB_BANNER = '3';
        public const char ADSIZE_IAB_LEADERBOARD = '4';
        public const char ADSIZE_BANNER_AUTO = '5';
        public const int ADPOS_X_LEFT = -1;
        public const int ADPOS_X_CENTER = -2;
        public const int ADPOS_Y_TOP = -1;
        public const int ADPOS_Y_BOTTOM = -2;
        /// <summary>
        /// Here -1 means right or bottom, whereas the ADPOS constants use -1 for left or top, so
        /// the two groups can't be interchanged.
        /// </summary>
        public const int MOREGAME_BUTTON_POS_X_RIGHT = -1;
        public const int MOREGAME_BUTTON_POS_Y_BOTTOM = -1;
        public const char MOREGAME_TEXT_HIDE = '0';
        public const char MOREGAME_TEXT_COLOR_WHITE = '1';
        public const char MOREGAME_TEXT_COLOR_BLACK = '2';
        public const string DEVICE_ORIENTATION_UNKNOWN = "0";
        public const string DEVICE_ORIENTATION_FACEUP = "1";
        public const string DEVICE_ORIENTATION_FACEDOWN = "2";
        public const string DEVICE_ORIENTATION_LandscapeLeft = "3";
        public const string DEVICE_ORIENTATION_LandscapeRight = "4";
        public const string DEVICE_ORIENTATION_Portrait = "5";
        public const string DEVICE_ORIENTATION_PortraitUpsideDown = "6";
    }

    /// <summary>
    /// Desktop stand-ins for the phone-side advertising and channel classes: they log each action and
    /// answer harmlessly (no switch allowed, no notch, the device's language).
    /// </summary>
    public static class DesktopBridges
    {
        /// <summary>
        /// Never reset, so the registration check happens once per process; a host that wants its
        /// own bridge found by that check must register it before the first action.
        /// </summary>
        static bool done;

        /// <summary>Registers the stand-ins unless a host or test registered its own.</summary>
        public static void EnsureRegistered()
        {
            if (done) return;
            // Set before registering, so a nested call returns at once, and a registration that
            // throws is not tried again.
            done = true;
            if (!JavaBridge.IsRegistered(RZAdUtils.JavaClassName)) JavaBridge.Register(RZAdUtils.JavaClassName, _ => new AdStandIn());
            if (!JavaBridge.IsRegistered(RZChannelUtils.JavaClassName)) JavaBridge.Register(RZChannelUtils.JavaClassName, _ => new ChannelStandIn());
        }

        sealed class AdStandIn : JavaStandIn
        {
            public override object CallStatic(string method, object[] args)
            {
                // ShowChartboost(1) logs "AdUtils.android_call_action_void(2000, 1) ignored on the
                // desktop"; a null argument shows as blank.
                Log.Info($"AdUtils.{method}({string.Join(", ", args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture)))}) ignored on the desktop");
                // Null is enough because CallAction_Void discards the result.
                return null;
            }
        }

        sealed class ChannelStandIn : JavaStandIn
        {
            public override object CallStatic(string method, object[] args)
            {
                // A missing or non-int first argument becomes 0, which matches no named action and
                // so gets the last arm's answer.
                int action = args.Length > 0 && args[0] is int a ? a : 0;
                Log.Info($"ChannelUtils.{method}({action.ToString(CultureInfo.InvariantCulture)}) answered on the desktop");
                // Only the action code selects the reply; the method name is just logged. A new
                // action that needs something other than a yes/no answer needs its own arm, as the
                // notch width has with "0", which GetNotchWidth parses to 0.
                return action switch
                {
                    RZChannelUtils.ACTION_RETURN_STR_GET_SYSTEM_LANGUAGE => "",
                    RZChannelUtils.ACTION_RETURN_STR_GET_NOTCH_WIDTH => "0",
                    _ => QKNativeAction.ACTION_RESULT_NO,
                };
            }
        }
    }
}
