using System.Numerics;

namespace TheGame
{
    /// <summary>Game-wide constants, start values, feature switches and message ids.</summary>
    public static class Define
    {
        // ---- constants ----
        public const int LEVEL_CNT = 60;
        public const int endAward = 100;
        public const int appointAward = 500;
        public const float cameraPullTime = 1.0f;

        public const bool isA = false;
        public const bool isVedioFree = false;
        public const bool isNewExpress = true;
        public const bool isNewGuessAction = true;
        public const bool isShowZhen = true;

        // animation timings (s)
        public const float Over2Please = 0.0f;
        public const float Danban2Up = 1.0f;
        public const float Please2Idle = 2.0f;
        public const float Idle2Bind = 0.2f;
        public const float Bind2UnBind = 3.7f;
        public const float ChoiseHandAni = 1.5f;
        public const float danbanDown2success1 = 1.0f;
        public const float success2 = 4.2f;
        public const float success2Eat = 0.0f;
        public const float Bind2Talk = 2.5f;

        // hand guide (s)
        public const float handMoveInTime = 0.2f;
        public const float handMoveOutTime = 0.5f;
        public const float handAnimatorTime = 1.2f;

        // secret-kiss view timings (s)
        public const float tanhaoToLookTime = 2.0f;
        public const float kissBeFoundMinTime = 0.5f;
        public const float visiionBeginUpdateTime = 0.03f;
        public const float visiionStayTime = 2.0f;
        public const float visiionEndUpdateTime = 0.01f;

        // ---- start values ----

        /// <summary>
        /// Supplies the settings asset's language as its enumeration name ("English", "Chinese",
        /// "ChineseTraditional"). The app root sets it before the first text or sound is read;
        /// the nation code is taken from it once.
        /// </summary>
        public static Func<string> LanguageSource = () => "English";

        static string nationa;

        // A new run reads the language again.
        static Define() => Engine.Runtime.Resetting += () => nationa = null;

        /// <summary>Nation code: the configured language's name in lower case ("english").</summary>
        public static string Nationa => nationa ??= NationCode(SafeLanguage());

        /// <summary>Lower-cased language name; "english" when none is given.</summary>
        public static string NationCode(string languageName) =>
            string.IsNullOrEmpty(languageName) ? "english" : languageName.ToLowerInvariant();

        static string SafeLanguage()
        {
            try { return LanguageSource?.Invoke(); }
            catch (Exception e)
            {
                Console.Error.WriteLine("Define: language source failed: " + e.Message);
                return null;
            }
        }

        /// <summary>Level asset names by the level row's <c>type</c>.</summary>
        public static readonly string[] mapName =
        {
            "", "Guess", "Place", "Trade", "Bubbles", "Grimace", "SecretlyKiss",
            "GuessTheAction", "TruthDare", "Shake", "CuttSugar", "Slap", "",
        };

        /// <summary>Guess window meter step by progress index.</summary>
        public static readonly float[] evilsAdd = { -0.5f, -0.5f, -0.5f, -0.5f, -0.5f };
        public static readonly float[] evilsDec = { 0.5f, 0.5f, 0.5f, 0.5f, 0.5f };

        /// <summary>Partner answer thresholds in percent, by streak (each key owns its own array).</summary>
        public static readonly Dictionary<string, int[]> gai = new Dictionary<string, int[]>(StringComparer.Ordinal)
        {
            ["NpcY_Y"] = new[] { 30, 60, 100, 100, 100 },
            ["NpcN_N"] = new[] { 30, 60, 100, 100, 100 },
            ["NpcY_N"] = new[] { 40, 80, 50, 50, 50 },
            ["NpcN_Y"] = new[] { 40, 80, 50, 50, 50 },
        };

        /// <summary>A fixed camera pose: position, Euler angles (degrees), view value, seconds to reach it.</summary>
        public sealed record CameraPose(Vector3 p, Vector3 r, float v, float t);

