using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>HUD widgets shared by the food levels' windows: turn pips, the emoji meter and an iris mask.</summary>
    public static class MyWidget
    {
        /// <summary>A row of turn pips made from a template pip; child 0 of a pip marks done, child 1 the current turn.</summary>
        public sealed class ProcessItem
        {
            public Transform con;
            public Transform item;
            public Transform[] trsArr = Array.Empty<Transform>();
            int _totalCnt;
            int _proCnt;

            /// <summary>Binds the row and the pip template under trs and hides trs.</summary>
            public void Create(Transform trs)
            {
                if (trs == null)
                {
                    Log.Error("ProcessItem: no object");
                    return;
                }
                var node = new ProcessItemNode(trs);
                con = node.con;
                item = node.item;
                trs.SceneObject.SetActive(false);
            }

            /// <summary>Number of pips; setting it replaces the row.</summary>
            public int totalProCnt
            {
                get => _totalCnt;
                set
                {
                    _totalCnt = Math.Max(0, value);
                    if (con == null) return;
                    for (int i = con.ChildCount - 1; i >= 0; i--)
                    {
                        var child = con.GetChild(i);
                        // Taken out at once so the row reads right before the end-of-frame destruction.
                        child.SetParent(null, false);
                        SceneObject.Destroy(child.SceneObject);
                    }
                    trsArr = new Transform[_totalCnt];
                    if (item == null) return;
                    for (int i = 0; i < _totalCnt; i++)
                    {
                        var pip = SceneObject.Instantiate(item.SceneObject, con, false);
                        pip.Name = item.SceneObject.Name;
                        pip.SetActive(true);
                        trsArr[i] = pip.Transform;
                    }
                }
            }

            /// <summary>Turns done: earlier pips show their done mark, the next one its current mark.</summary>
            public int proCnt
            {
                get => _proCnt;
                set
                {
                    _proCnt = value;
                    for (int i = 0; i < trsArr.Length; i++)
                    {
                        var pip = trsArr[i];
                        if (!EngineObject.IsAlive(pip)) continue;
                        var done = pip.GetChild(0);
                        var current = pip.GetChild(1);
                        if (done != null) done.SceneObject.SetActive(i < value);
                        if (current != null) current.SceneObject.SetActive(i >= value && i == value);
                    }
                }
            }
        }

        /// <summary>The children of a turn-pip row.</summary>
        public sealed class ProcessItemNode : Node
        {
            [NodePath("con")] public Transform con;
            [NodePath("Image")] public Transform item;

            public ProcessItemNode(Transform root) : base(root) { }
        }

        /// <summary>The children of an emoji meter.</summary>
        public sealed class EvilProNode : Node
        {
            [NodePath("HandleArea/Handle/Image")] public Transform icon;
            /// <summary>The emoji; its animation controller is optional (a meter may show a still face).</summary>
            [NodePath("HandleArea/Handle/Image/emoji")] public Transform emoji;
            [NodePath("HandleArea/Handle/Image/emoji_tianshi2")] public Transform rightEff;
            [NodePath("HandleArea/Handle/Image/emoji_emo2")] public Transform leftEff;

            public EvilProNode(Transform root) : base(root) { }
        }

        /// <summary>A slider from -1 to 1 with an emoji icon whose state name follows the value.</summary>
        public sealed class EvilPro
        {
            public enum Type
            {
                DEVIL_ANGEL = 0,
                SMAIL_ANGRY = 1,
            }

            public enum Ani
            {
                tianshi2 = 0,
                tianshi1 = 1,
                emo1 = 2,
                emo2 = 3,
                zhengchang = 4,
                kaixin2 = 5,
                kaixin1 = 6,
                shangxin2 = 7,
                shangxin1 = 8,
            }

            public Slider _value;
            public Transform _icon;
            float _pro;
            public Animator ani;
            public Transform rightEff;
            public Transform leftEff;
            public Type t;
            public string curAni = nameof(Ani.zhengchang);

            /// <summary>Binds the slider on trs, the icon and its effects, stores the type and hides trs.</summary>
            public void Create(Transform trs, Type t)
            {
                this.t = t;
                if (trs == null)
                {
                    Log.Error("EvilPro: no object");
                    return;
                }
                _value = trs.SceneObject.GetComponent<Slider>();
                if (_value == null) Log.Error("EvilPro: '" + trs.SceneObject.Name + "' has no Slider");
                var node = new EvilProNode(trs);
                _icon = node.icon;
                ani = node.emoji != null ? node.emoji.SceneObject.GetComponent<Animator>() : null;
                rightEff = node.rightEff;
                leftEff = node.leftEff;
                trs.SceneObject.SetActive(false);
            }

            /// <summary>The meter value: moves the slider, picks the emoji state and the end effects.</summary>
            public float pro
            {
                get => _pro;
                set
                {
                    if (value > _pro && _pro < 1f) Common.PlayUIImpactFeedback(2);
                    _pro = value;
                    if (_value != null) _value.Value = value;
                    PlayAni(AniFor(t, value));
                    if (rightEff != null) rightEff.SceneObject.SetActive(value >= 0.9f);
                    if (leftEff != null) leftEff.SceneObject.SetActive(value <= -0.9f);
                }
            }

            /// <summary>The emoji state of a meter value.</summary>
            public static Ani AniFor(Type t, float v)
            {
                bool angel = t == Type.DEVIL_ANGEL;
                if (v >= 1f) return angel ? Ani.tianshi2 : Ani.kaixin2;
                if (v >= 0.5f) return angel ? Ani.tianshi1 : Ani.kaixin1;
                if (v > -0.5f) return Ani.zhengchang;
                if (v > -1f) return angel ? Ani.emo1 : Ani.shangxin1;
                return angel ? Ani.emo2 : Ani.shangxin2;
            }

            /// <summary>
            /// Moves the meter by addValue in ten steps, one per 0.04 s timer firing, then runs callback.
            /// Each step is set from the start value, so ten tenths land exactly on start + addValue.
            /// </summary>
            public void AddPro(float addValue, Action callback)
            {
                float start = _pro;
                int k = 0;
                TimerHandle.Ins.Add(0.04f, 10,
                    onFinish: () =>
                    {
                        if (_pro < -1f) _pro = -1f;
                        callback?.Invoke();
                    },
                    onUpdate: _ =>
                    {
                        k++;
                        pro = k >= 10 ? start + addValue : start + addValue * (k / 10f);
                    },
                    c: _value);
            }

            /// <summary>Screen point of the icon seen by the UI camera.</summary>
            public Vector3 Position
            {
                get
                {
                    if (_icon == null) return Vector3.Zero;
                    var cam = UiHandle.UiCamera;
                    return cam != null ? cam.WorldToScreenPoint(_icon.Position) : _icon.Position;
                }
            }

            public Transform evilIcon => _icon;

            public string AniName => curAni;

            public void PlayAni(Ani a)
            {
                string name = a.ToString();
                if (name != curAni) curAni = name;
            }
        }

        /// <summary>An iris that closes on or opens from a screen point through its image's material.</summary>
        public sealed class Mask : Behaviour
        {
            public Transform mask;
            public Material mat;

            public static Mask Create(Transform trs)
            {
                if (trs == null) return null;
                return trs.SceneObject.GetComponent<Mask>() ?? trs.SceneObject.AddComponent<Mask>();
            }

            protected override void OnWake()
            {
                mask = Transform;
                mat = SceneObject.GetComponent<Image>()?.Material;
                SceneObject.SetActive(false);
            }

            public void PlayAni(Vector3 p, bool isEnlarge)
            {
                SceneObject.SetActive(true);
                float w = Screen.Width, h = Screen.Height;
                var c = new Vector2(p.X, p.Y);
                float r = 0f;
                foreach (var corner in new[] { new Vector2(0, 0), new Vector2(0, h), new Vector2(w, 0), new Vector2(w, h) })
                    r = MathF.Max(r, Vector2.Distance(c, corner));
                IrisTween(isEnlarge ? 0f : r, isEnlarge ? r : 0f, c);
            }

            public void IrisTween(float frontRedius, float lastRedius, Vector2 center)
            {
                if (mat == null) return;
                mat.SetFloat("_CenterX", center.X);
                mat.SetFloat("_CenterY", center.Y);
                Tweens.To(() => 0f, v =>
                {
                    mat.SetFloat("_Radius", frontRedius + (lastRedius - frontRedius) * v);
                    if (frontRedius > lastRedius) mat.SetFloat("_Alpha", v);
                }, 1f, 0.7f).SetEase(Ease.OutCubic);
            }
        }
    }
}
