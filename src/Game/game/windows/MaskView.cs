using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>
    /// The full-screen transition: a white fade (cover, run an action at full white, uncover) or a black
    /// iris that closes on one object, runs an action and opens on another. Kept and reused, and left
    /// alone by bulk closing so it survives the scene change it covers.
    /// </summary>
    public class MaskView : BaseView
    {
        public const string MaskPath = "Mask";
        public const int Iris = 1;
        public const int WhiteFade = 2;
        public const float TweenSeconds = 0.7f;
        public const float HoldAtWhite = 0.2f;
        /// <summary>Radius that uncovers the whole screen before the iris closes.</summary>
        public const float OpenRadius = 3000f;

        /// <summary>The cover material (this window's own copy).</summary>
        public Material mat;

        public static SceneObject source, target;
        public static Action call, finishCall;

        // The cover in the game's units: opacity 0..1, hole radius and centre in screen pixels.
        float alpha, radius, centerX, centerY;
        Color cover = Color.White;

        static MaskView()
        {
            Runtime.Resetting += () => { source = null; target = null; call = null; finishCall = null; };
        }

        public float Alpha => alpha;
        public float Radius => radius;
        public Vector2 Center => new Vector2(centerX, centerY);
        public Color CoverColor => cover;

        protected override void OnWake()
        {
            isEscrowOn = false;
            var image = Transform.Find(MaskPath)?.SceneObject.GetComponent<Image>();
            if (image == null)
            {
                Log.Error($"MaskView: no image '{MaskPath}'");
                return;
            }
            // Its own copy: the template's material is shared with every other copy.
            mat = image.Material != null ? image.Material.Clone() : new Material(ShaderNames.IrisCover);
            image.Material = mat;
        }

        /// <summary>The iris: closes on source, runs doCall, opens on target, then runs doFinish.</summary>
        public static void Create(SceneObject source, Action call, SceneObject target, Action finishCall)
        {
            MaskView.source = source;
            MaskView.call = call;
            MaskView.target = target;
            MaskView.finishCall = finishCall;
            UiHandle.OpenWindow<MaskView>(-1, Iris);
        }

        /// <summary>The iris from source to target that a routine waits on: set when it has opened on target.</summary>
        public static Signal IrisThrough(SceneObject source, Action atCover, SceneObject target)
        {
            var opened = new Signal();
            Create(source, atCover, target, opened.Set);
            return opened;
        }

        /// <summary>
        /// A white fade that a routine waits on: set at full white (the routine goes on behind the cover);
        /// cleared, when given, is set once the cover has faded away again.
        /// </summary>
        public static Signal FullWhite(Signal cleared = null)
        {
            var white = new Signal();
            Create(white.Set, cleared != null ? cleared.Set : null);
            return white;
        }

        /// <summary>The white fade: covers, runs call at full white, uncovers, runs finishCall.</summary>
        public static void Create(Action call, Action finishCall)
        {
            MaskView.call = call;
            MaskView.finishCall = finishCall;
            UiHandle.OpenWindow<MaskView>(-1, WhiteFade);
        }

        public override void Init(object[] args)
        {
            // A transition started while another runs replaces it: the running one must not also
            // reach its end and run the (new) actions a second time.
            StopRoutine(running);
            Tweens.Kill(this);
            int kind = args != null && args.Length > 0 && args[0] is int k ? k : WhiteFade;
            generation++;
            running = StartRoutine(kind == Iris ? IrisCover(generation) : WhiteCover(generation));
        }

        Routine running;
        /// <summary>Counts the transitions; an action that starts a new one ends the one that ran it.</summary>
        int generation;

        /// <summary>Fades to white, runs call, holds 0.2 s, fades back, runs finishCall and closes.</summary>
        IEnumerator WhiteCover(int mine)
        {
            SetAlpha(0f);
            SetColor(Color.White);
            SetRadius(0f);
            yield return AlphaTween(0f, 1f, 0f);
            Run(call, "call");
            if (mine != generation) yield break;
            yield return AlphaTween(1f, 0f, HoldAtWhite);
            Run(finishCall, "finishCall");
            if (mine != generation) yield break;
            Close();
        }

        /// <summary>Closes the black iris on source, runs call, opens it on target, runs finishCall and closes.</summary>
        IEnumerator IrisCover(int mine)
        {
            SetAlpha(0f);
            SetRadius(OpenRadius);
            SetColor(Color.Black);
            if (!ScreenPointOf(source, out var from))
            {
                Log.Error("MaskView: the iris needs a camera controller and a source object");
                yield break;
            }
            yield return PlayAni(from, false);
            Run(call, "call");
            if (mine != generation) yield break;
            if (!ScreenPointOf(target, out var to))
            {
                Log.Error("MaskView: the iris needs a camera controller and a target object");
                yield break;
            }
            yield return PlayAni(to, true);
            Run(finishCall, "finishCall");
            if (mine != generation) yield break;
            Close();
        }

        static bool ScreenPointOf(SceneObject o, out Vector2 point)
        {
            point = default;
            var camera = CameraController.Instanse?.mycamera;
            if (!EngineObject.IsAlive(o) || !EngineObject.IsAlive(camera)) return false;
            var p = camera.WorldToScreenPoint(o.Transform.Position);
            point = new Vector2(p.X, p.Y);
            return true;
        }

        /// <summary>Closes (or, enlarging, opens) the iris on a screen point; the reach is the farthest screen corner.</summary>
        public Tween PlayAni(Vector2 point, bool isEnlarge)
        {
            float reach = Reach(point, Screen.Width, Screen.Height);
            return isEnlarge ? CircleTween(0f, reach, point.X, point.Y) : CircleTween(reach, 0f, point.X, point.Y);
        }

        /// <summary>The largest distance from a point to the four corners of a screen.</summary>
        public static float Reach(Vector2 p, float width, float height)
        {
            float a = 0f;
            foreach (var c in new[] { new Vector2(0, 0), new Vector2(0, height), new Vector2(width, 0), new Vector2(width, height) })
                a = MathF.Max(a, Vector2.Distance(p, c));
            return a;
        }

        /// <summary>Sweeps the hole's radius over 0.7 s; while closing the cover also darkens from 0 to 1.</summary>
        public Tween CircleTween(float frontRedius, float lastRedius, float x, float y)
        {
            SetCenter(x, y);
            return Tweens.Virtual(0f, 1f, TweenSeconds, t =>
                {
                    SetRadius(frontRedius + (lastRedius - frontRedius) * t);
                    if (frontRedius > lastRedius) SetAlpha(t);
                })
                .SetEase(Ease.OutCubic)
                .SetId(this);
        }

        /// <summary>Fades the cover's opacity over 0.7 s after a delay.</summary>
        public Tween AlphaTween(float aplhaOld, float alphaNew, float delay) =>
            Tweens.Virtual(aplhaOld, alphaNew, TweenSeconds, SetAlpha)
                .SetEase(Ease.OutCubic)
                .SetDelay(delay)
                .SetId(this);

        static void Run(Action a, string what)
        {
            if (a == null) return;
            try { a(); }
            catch (Exception e) { Log.Error($"MaskView: {what} failed: {e}"); }
        }

        // ---- the cover material ----
        // The shader takes the hole in viewport units (centre 0..1, radius as a fraction of the height)
        // and the opacity in the cover colour's alpha; "_Alpha" carries the opacity as well.

        void SetAlpha(float a)
        {
            alpha = a;
            if (mat == null) return;
            mat.SetFloat("_Alpha", a);
            mat.Color = cover.WithAlpha(cover.A * a);
        }

        void SetColor(Color c)
        {
            cover = c;
            SetAlpha(alpha);
        }

        void SetRadius(float pixels)
        {
            radius = pixels;
            mat?.SetFloat("_Radius", Screen.Height > 0 ? pixels / Screen.Height : 0f);
        }

        void SetCenter(float x, float y)
        {
            centerX = x;
            centerY = y;
            if (mat == null) return;
            mat.SetFloat("_CenterX", Screen.Width > 0 ? x / Screen.Width : 0.5f);
            mat.SetFloat("_CenterY", Screen.Height > 0 ? y / Screen.Height : 0.5f);
        }
    }

    /// <summary>A short message that rises by 200 units over 1.5 s under the UI root, then removes itself.</summary>
    public class MessageBox : Behaviour
    {
        public const string TemplatePath = "UI/Prefab/MessageBox";
        public const float Rise = 200f;
        public const float Seconds = 1.5f;

        public string message = "";

        public static MessageBox Create(string message)
        {
            var template = Resources.Load<SceneObject>(TemplatePath);
            if (template == null)
            {
                Log.Error("can't find the asset [" + TemplatePath + "]");
                return null;
            }
            var box = SceneObject.Instantiate(template, UiHandle.UiRoot, false);
            if (box == null) return null;
            var c = box.AddComponent<MessageBox>();
            c.message = message ?? "";
            return c;
        }

        protected override void OnFirstFrame()
        {
            var text = Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            if (text != null) text.Value = message;
            var start = Transform.LocalPosition;
            var so = SceneObject;
            Tweens.Virtual(0f, Rise, Seconds, dy =>
                {
                    if (EngineObject.IsAlive(so)) UiPlace.SetLocalPosition(so.Transform, start + new Vector3(0, dy, 0));
                })
                .SetTarget(so)
                .OnComplete(() => { if (EngineObject.IsAlive(so)) SceneObject.Destroy(so); });
        }
    }

    /// <summary>A message with optional OK and Cancel buttons (nothing in the game opens one).</summary>
    public class DialogBox : Behaviour
    {
        public const string TemplatePath = "UI/Prefab/DialogBox";

        public string message = "";
        public Action onOk;
        public Action onCancle;

        public static DialogBox Create(string message, Action onOk, Action onCancle)
        {
            var template = Resources.Load<SceneObject>(TemplatePath);
            if (template == null)
            {
                Log.Error("can't find the asset [" + TemplatePath + "]");
                return null;
            }
            var box = SceneObject.Instantiate(template, UiHandle.UiRoot, false);
            if (box == null) return null;
            var c = box.AddComponent<DialogBox>();
            c.message = message ?? "";
            c.onOk = onOk;
            c.onCancle = onCancle;
            return c;
        }

        protected override void OnFirstFrame()
        {
            var text = Transform.Find("Text")?.SceneObject.GetComponent<Text>();
            if (text != null) text.Value = message;
            if (onOk != null && Transform.Find("btns/sure") is Transform sure)
            {
                sure.SceneObject.SetActive(true);
                EventHandle.Add<EventHandle.Click>(sure, _ =>
                {
                    onOk?.Invoke();
                    if (onCancle != null) Close();
                });
            }
            if (onCancle != null && Transform.Find("btns/Cancel") is Transform cancel)
            {
                cancel.SceneObject.SetActive(true);
                EventHandle.Add<EventHandle.Click>(cancel, _ =>
                {
                    onCancle?.Invoke();
                    Close();
                });
            }
        }

        public void Close()
        {
            if (EngineObject.IsAlive(SceneObject)) SceneObject.Destroy(SceneObject);
        }
    }
}
