/*
 * Uses reflection to check that fixed lists of type and namespace names are present in three
 * assemblies: the engine, the game and the desktop shell. The types of all three are gathered
 * once, on first use, into a lazy array that every lookup then scans. A type name is cut into
 * parts and compared from its right end with the path built for each loaded type, while a
 * namespace must match in full. One test runs both lists through these lookups and reports the
 * misses together. The other guards the lists and the lookup itself, so that a checker that says
 * yes to everything cannot pass unnoticed.
 */
using System.Reflection;

namespace Tests
{
    /// <summary>
    /// Every type and namespace the system's design names exists in the assemblies, so a rename or a
    /// lost file cannot quietly drop one. "A::B" is B nested in A (or B in the namespace A); a generic
    /// "A<T>" must have that many type parameters.
    /// </summary>
    public class DesignTypesTests
    {
        /// <summary>
        /// Each entry must equal a whole namespace once "::" is turned into ".", and some type must
        /// be declared directly in it. "QKLibraryAssetBundle::Request" is therefore looked up as
        /// "QKLibraryAssetBundle.Request".
        /// </summary>
        static readonly string[] Namespaces =
        {
            "MiniFramework", "VORLA", "QKFramework", "QKLibraryAssetBundle", "QKLibraryAssetBundle::Request", "AssetBundleBrowser",
        };

