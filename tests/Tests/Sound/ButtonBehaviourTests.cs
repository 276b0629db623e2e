/*
 * Drives buttons and toggles through Host with presses, releases and taps addressed by scene path,
 * then reads scale, image colours and playing sounds. MakeButton starts the sound manager, builds
 * a canvas with a button and a child icon, attaches the effect and steps once, so tests begin with
 * the effect already enabled. The last two tests need no canvas: they let game time run and check
 * when timed objects are gone.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using TheGame;
using VORLA;

namespace Tests.Sound
{
    /// <summary>Button press feedback and click sounds, the rise-and-vanish motion and timed self-destruction.</summary>
    public class ButtonBehaviourTests : SoundFixture
    {
        /// <summary>
        /// Root of the clickable objects; its name is the first part of paths such as Canvas/Btn.
        /// </summary>
        SceneObject canvas;

        /// <summary>
        /// The name becomes a path segment for Host, and the image is what the press effect
        /// recolours. Parenting with false keeps the local values instead of the world placement.
        /// </summary>
        SceneObject Box(SceneObject parent, string name, float size)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            RectTransform.Of(o).SizeDelta = new Vector2(size, size);
            o.AddComponent<Image>();
            return o;
        }

        (SceneObject button, Image icon) MakeButton(ButtonEffect.ButtonType type)
        {
            StartManager();
            canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var b = Box(canvas, "Btn", 300);
            var button = b.AddComponent<Button>();
            // Grey here and red on the icon are chosen to differ from white, so that the whitening
            // on enable can be seen.
            b.GetComponent<Image>().Color = new Color(0.5f, 0.5f, 0.5f, 1f);
            var icon = Box(b, "Icon", 100).GetComponent<Image>();
            icon.Color = new Color(1f, 0f, 0f, 1f);
            // A starting scale of 2 shows that the shrink is relative: 95 percent of it is 1.9,
            // not 0.95. It is set before the effect is added, so the effect meets the final scale.
            b.Transform.LocalScale = new Vector3(2f, 2f, 2f);
            var fx = b.AddComponent<ButtonEffect>();
            fx.type = type;
            Host.Step();
            return (b, icon);
        }

        /// <summary>
        /// Gives the colour after the button's own tint has been multiplied in, so it equals the
        /// bare effect colour just when the transition is None.
        /// </summary>
        static Color Displayed(SceneObject o) => o.GetComponent<Image>().Color;

        /// <summary>
        /// The tint is turned off first, so the colours compared are the effect's alone. Release
        /// must bring the scale back to exactly 2, which the comparison without tolerance checks.
        /// </summary>
        [Fact]
        public void Pressing_greys_and_shrinks_to_95_percent_and_releasing_restores_within_0_05_s()
        {
            var (b, icon) = MakeButton(ButtonEffect.ButtonType.None);
            b.GetComponent<Button>().Transition = Transition.None;
            Assert.Equal(Color.White, icon.Color); // enabling whitens every image
            Assert.True(Host.Press("Canvas/Btn"));
            Run(0.05f);
            Assert.Equal(1.9f, b.Transform.LocalScale.X, 3);
            Assert.Equal(ButtonEffect.PressColor, icon.Color);
            Assert.Equal(ButtonEffect.PressColor, Displayed(b));
            Assert.True(Host.Release("Canvas/Btn"));
            Run(0.05f);
            Assert.Equal(new Vector3(2f), b.Transform.LocalScale);
            Assert.Equal(Color.White, icon.Color);
            Assert.Equal(Color.White, Displayed(b));
        }

        /// <summary>
        /// Colours are read with no step after the press or release, so both must change at once.
        /// The tint multiplies the effect's colour channel by channel.
        /// </summary>
        [Fact]
        public void A_tinting_button_keeps_its_tint_on_top_of_the_press_colour()
        {
            var (b, _) = MakeButton(ButtonEffect.ButtonType.None);
            var button = b.GetComponent<Button>();
            Host.Press("Canvas/Btn");
            Assert.Equal(ButtonEffect.PressColor * button.PressedColor, Displayed(b));
            Host.Release("Canvas/Btn");
            // The pointer is still over the button, so it shows highlighted over white.
            Assert.Equal(Color.White * button.HighlightedColor, Displayed(b));
        }

        /// <summary>
        /// Voice and ALL include the sound; None and Shake leave it out. The step after the tap
        /// lets the click take effect before the query.
        /// </summary>
        [Theory]
        [InlineData(ButtonEffect.ButtonType.None, false)]
        [InlineData(ButtonEffect.ButtonType.Voice, true)]
        [InlineData(ButtonEffect.ButtonType.Shake, false)]
        [InlineData(ButtonEffect.ButtonType.ALL, true)]
        public void A_click_plays_the_button_sound_by_type(ButtonEffect.ButtonType type, bool sound)
        {
            MakeButton(type);
            Assert.True(Host.Tap("Canvas/Btn"));
            Host.Step();
            Assert.Equal(sound, Common.IsPlaySoundEffect("Common:button"));
        }

        /// <summary>
        /// Uses ALL, a type that does sound in the test above, so the silence is due to the switch.
        /// </summary>
        [Fact]
        public void A_click_with_the_sound_switch_off_is_silent()
        {
            MakeButton(ButtonEffect.ButtonType.ALL);
            Voice.SetVoice(false);
            Host.Tap("Canvas/Btn");
            Host.Step();
            Assert.Empty(Output.Voices);
        }

        [Fact]
        public void A_toggle_with_the_click_sound_plays_it_only_when_switched_on()
        {
            StartManager();
            canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var t = Box(canvas, "T", 200);
            var toggle = t.AddComponent<Toggle>();
            t.AddComponent<ButtonSoundEffect>().uiType = ButtonSoundEffect.UiType.Toggle;
            Host.Step();
            Host.Tap("Canvas/T");
            Host.Step();
            Assert.True(toggle.IsOn);
            Assert.True(Common.IsPlaySoundEffect("Common:button"));
            // Lets the first click sound run out; otherwise the last check could still find it
            // playing and blame the switch-off tap.
            Run(0.5f);
            Host.Tap("Canvas/T");
            Host.Step();
            Assert.False(toggle.IsOn);
            Assert.False(Common.IsPlaySoundEffect("Common:button"));
        }

        /// <summary>
        /// 2.9 and 3.1 s bracket the 3 s lifetime. In the third case deactivation must remove the
        /// object within 0.1 s, long before the timer.
        /// </summary>
        [Theory]
        [InlineData(false, 2.9f, true)]
        [InlineData(false, 3.1f, false)]
        [InlineData(true, 0.1f, false)]
        public void DestroyByTime_removes_its_object_after_3_s_or_at_once_when_deactivated(bool deactivate, float after, bool alive)
        {
            var o = new SceneObject("fx");
            o.AddComponent<DestroyByTime>();
            Host.Step();
            if (deactivate) o.SetActive(false);
            Run(after);
            Assert.Equal(alive, EngineObject.IsAlive(o));
        }

        /// <summary>
        /// Halfway through, the wide range from 100 to 799 proves movement without fixing the
        /// curve. After 2.1 s the parent is checked, since the whole tip must go and not just the
        /// moving text.
        /// </summary>
        [Fact]
        public void UImove_rises_800_units_in_2_s_then_removes_its_parent()
        {
            var parent = new SceneObject("tip");
            var o = new SceneObject("text");
            o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<UImove>();
            Host.Step();
            Run(1f);
            Assert.InRange(o.Transform.Position.Y, 100f, 799f);
            Run(1.1f);
            Assert.False(EngineObject.IsAlive(parent));
        }
    }
}
