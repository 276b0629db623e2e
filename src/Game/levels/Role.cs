/*
 * Drives one seated character by turning a requested state into an animation trigger plus sounds
 * and child objects switched on or off. Assigning state, directly or through GiveAnswer,
 * LookTarget, Eat and PlayConfigAni, ends in ChangeState, which keeps the current state and
 * ignores a repeat of it. PlayAni goes around that path and plays a clip by name, leaving the
 * stored state as it was. Timed parts, the food and the mouth effects, run as routines beside the
 * state. OnWake must have found the children first, and isBoy decides which ones it looks for.
 */
using System.Collections;
using Engine;

namespace TheGame
{
    /// <summary>
    /// A character seated at the table of the food levels: named reaction states become animation
    /// triggers of its <see cref="RoleAni"/>, with the sounds, tears, sweat, faces, effects and eating
    /// that go with them.
    /// </summary>
    public class Role : Behaviour
    {
        /// <summary>
        /// The values double as indexes into Triggers, so a new state needs its trigger at the same
        /// position. Names may differ: miss is 10 and Triggers[10] is "angry".
        /// </summary>
        public enum STATE
        {
            IDLE = 0, CLOSE_EYES = 1, OPEN_EYES = 2, choise_yes = 3, choise_no = 4, lookTarget = 5,
            eatDelicious = 6, eatUnpalatable = 7, vomit = 8, pepper = 9, miss = 10, happy = 11,
            please = 12, good = 13, bad = 14, jisuan1 = 15, jisuan2 = 16,
        }

        /// <summary>The animation trigger of each state, by value.</summary>
        public static readonly string[] Triggers =
        {
            "idle", "CLOSE_EYES", "OPEN_EYES", "choise_yes", "choise_no", "lookTarget", "eatDelicious",
            "eatUnpalatable", "vomit", "pepper", "angry", "happy", "please", "good", "bad", "jisuan1", "jisuan2",
        };

        public const string BoyHead = "Role/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 Head";
        public const string GirlHead = "Role/" + RoleAni.HeadPath;
        public const string BoyHand = "Role/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 R Clavicle/Bip001 R UpperArm/Bip001 R Forearm/Bip001 R Hand/Point_R";
        public const string GirlHand = "Role/Role01/Bip001/Bip001_Pelvis/Bip001_Spine/Bip001_Spine1/Bip001_R_Clavicle/Bip001_R_UpperArm/Bip001_R_Forearm/Bip001_R_Hand/location_R_Hand";
        public const string VomitEffect = "TVX120_Vomit", PepperEffect = "TVX120_Pepper", Tears = "yanlei", Sweat = "han";

        public bool isBoy;
        public RoleAni _ani;
        public Transform _head;
        public Transform _handBone;
        public Transform _vomitEff;
        public Transform _pepperEff;
        public Transform _yanlei;
        public Transform _han;
        /// <summary>
        /// Written by isSelectRight_2 and read on entering jisuan1 or jisuan2, so the result has to
        /// be set before either state.
        /// </summary>
        public bool isSelectOk;
        STATE _state = STATE.IDLE;

        public STATE state
        {
            get => _state;
            set => ChangeState(value);
        }

        protected override void OnWake()
        {
            _ani = Transform.Find("Role")?.GetComponent<RoleAni>();
            // The two skeletons have different bone paths, so isBoy must already hold its final
            // value when the object wakes.
            _head = Transform.Find(isBoy ? BoyHead : GirlHead);
            _handBone = Transform.Find(isBoy ? BoyHand : GirlHand);
            if (_head != null)
            {
                _vomitEff = _head.Find(VomitEffect);
                _pepperEff = _head.Find(PepperEffect);
                // Tears and sweat are looked up for the girl alone; for the boy both fields stay
                // null, which Show accepts.
                if (!isBoy)
                {
                    _yanlei = _head.Find(Tears);
                    _han = _head.Find(Sweat);
                }
            }
            // Missing pieces are reported but not fatal, because later uses of these three fields
            // test for null.
            if (_head == null || _handBone == null || _ani == null)
                Log.Warning($"Role '{Name}': missing {(_ani == null ? "Role animation " : "")}{(_head == null ? "head " : "")}{(_handBone == null ? "hand" : "")}");
            Show(_yanlei, false);
        }