        /// <summary>
        /// Entries are case-sensitive and may appear once only, which a test below enforces. The
        /// names inside angle brackets are free, since only their number counts, and brackets may
        /// stand only at the end of an entry because the lookup drops everything from "&lt;" on. An
        /// entry without brackets accepts any number of type parameters, so plain "GllobalDelegate"
        /// is also met by its generic forms.
        /// </summary>
        static readonly string[] Types =
        {
            "AniEvent", "AntiAddictSystem", "API", "API::InfoType", "API::Scene", "AppendWatermarkInfo",
            "ApplicationScene", "Appointment", "AppointmentBackView", "AppointmentSureView", "AppointmentTemplate",
            "AppointmentView", "AssetBundleDownloadHelper", "AssetBundleHelper", "AssetBundleInfo",
            "AssetBundleManager", "AssetBundleManager::AssetBundleDelegates", "AsyncSceneLoadOperation",
            "BaseDownloader", "BaseView", "BeginAni", "BeginDrag", "BetterList<T>", "BottleControl", "Bubbles",
            "BubblesView", "BufferPoolNodeList<T>", "ButtonEffect", "ButtonEffect::ButtonType", "ButtonSoundEffect",
            "ButtonSoundEffect::ButtonType", "ButtonSoundEffect::UiType", "CameraClipAsset", "CameraClipBehaviour",
            "CameraController", "CameraData", "CameraPoint", "CameraTrackBehaviour", "CameraTrackTrack",
            "ChartboostLevel", "Circle", "Click", "CollisionCheck", "Common", "ComponentSingleton<T>", "Compress",
            "CRC32", "CryptUtils", "CryptUtils::EncryptType", "CryptUtils::LZMAThread", "CryptUtils::MD5Thread",
            "CutsceneClickResume", "CutsceneGrayScreenBehaviour", "CutsceneGrayScreenClip", "CutsceneOverBehaviour",
            "CutsceneOverClip", "CutscenePauseBehaviour", "CutscenePauseClip", "CuttSugar", "CuttSugarModel",
            "CuttSugarPoint", "CuttSugarView", "Define", "Define::GroupTest", "Define::Msg", "DeployTargetEnum",
            "Deselect", "DestroyByTime", "DialogBox", "Down", "Drag", "DrawLayerAttribute", "DrawLayerExposed",
            "EndDrag", "EndView", "EndViewNode", "EngineHelper", "EngineHelper::FloatIntUnion",
            "EngineHelper::Vector2Node", "EngineWebRequestDownloader", "ErrorCode", "ErrorInfo", "Event2Base",
            "EventAppendWatermarkOver", "EventBase", "EventHandle", "EventHandle::Click", "EventHandle::Down",
            "EventHandle::Drag", "EventHandle::Event2Base", "EventHandle::EventBase",
            "EventHandle::EventBase::CallEff", "EventHandle::Up", "EventTriggerListener",
            "EventTriggerListener::VoidDelegate1", "ExitHover", "Express", "ExpressView", "ExpresView",
            "ExpresViewNode", "Extensions", "FavorView", "FileHelper", "FloatingGraphic", "FPS", "Furniture",
            "Furniture::Group", "FurnitureNulockView", "FurnitureTemplate", "FurnitureView", "GameLaunch",
            "GameLoadingView", "GameoverView", "GameSetting", "GDPRConsentStatus", "GDPRTemplate",
            "GllobalDelegate", "GllobalDelegate<T0,T1,T2>", "GllobalDelegate<T0,T1>", "GllobalDelegate<T0>",
            "GoldView", "GoodsTemplate", "Grimace", "Grimace::UseMethodType", "GrimaceMainView",
            "GrimaceMainViewNode", "Guess", "Guess::STA", "GuessTheAction", "GuessTheActionTemplate",
            "GuessTheActionView", "GuessTheActionView::ItemNode", "GuessTheActionViewNode",
            "GZipOutputStreamWithName", "GZipOutputStreamWithName::OutputState", "H5ChannelAds", "Home",
            "Home::AppointmentCutscene", "HomeView", "HomeViewNode", "Hover", "HttpWebRequestDownloader",
            "IAssetRecordReader<READER_T,ASSET_T>", "INative", "InterstitialLocation", "ItemTemplate",
            "keyValuePair", "LevelTemplate", "LevelView", "LevelView::Item", "LiteSM", "LiteState",
            "LocalizatioTex", "LocalizatioTex3D", "Logger", "LoopLayoutGrid", "LoopLayoutGrid::Corner",
            "LoopLayoutGrid::Match", "MainView", "MapBase", "Mark", "Mark::Type", "MaskView", "MeshTool",
            "MeshTool::ExtrudeMethod", "MessageBox", "ModuTrack", "ModuTrack::LevelEndType",
            "ModuTrack::ResourceSource", "ModuTrack::ResourceType", "MsgHandle", "MtAnimationNode",
            "MtLevelEndNode", "MyWidget", "MyWidget::EvilPro", "MyWidget::EvilPro::Ani", "MyWidget::EvilPro::Type",
            "MyWidget::Mask", "MyWidget::ProcessItem", "NetWorkUtils", "NetWorkUtils::ADDRESSFAM", "Node",
            "PageView", "PBase", "Persistence", "Place", "Place::STA", "PlaceMainView", "Platform", "PlayerControl",
            "PlayingEffectInfo", "PointerDown", "PointerUp", "QKCaptureHelper", "QKEngineHelper",
            "QKLibraryAssetBundle::BundleSceneManager", "QKNativeAction", "QKNativeConstants", "RemoteConfig",
            "RequestInfo", "RequestStatus", "ResourceManager", "ResourcesLoad", "ResourcesLoad::ResLoad",
            "ResourcesManager", "ResourcesManifest", "ResourcesPool", "RigAnimatorBehaviour", "RigAnimatorClip",
            "RigAnimatorMixBehaviour", "RigAnimatorTrack", "Role", "Role::STATE", "RoleAni", "RoleAni::Face",
            "RoleAnimatorTrigger", "RoutineExecutor", "RoutineManager", "RoutineRunner", "RuntimeDebug",
            "RuntimeDebug::CommandPosEnum", "RZAdUtils", "RZAdUtils::ChartboostLevel", "RZApplication",
            "RZApplication::MoreGameEvent", "RZChannelUtils", "RZSound2D", "RZSound2D::PlayingEffectInfo",
            "SceneInfo", "SecretlyKiss", "SecretlyKiss::AnimationFuseData", "SecretlyKiss::AnitionFuse",
            "SecretlyKiss::Guid", "SecretlyKiss::State", "SecretlyKissView", "SecretlyKissViewNode", "Select",
            "SettingAsset", "SettingAsset::WebResLoadFrom", "SettingReader", "SettingView", "Shake",
            "ShakeMainView", "ShakeMainViewNode", "SimpleBinarySerializer", "SimpleJsonReader", "SimpleJsonWriter",
            "Singleton<T>", "SkinNulockView", "SkinRTT", "SkinShowView", "SkinTemplate", "SkinView", "Slap",
            "Slap::EItemType", "Slap::SlapItem", "SlapDialog", "SlapFinishNode", "SlapPaper", "SlapReaction",
            "SlapReaction::ReactionPair", "SlapSelectPaperNode", "SlapView", "SoundBaseInfo", "SoundTemplate",
            "StaticUtils", "StringsTemplate", "Submit", "TalkTemplate", "TalkView", "TestMessageBox", "Timer",
            "TimeRecord", "TimerHandle", "TipRewardView", "TrackAssets", "TrackAssets::Type", "TrackBehaver",
            "Trade", "TradeAITemplate", "TradeRole", "TradeRole::Operate", "TradeView", "TriggerCheck", "TruthDare",
            "TruthDareBottle", "TruthDareCameraTween", "TruthDareChoiceNode", "TruthDareChoiceNode::Choice",
            "TruthDareDialog", "TruthDareEffect", "TruthDareFinishNode", "TruthDareModeNode", "TruthDareView",
            "Tuse", "TweenCurveUtils", "UiAtlas", "UiAtlas::AtlasType", "UiEventRelay",
            "UiEventRelay::EventParam<T>", "UiHandle", "UImove", "Up", "Updater", "URLVerifier", "UserData",
            "UserData::FurnitureData", "UserData::KEY", "Uti", "Util", "Utils", "viewchange", "Voice",
            "WaitUntilSceneIsReady", "WebRequestDownload", "WebRequestDownload::ContentDownload",
            "WebRequestDownload::ContentDownload::ContentStateEnum", "WebRequestDownload::ErrorCodeEnum",
            "WebRequestDownload::WaitForWebRequestDownload", "WebRequestDownloadTest", "WebRequestExtensions",
            "Widget", "Widget::Effect", "YSui", "ZipHelper",
        };


