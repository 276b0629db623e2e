using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using MiniFramework;

namespace TheGame
{
    /// <summary>The children of the level-lost window, relative to its root.</summary>
    public class GameoverViewNode : Node
    {
        [NodePath(GameoverView.TimeTextPath)] public Text timeTex;
        [NodePath(GameoverView.TimeFillPath)] public Image timeImg;
        [NodePath(GameoverView.RetryPath)] public SceneObject retry;
        [NodePath(GameoverView.SurePath)] public Transform sure;

        public GameoverViewNode(Transform root) : base(root) { }
    }

    /// <summary>
    /// The window of a lost level: fail sound, music paused, a 10 s count-down with the retry button
    /// shown after 3 s. Retry, or the end of the count-down, plays the same level again (the loss did
    /// not advance the current level). The accept button does nothing.
    /// </summary>
    public class GameoverView : BaseView
    {
        public const string TimeTextPath = "Time/Text";
        public const string TimeFillPath = "Time/value";
        public const string RetryPath = "Retry";
        public const string SurePath = "Sure";
        public const float CountdownSeconds = 10f;
        public const float RetryDelay = 3f;

        public Text timeTex;
        public Image timeImg;
        public SceneObject retry;
        public Tween tween;
        public bool isClick;

        protected override void OnWake()
        {
            var node = new GameoverViewNode(Transform);
            timeTex = node.timeTex;
            timeImg = node.timeImg;
            retry = node.retry;
            if (node.sure != null) EventHandle.Add<EventHandle.Click>(node.sure, _ => OnSure());
            if (retry != null) EventHandle.Add<EventHandle.Click>(retry.Transform, _ => OnRetry());
        }

        public override void Init(object[] args)
        {
            Common.PlaySoundEffect("SFX:fail");
            Voice.PauseBackMusic();
            if (timeTex != null) timeTex.Value = "10";
            // A second opening restarts the count-down instead of running two of them.
            tween?.Kill();
            tween = Tweens.Virtual(CountdownSeconds, 0f, CountdownSeconds, ShowLeft)
                .SetEase(Ease.Linear)
                .SetTarget(this);
            isClick = false;
            if (retry != null) retry.SetActive(false);
            StartRoutine(Countdown(tween));
        }

        /// <summary>The retry button 3 s into the count-down; its end plays the level again (a retry kills it first).</summary>
        IEnumerator Countdown(Tween countdown)
        {
            yield return new WaitSeconds(RetryDelay);
            if (retry != null) retry.SetActive(true);
            yield return countdown;
            LoadLevel();
        }

        /// <summary>The seconds left, rounded up to a whole number, and the fill emptying with them.</summary>
        void ShowLeft(float left)
        {
            if (timeTex != null) timeTex.Value = SecondsText(left);
            if (timeImg != null) timeImg.FillAmount = left * 0.1f;
        }

        public static string SecondsText(float left) =>
            ((int)MathF.Ceiling(left)).ToString(CultureInfo.InvariantCulture);

        public void OnRetry()
        {
            if (isClick) return;
            isClick = true;
            LoadLevel();
        }

        /// <summary>The accept button: does nothing.</summary>
        public void OnSure() { }

        /// <summary>Stops the count-down and plays the current level again.</summary>
        public void LoadLevel()
        {
            isClick = true;
            tween?.Kill();
            tween = null;
            Voice.PlayBgMusic();
            API.LoadNextLevel(Close);
        }
    }
}