        static void Show(Transform t, bool on)
        {
            if (t != null && t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
        }

        static void Sound(string key) => Common.PlaySoundEffect(key);

        void ChangeState(STATE value)
        {
            // A repeated state does nothing at all: no trigger, sound or face. To replay a
            // reaction, another state has to come in between.
            if (value == _state) return;
            if (!isBoy)
            {
                // Leftovers of the previous state are cleared before the new one adds its own, so
                // tears from miss vanish on the next change. Sweat is spared when entering good,
                // which turns it on below.
                Show(_yanlei, false);
                if (value != STATE.good) Show(_han, false);
            }
            _state = value;
            int i = (int)value;
            // A value outside the table gives no trigger, yet it is still stored as the current
            // state.
            string trigger = i >= 0 && i < Triggers.Length ? Triggers[i] : null;
            if (value == STATE.happy && !isBoy) Sound("SFX:001_girl_happy");
            if (trigger != null) _ani?.SetTrigger(trigger);
            switch (value)
            {
                case STATE.miss:
                    if (!isBoy) { Sound("SFX:001_girl_weep"); Show(_yanlei, true); }
                    break;
                case STATE.good:
                    if (!isBoy) Show(_han, true);
                    break;
                case STATE.jisuan1:
                    Sound(isSelectOk ? "SFX:002_girl_yeah" : "SFX:002_girl_unhappy");
                    break;
                case STATE.jisuan2:
                    if (isSelectOk) Sound("SFX:002_girl_laugh");
                    else
                    {
                        Sound("SFX:002_girl_weep");
                        if (!isBoy) Show(_yanlei, true);
                    }
                    break;
            }
            // Any state other than pepper and vomit puts the normal face back, so the special
            // faces end with the next state change.
            if (!isBoy)
                _ani?.SetFace(value == STATE.pepper ? RoleAni.Face.hot : value == STATE.vomit ? RoleAni.Face.nausea : RoleAni.Face.normal);
        }

        public void GiveAnswer(bool isYes) => state = isYes ? STATE.choise_yes : STATE.choise_no;

        public void LookTarget(bool isYes) => state = STATE.lookTarget;

        /// <summary>Eats the food: in the hand after 0.44 s, gone after 1 s.</summary>
        public void Eat(Transform targeet, bool isDelicious)
        {
            if (!isBoy) Sound("SFX:001_girl_eat");
            // When the same verdict comes twice running, ChangeState ignores the second, but the
            // food routine still starts.
            state = isDelicious ? STATE.eatDelicious : STATE.eatUnpalatable;
            StartRoutine(Eating(targeet));
        }

        IEnumerator Eating(Transform food)
        {
            // Both waits are measured from this one start time, so the food disappears 1 s after
            // the start, not 1.44 s.
            float t = Time.Elapsed;
            yield return WaitSeconds.Until(t + 0.44f);
            // The food may be gone after the wait, hence the test here and again before hiding it.
            if (food != null && _handBone != null)
            {
                // Once parented, the food's offset and rotation are zeroed so that it sits exactly
                // on the hand bone.
                food.SetParent(_handBone, false);
                food.LocalPosition = System.Numerics.Vector3.Zero;
                food.LocalRotation = System.Numerics.Quaternion.Identity;
            }
            yield return WaitSeconds.Until(t + 1f);
            if (food != null) food.SceneObject.SetActive(false);
        }

        /// <summary>The after-taste reaction of a food: "vomit" or "pepper", with its effect when effName is given.</summary>
        public void PlayConfigAni(string aniName, string effName, string effPoint)
        {
            Transform eff;
            float wait;
            if (aniName == "vomit")
            {
                state = STATE.vomit;
                Sound(isBoy ? "SFX:002_boy_vomit" : "SFX:001_girl_vomit");
                eff = _vomitEff;
                // The vomit effect trails its animation by half a second, while pepper's 0 makes
                // ShowEffect wait a single frame.
                wait = 0.5f;
            }
            else if (aniName == "pepper")
            {
                state = STATE.pepper;
                Sound(isBoy ? "SFX:002_boy_pepper" : "SFX:001_girl_pepper");
                eff = _pepperEff;
                wait = 0f;
            }
            else return;
            // effName merely decides whether an effect shows; the object shown is the child found
            // in OnWake. State and sound have already been applied by now.
            if (string.IsNullOrEmpty(effName) || eff == null) return;
            StartRoutine(ShowEffect(eff, wait));
        }

        /// <summary>The effect shows after the wait (a frame at least) for 3 s.</summary>
        IEnumerator ShowEffect(Transform eff, float wait)
        {
            if (wait > 0f) yield return new WaitSeconds(wait);
            else yield return null;
            if (eff == null) yield break;
            Show(eff, true);
            yield return new WaitSeconds(3f);
            Show(eff, false);
        }

        public bool isSelectRight
        {
            set
            {
                // The bool goes in before the trigger, so a transition started by "selectOver" can
                // already test the new "selectOk".
                _ani?.SetBool("selectOk", value);
                _ani?.SetTrigger("selectOver");
            }
        }

        public bool isSelectRight_2
        {
            set
            {
                // Unlike isSelectRight, this remembers the result for the jisuan sounds and fires
                // no trigger.
                isSelectOk = value;
                _ani?.SetBool("selectOk", value);
            }
        }

        public void Hide()
        {
            // The effects' own active flags are cleared as well, so they do not come back along
            // with the character when it is activated again.
            Show(_vomitEff, false);
            Show(_pepperEff, false);
            SceneObject.SetActive(false);
        }

        public void PlayAni(string aniName)
        {
            // Restarts the named clip from its beginning on layer 0. Tears turned on by "Lose2"
            // stay until the next real state change hides them.
            _ani?.Play(aniName, 0, 0f);
            if (!isBoy) Show(_han, false);
            switch (aniName)
            {
                case "Lose2":
                    if (!isBoy) Show(_yanlei, true);
                    Sound("SFX:002_girl_weep");
                    break;
                case "Success2": Sound("SFX:002_girl_laugh"); break;
                case "Lose1": Sound("SFX:002_girl_unhappy"); break;
                case "Success1": Sound("SFX:002_girl_yeah"); break;
            }
        }
    }
}