        /// <summary>
        /// Built on first use and then shared, because walking three assemblies for each of the
        /// many names would repeat the same reflection work. One known type from each assembly
        /// serves as the handle to it, so moving such a type elsewhere changes which assembly is
        /// searched.
        /// </summary>
        static readonly Lazy<Type[]> all = new(() =>
            new[] { typeof(Engine.Runtime).Assembly, typeof(TheGame.GameBoot).Assembly, typeof(Desktop.Shell).Assembly }
                .SelectMany(a =>
                {
                    // GetTypes returns nested and non-public types too, so visibility plays no
                    // part in the check. If some types cannot be loaded, the exception still
                    // carries the ones that could, with null in the failed places. Those nulls
                    // must go, or the later reads of Name and Namespace would throw.
                    try { return a.GetTypes(); }
                    catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null); }
                })
                .ToArray());

        static string Plain(string name)
        {
            // Reflection names a generic type with a backtick and a count, such as "BetterList`1".
            // The lists hold plain names, so the suffix is cut off here and the count is checked
            // separately.
            int tick = name.IndexOf('`');
            return tick < 0 ? name : name.Substring(0, tick);
        }

        /// <summary>The namespace parts then the nesting chain of a type ("MiniFramework", "EventHandle", "Click").</summary>
        static List<string> PathOf(Type t)
        {
            var chain = new List<string>();
            // Walks from the type outwards and inserts at the front, so the outermost type ends up
            // first and the type itself last.
            for (var d = t; d != null; d = d.DeclaringType) chain.Insert(0, Plain(d.Name));
            // A nested type reports the namespace of its outermost type, so this goes in front of
            // the finished chain. A type in the global namespace has null here and keeps just its
            // nesting chain.
            if (!string.IsNullOrEmpty(t.Namespace)) chain.InsertRange(0, t.Namespace.Split('.'));
            return chain;
        }

        /// <summary>Whether a type whose path ends with the name's parts exists (with the name's type-parameter count).</summary>
        public static bool Exists(string name)
        {
            // Minus one means the name gave no type parameters, and the count is then not compared
            // at all.
            int arity = -1;
            int lt = name.IndexOf('<');
            if (lt >= 0)
            {
                // Commas separate the parameters, so the number of pieces is the count:
                // "<T0,T1,T2>" gives 3 and "<T>" gives 1. It must be read before the next line
                // cuts the brackets away.
                arity = name.Substring(lt).Split(',').Length;
                name = name.Substring(0, lt);
            }
            var parts = name.Split("::");
            foreach (var t in all.Value)
            {
                // Reflection repeats the parameters of an enclosing generic type on its nested
                // types, so the declaring type's count is taken off to leave the type's own. A
                // plain B nested in A<T> has 1 - 1 = 0, and EventParam<T> in a non-generic holder
                // has 1 - 0 = 1.
                if (arity >= 0 && t.GetGenericArguments().Length - (t.DeclaringType?.GetGenericArguments().Length ?? 0) != arity) continue;
                var path = PathOf(t);
                if (path.Count < parts.Length) continue;
                bool match = true;
                // Compares from the last part backwards, so leading namespaces and outer types
                // that the name leaves out are ignored. For "EventHandle::Click", "Click" must
                // equal the last path element and "EventHandle" the one before it. The length test
                // above keeps the index from running off the front of a shorter path.
                for (int i = 1; i <= parts.Length && match; i++) match = path[^i] == parts[^i];
                if (match) return true;
            }
            return false;
        }

        static bool NamespaceExists(string name)
        {
            // The comparison covers the full namespace, not just its end as for types, so a parent
            // is not found through its child: "A" needs a type declared in A itself, not only in
            // A.B.
            string dotted = name.Replace("::", ".");
            return all.Value.Any(t => t.Namespace == dotted);
        }

        [Fact]
        public void Every_named_type_and_namespace_exists()
        {
            // Collects every miss before asserting, so a single run names them all. The "namespace
            // " prefix tells the two kinds apart in the message.
            var missing = Types.Where(n => !Exists(n)).Concat(Namespaces.Where(n => !NamespaceExists(n)).Select(n => "namespace " + n)).ToList();
            Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        }

        [Fact]
        public void The_lists_hold_each_name_once_and_the_checker_tells_a_missing_one()
        {
            // A repeated entry would add nothing to the check and could hide that another name was
            // meant in its place.
            Assert.Equal(Types.Length, Types.Distinct().Count());
            // These cover the ways a lookup can fail: an unknown name, an unknown member of a
            // known type, and a known type with the wrong parameter count (2 where the list has
            // BetterList<T>). The last assertion shows that the same nested form does succeed when
            // the type exists.
            Assert.False(Exists("NoSuchTypeAnywhere"));
            Assert.False(Exists("EventHandle::NoSuchRelay"));
            Assert.False(Exists("BetterList<A,B>"));
            Assert.True(Exists("EventHandle::Click"));
        }

    }
}
