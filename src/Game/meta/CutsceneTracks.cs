using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The game's multi-purpose cut-scene clip: fires a character trigger, plays a sound or shows a
    /// talk bubble when it starts (<see cref="TrackBehaver"/>).
    /// </summary>
    public class TrackAssets : ClipAsset
    {
        public enum Type { Mask = 1, Ani = 2, Dialog = 3, Voice = 4, Talk = 5 }

        public const string DefaultRolePath = "Role";

        public Type type;
        /// <summary>Trigger name (Ani), sound key (Voice), talk key with optional ":seconds" (Talk), a number (Mask).</summary>
        public string param = "";
        public Vector3 pos;
        /// <summary>The object the clip acts on; for Ani, the character (default: the child "Role" of the player's object).</summary>
        public SceneRef obj;
        /// <summary>Carried like the asset's own character field; the behaviour finds its character itself.</summary>
        public RoleAni roleAni;

        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner)
        {
            var b = new TrackBehaver { type = type, param = param ?? "", pos = pos };
            var resolved = obj.IsSet ? graph.Resolve<Transform>(obj) : null;
            if (resolved != null) b.obj = resolved;
            if (type == Type.Ani)
            {
                var target = resolved ?? owner?.Transform.Find(DefaultRolePath);
                b.roleAni = target != null ? target.SceneObject.GetComponent<RoleAni>() : null;
            }
            return b;
        }
    }

    /// <summary>What a <see cref="TrackAssets"/> clip does when it starts, and its preview objects outside play.</summary>
    public class TrackBehaver : SequenceBehaviour
    {
        public const string VoiceObjectName = "voice";
        public const float DefaultMask = 0.5f;

        public TrackAssets.Type type;
        public string param = "";
        public Vector3 pos;
        public Transform obj;
        public RoleAni roleAni;
        /// <summary>Preview only: the UI root, the "voice" object and its source.</summary>
        public Transform uiroot;
        public SceneObject voiceGo;
        public AudioSource aus;

        /// <summary>The Mask value read at the last start.</summary>
        public float maskValue;

        public override void OnPlay(SequenceFrame frame)
        {
            if (!Application.IsPlaying)
            {
                Preview();
                return;
            }
            switch (type)
            {
                case TrackAssets.Type.Mask:
                    maskValue = ParseMask(param);
                    break;
                case TrackAssets.Type.Ani:
                    if (roleAni != null) roleAni.SetTrigger(param);
                    break;
                case TrackAssets.Type.Voice:
                    Common.PlaySoundEffect(param);
                    break;
                case TrackAssets.Type.Talk:
                    var (key, seconds) = SplitTalk(param);
                    MsgHandle.Dispatcher(Define.Msg.TALK_By_TalkTemplete_WithTime, key, Vector3.Zero, seconds);
                    break;
            }
        }

        public override void OnPause(SequenceFrame frame)
        {
            if (Application.IsPlaying) return;
            if (uiroot != null && EngineObject.IsAlive(uiroot)) SceneObject.DestroyImmediate(uiroot.SceneObject);
            if (voiceGo != null && EngineObject.IsAlive(voiceGo)) SceneObject.DestroyImmediate(voiceGo);
        }

        /// <summary>A Mask value: the number, else 0.5.</summary>
        public static float ParseMask(string param) =>
            float.TryParse(param, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : DefaultMask;

        /// <summary>"key:seconds" as the talk key and whole seconds (0 without a second part or a number there).</summary>
        public static (string key, int seconds) SplitTalk(string param)
        {
            var parts = (param ?? "").Split(':');
            int seconds = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 0;
            return (parts[0], seconds);
        }

        // A tool previewing the cut-scene outside play: the UI root for the mask and dialog clips, the
        // sound of a voice clip on an object of its own.
        void Preview()
        {
            switch (type)
            {
                case TrackAssets.Type.Mask:
                case TrackAssets.Type.Dialog:
                    if (uiroot == null) uiroot = UiHandle.UiRoot;
                    break;
                case TrackAssets.Type.Voice:
                    if (voiceGo == null || !EngineObject.IsAlive(voiceGo))
                    {
                        voiceGo = new SceneObject(VoiceObjectName);
                        voiceGo.AddComponent<AudioListener>();
                        aus = voiceGo.AddComponent<AudioSource>();
                        aus.PlayOnAwake = false;
                    }
                    var row = SoundTemplate.Tem(param ?? "");
                    if (row == null) break;
                    var clip = Resources.Load<AudioClip>(string.Format(CultureInfo.InvariantCulture, "Audio/{0}", row.Name));
                    if (clip == null || aus == null) break;
                    aus.Clip = clip;
                    aus.Play();
                    break;
            }
        }
    }

    /// <summary>A camera track: its mixer blends the orthographic size, position and angles of its clips onto the bound camera.</summary>
    public class CameraTrackTrack : TrackAsset
    {
        /// <summary>Gaps between clips hold the camera at the last pose written (else the camera is left alone there).</summary>
        public bool blankValid;

        public override ClipAsset CreateDefaultClip() => new CameraClipAsset();

        public override SequenceBehaviour CreateMixer(SequenceGraph graph, EngineObject binding) =>
            new CameraTrackBehaviour { blankValid = blankValid };
    }

    /// <summary>One camera pose of a camera track.</summary>
    public class CameraClipAsset : ClipAsset
    {
        public float size = 5f;
        public Vector3 pos;
        /// <summary>Euler angles in degrees.</summary>
        public Vector3 rota;
        /// <summary>The graph that built the clip's behaviour.</summary>
        public SequenceGraph graph;
        /// <summary>Carried; nothing reads it.</summary>
        public SceneRef bindCamera;

        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner)
        {
            this.graph = graph;
            return new CameraClipBehaviour { size = size, pos = pos, rota = rota };
        }
    }

    public class CameraClipBehaviour : SequenceBehaviour
    {
        public float size;
        public Vector3 pos;
        public Vector3 rota;
    }

    /// <summary>
    /// Blends the playing camera clips by weight (divided by the total weight, so a clip easing in
    /// alone already shows its own pose) and each angle the short way round.
    /// </summary>
    public class CameraTrackBehaviour : SequenceBehaviour
    {
        public bool blankValid;

        bool wrote;
        float lastSize;
        Vector3 lastPos, lastRota;

        public override void ProcessFrame(SequenceFrame frame, EngineObject binding)
        {
            int n = InputCount;
            if (n == 0) return;
            if (!Blend(this, out float size, out var pos, out var rota))
            {
                if (!blankValid || !wrote) return;
                size = lastSize; pos = lastPos; rota = lastRota;
            }
            var cam = SequenceGraph.Convert<Camera>(binding);
            if (cam == null) return;
            cam.OrthographicSize = size;
            cam.Transform.Position = pos;
            cam.Transform.EulerAngles = rota;
            wrote = true;
            lastSize = size; lastPos = pos; lastRota = rota;
        }

        /// <summary>The weighted pose of the camera clips among the mixer's inputs; false when their weights sum to 0.</summary>
        public static bool Blend(SequenceBehaviour mixer, out float size, out Vector3 pos, out Vector3 rota)
        {
            size = 0f; pos = Vector3.Zero; rota = Vector3.Zero;
            float total = 0f;
            Vector3 reference = Vector3.Zero;
            for (int i = 0; i < mixer.InputCount; i++)
            {
                float w = mixer.GetInputWeight(i);
                var clip = mixer.GetInput<CameraClipBehaviour>(i);
                if (w <= 0f || clip == null) continue;
                // Angles are summed as offsets from the first clip's, each taken the short way.
                if (total == 0f) reference = clip.rota;
                total += w;
                size += w * clip.size;
                pos += w * clip.pos;
                rota += w * (reference + ShortWay(clip.rota - reference));
            }
            if (total <= 0f) return false;
            size /= total;
            pos /= total;
            rota /= total;
            return true;
        }

        /// <summary>Each component brought into (-180, 180].</summary>
        public static Vector3 ShortWay(Vector3 d) => new Vector3(Wrap180(d.X), Wrap180(d.Y), Wrap180(d.Z));

        static float Wrap180(float a)
        {
            a %= 360f;
            if (a > 180f) a -= 360f;
            else if (a <= -180f) a += 360f;
            return a;
        }
    }

    /// <summary>A clip that freezes a cut-scene (its root speed to 0) until the player taps a <see cref="CutsceneClickResume"/>.</summary>
    public class CutscenePauseClip : ClipAsset
    {
        /// <summary>The sequencer to freeze.</summary>
        public SceneRef directorReference;
        Transform openUI;

        /// <summary>The window root the pause belongs to; the UI root unless set.</summary>
        public Transform OpenUI
        {
            get => openUI ?? UiHandle.UiRoot;
            set => openUI = value;
        }

        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner)
        {
            var b = new CutscenePauseBehaviour();
            var director = directorReference.IsSet ? graph.Resolve<SequencePlayer>(directorReference) : null;
            if (director != null)
            {
                b.director = director;
                b.openUI = OpenUI;
            }
            return b;
        }
    }

    public class CutscenePauseBehaviour : SequenceBehaviour
    {
        public SequencePlayer director;
        Transform ui;

        /// <summary>The UI root unless set.</summary>
        public Transform openUI
        {
            get => ui ?? UiHandle.UiRoot;
            set => ui = value;
        }

        public void Initialize(SequencePlayer director, Transform openUI)
        {
            this.director = director;
            this.openUI = openUI;
        }

        public override void OnPlay(SequenceFrame frame)
        {
            if (director != null && EngineObject.IsAlive(director)) director.Speed = 0f;
        }
    }

    /// <summary>A tappable area that resumes a frozen cut-scene; drags on it are taken and ignored.</summary>
    public class CutsceneClickResume : Behaviour, IPointerClick, IBeginDrag, IDrag, IEndDrag
    {
        public SequencePlayer targetDirector;

        public void OnPointerClick(PointerEvent e) => Unlock();
        public void OnBeginDrag(PointerEvent e) { }
        public void OnDrag(PointerEvent e) { }
        public void OnEndDrag(PointerEvent e) { }

        /// <summary>Root speed of the target back to 1.</summary>
        public void Unlock()
        {
            if (targetDirector != null && EngineObject.IsAlive(targetDirector)) targetDirector.Speed = 1f;
        }
    }

    /// <summary>A grey-screen marker clip; nothing happens at run time.</summary>
    public class CutsceneGrayScreenClip : ClipAsset
    {
        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner) => new CutsceneGrayScreenBehaviour();
    }

    public class CutsceneGrayScreenBehaviour : SequenceBehaviour
    {
        public override void OnPlay(SequenceFrame frame) { }
    }

    /// <summary>An end marker clip; the end itself is the sequencer's stopped notification.</summary>
    public class CutsceneOverClip : ClipAsset
    {
        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner) => new CutsceneOverBehaviour();
    }

    public class CutsceneOverBehaviour : SequenceBehaviour
    {
        public override void OnPlay(SequenceFrame frame) { }
    }

    /// <summary>A track bound to an animation controller whose clips fire triggers on it.</summary>
    public class RigAnimatorTrack : TrackAsset
    {
        public override ClipAsset CreateDefaultClip() => new RigAnimatorClip();

        public override SequenceBehaviour CreateMixer(SequenceGraph graph, EngineObject binding) =>
            new RigAnimatorMixBehaviour { m_TrackAnimator = SequenceGraph.Convert<Animator>(binding) };
    }

    public class RigAnimatorMixBehaviour : SequenceBehaviour
    {
        public Animator m_TrackAnimator;

        public override void OnGraphStart(SequenceFrame frame)
        {
            if (m_TrackAnimator == null) return;
            for (int i = 0; i < InputCount; i++)
            {
                var clip = GetInput<RigAnimatorBehaviour>(i);
                if (clip != null) clip.targetAnimator = m_TrackAnimator;
            }
        }
    }

    /// <summary>A trigger clip of a <see cref="RigAnimatorTrack"/>; its behaviour is a copy of <see cref="template"/>.</summary>
    public class RigAnimatorClip : ClipAsset
    {
        public RigAnimatorBehaviour template = new RigAnimatorBehaviour();

        public override SequenceBehaviour CreateBehaviour(SequenceGraph graph, SceneObject owner) =>
            new RigAnimatorBehaviour { TriggerName = template?.TriggerName ?? "" };
    }

    public class RigAnimatorBehaviour : SequenceBehaviour
    {
        public string TriggerName = "";
        public Animator targetAnimator;

        public override void OnPlay(SequenceFrame frame)
        {
            if (targetAnimator != null && EngineObject.IsAlive(targetAnimator)) targetAnimator.SetTrigger(TriggerName);
        }
    }
}
