namespace Desktop
{
    /// <summary>
    /// Where the engine's audio is played. The base is the null output (silence); a device-backed output
    /// replaces <see cref="Current"/> before the shell opens it. The shell opens it after the window,
    /// updates it once per frame after the engine step, and closes it at exit.
    /// </summary>
    public class AudioOutput
    {
        public static AudioOutput Current { get; set; } = new AudioOutput();

        public virtual string Name => "null";

        /// <summary>Returns false when no device is available; the shell then keeps the null output.</summary>
        public virtual bool Open() => true;
        public virtual void Update() { }
        public virtual void Close() { }
    }
}