        /// <summary>House start view.</summary>
        public static readonly CameraPose startcpData =
            new CameraPose(new Vector3(0.48f, 2.02f, -4.01f), new Vector3(15f, 0f, 0f), 60f, 0.5f);

        /// <summary>House pulled-back view.</summary>
        public static readonly CameraPose yuanPoint =
            new CameraPose(new Vector3(6.54f, 4.41f, -7.58f), new Vector3(30f, -45f, 0f), 60f, 1f);

        /// <summary>Pan bounds of the house top view: [0],[1] along the camera's right axis, [2],[3] along its tilted forward axis.</summary>
        public static readonly float[] borderArray = { -5f, 5f, -4f, 3f };

        public static readonly int[] watch_inter_or_reward = { 1, 2, 3, 5, 15 };
        public static readonly int[] click_inter_or_reward = { 5, 15 };
        public static readonly int[] StoreMeta_inter_or_reward = { 3, 5, 10, 15 };

        /// <summary>Key of the publisher's own page in <see cref="Url"/>.</summary>
        public const string PublisherUrlKey = "Publisher";

        /// <summary>Social links opened by the settings window, keyed like its buttons.</summary>
        public static readonly Dictionary<string, string> Url = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["Facebook"] = "https://www.facebook.com/",
            ["Instagram"] = "https://www.instagram.com/",
            ["YouTube"] = "https://www.youtube.com/",
            ["Twitter"] = "https://twitter.com/",
            [PublisherUrlKey] = "",
        };

        public static int shopType = 0;
        public static bool newInsert = true;
        public static bool cutSugerNewGuid = false;

        /// <summary>Selects the level table's data set (false: the 72-row set).</summary>
        public static bool newConf = false;

        public static float sugerShine = 2.0f;
        public static float CutSugerFingerSpeed = 2.0f;
        public static float BottleChangeSpeed = 1.0f;

        /// <summary>Groups listed by the developer level panel.</summary>
        public enum GroupTest
        {
            GroupA = 1110,
            GroupB = 1111,
            GroupC = 1112,
            GroupD = 1113,
            Default = 1114,
        }

        /// <summary>Message ids of the message bus. Value 1 is not used.</summary>
        public enum Msg
        {
            GAME_START_MT_TAG = 0,
            Refresh_Intimacy = 2,
            REFRESH_GOLD = 3,
            CHANGE_SKIN = 4,
            TALK_By_StringTemplete = 5,
            TALK_By_StringTemplete_WithTime = 6,
            TALK_By_TalkTemplete = 7,
            TALK_By_TalkTemplete_WithTime = 8,
            SHOW_TIP = 9,
            SELECT_FINISH = 10,
            FINISH_ITEM = 11,
            ADD_EVIL = 12,
            SHOW_TALK = 13,
            Show_Evil_Eff = 14,
            Show_Talk_Tex = 15,
            Show_Talk_Self = 16,
            Finish_Place = 17,
            Show_Guid = 18,
            Hide_Guid = 19,
            Trade_Item_Refresh = 20,
            ShowUi = 21,
            Trade_Price = 22,
            GetEnti = 23,
            Update_Pro = 24,
            Happy_Pro = 25,
            SHOW_SELF_TALK = 26,
            SHOW_EXPRESS_BTN = 27,
            SHOW_EXPRESS_GUID = 28,
            Kiss_Gameover = 29,
            UPDATE_STAR_PRO = 30,
            SHOW_HAND_GUID = 31,
            SHOW_OR_HIDE_STAREFF = 32,
            Show_Select_Item = 33,
            ShowCutSugerGuid = 34,
            GetSugar = 35,
            StartCutSugar = 36,
            ShowOrHideRedLight = 37,
            CutSugarShowFinishStar = 38,
            AIShakeAndAddScore = 39,
            AIPutBottleDown = 40,
            ShowOrHideMovedHand = 41,
            ShowOrHideShakeBtn = 42,
        }
    }
}
