using System.Text.Json.Serialization;
using Engine;

namespace MiniFramework
{
    /// <summary>The hidden corner-tap switch; its tap positions are also a settings field.</summary>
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
    }
}
