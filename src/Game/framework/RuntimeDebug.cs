using System.Numerics;
using System.Text.Json.Serialization;
using Engine;

namespace MiniFramework
{
    /// <summary>
    /// The hidden corner-tap switch: tapping the given sequence of screen corners and edge midpoints
    /// flips <see cref="IsSomethingEnabled"/> and tells the listeners. Its tap positions are also a
    /// settings field.
    /// </summary>
    public partial class RuntimeDebug : Behaviour
    {
        /// <summary>Screen corners and edge midpoints of a tap sequence.</summary>
        [JsonConverter(typeof(JsonStringEnumConverter<CommandPosEnum>))]
        public enum CommandPosEnum
        {
            LeftTop = 0,
            Top = 1,
            RightTop = 2,
            Right = 3,
            RightBottom = 4,
            Bottom = 5,
            LeftBottom = 6,
            Left = 7,
        }

        /// <summary>Hit radius as a fraction of the screen width.</summary>
        public float areaRatio = 0.2f;
        public CommandPosEnum[] CommandPositions = Array.Empty<CommandPosEnum>();
        public Action<bool> OnSwitchStateChanged;
        /// <summary>Hit radius in pixels, set on the first frame.</summary>
        public int areaInPixel;
        /// <summary>Taps of the sequence matched so far.</summary>
        public int currentInx;
        public bool IsSomethingEnabled;

        public static RuntimeDebug CreateRuntimeCommand(string cmdName, CommandPosEnum[] cmds, Action<bool> callback)
        {
            var go = new SceneObject(cmdName);
            var sw = go.AddComponent<RuntimeDebug>();
            sw.CommandPositions = cmds ?? Array.Empty<CommandPosEnum>();
            sw.OnSwitchStateChanged += callback;
            return sw;
        }

        public void SetOnSwitchStateChangedCallback(Action<bool> callback) => OnSwitchStateChanged += callback;

        protected override void OnFirstFrame()
        {
            SceneObject.KeepAcrossLoads(SceneObject);
            areaInPixel = (int)(areaRatio * Screen.Width);
        }

        /// <summary>The anchor of a position in pixels (origin bottom-left); null outside the eight values.</summary>
        public static Vector2? AnchorOf(CommandPosEnum pos)
        {
            float w = Screen.Width, h = Screen.Height;
            return pos switch
            {
                CommandPosEnum.LeftTop => new Vector2(0, h),
                CommandPosEnum.Top => new Vector2(w / 2, h),
                CommandPosEnum.RightTop => new Vector2(w, h),
                CommandPosEnum.Right => new Vector2(w, h / 2),
                CommandPosEnum.RightBottom => new Vector2(w, 0),
                CommandPosEnum.Bottom => new Vector2(w / 2, 0),
                CommandPosEnum.LeftBottom => new Vector2(0, 0),
                CommandPosEnum.Left => new Vector2(0, h / 2),
                _ => null,
            };
        }

        public bool ValidateClickPos(CommandPosEnum targetPosEnum)
        {
            var anchor = AnchorOf(targetPosEnum);
            if (anchor == null) return false;
            return Vector2.Distance(Input.PointerPosition, anchor.Value) <= areaInPixel;
        }

        protected override void OnUpdate()
        {
            if (CommandPositions == null || CommandPositions.Length == 0) return;
            if (currentInx >= CommandPositions.Length)
            {
                IsSomethingEnabled = !IsSomethingEnabled;
                currentInx = 0;
                OnSwitchStateChanged?.Invoke(IsSomethingEnabled);
                Log.Warning("Succeed: " + SceneObject.Name + "enabled " + (IsSomethingEnabled ? "True" : "False"));
            }
            if (Input.PointerPressed)
            {
                var target = CommandPositions[currentInx];
                if (ValidateClickPos(target))
                {
                    Log.Info("Passed: " + SceneObject.Name + "     " + target + "    <----" + currentInx);
                    currentInx++;
                }
                else currentInx = 0;
            }
        }
    }
}
