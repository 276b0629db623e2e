using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;

namespace TheGame
{
    /// <summary>
    /// Delayed and repeated calls run as routines of a component, so that destroying or
    /// deactivating the component's object cancels them.
    /// </summary>
    public static class StaticUtils
    {
        /// <summary>
        /// Calls action once after delayTime seconds of game time (exactly one frame for 0), or of
        /// real time with ignoreTimeScale, where a delay of 0 or less calls it at once.
        /// </summary>
        public static Routine DelayToDo(Behaviour host, float delayTime, Action action, bool ignoreTimeScale = false)
        {
            if (host == null) return null;
            return host.StartRoutine(ignoreTimeScale ? RealDelay(delayTime, action) : ScaledDelay(delayTime, action));
        }

        static IEnumerator ScaledDelay(float delayTime, Action action)
        {
            if (delayTime > 0) yield return new WaitSeconds(delayTime);
            else yield return null;
            action?.Invoke();
        }

        static IEnumerator RealDelay(float delayTime, Action action)
        {
            float start = Time.RealSinceStartup;
            while (Time.RealSinceStartup < start + delayTime) yield return null;
            action?.Invoke();
        }

        /// <summary>Calls action(1), action(2), ... repeatCnt times: at delay, delay + duration, ... seconds of game time.</summary>
        public static Routine RepeatToDo(Behaviour host, float delay, float duration, int repeatCnt, Action<int> action)
        {
            if (host == null) return null;
            return host.StartRoutine(Repeat(delay, duration, repeatCnt, action));
        }

        static IEnumerator Repeat(float delay, float duration, int repeatCnt, Action<int> action)
        {
            yield return new WaitSeconds(delay);
            int n = 1;
            while (repeatCnt-- > 0)
            {
                action?.Invoke(n++);
                yield return new WaitSeconds(duration);
            }
        }

        /// <summary>True when the text is absent or "".</summary>
        public static bool IsNullOrEntry(string str) => string.IsNullOrEmpty(str);
    }

    /// <summary>Sprite by name, vector from text, time stamp.</summary>
    public static class Uti
    {
        /// <summary>The sprite "UI/Texture/{path}" of the built-in resources, or null.</summary>
        public static Sprite GetSprite(string path) =>
            Resources.Load<Sprite>(string.Format(CultureInfo.InvariantCulture, "UI/Texture/{0}", path));

        /// <summary>
        /// A vector from three numbers separated by "," ("1.5,0,-2"), read with "." decimals whatever
        /// the machine's culture. Unreadable text gives the zero vector (logged).
        /// </summary>
        public static Vector3 GetVector(string str)
        {
            var parts = (str ?? "").Split(',');
            if (parts.Length >= 3
                && float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
                && float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
                && float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float z))
                return new Vector3(x, y, z);
            Log.Error($"Uti.GetVector: '{str}' is not three numbers");
            return Vector3.Zero;
        }

        /// <summary>Seconds from 1970-01-01 00:00 to the current local time (read as a plain date).</summary>
        public static double GetCurrTimeStamp() =>
            (DateTime.Now - new DateTime(1970, 1, 1, 0, 0, 0)).TotalSeconds;
    }

    /// <summary>A stopwatch record: the start of the current measurement and the seconds accumulated.</summary>
    public class TimeRecord
    {
        public DateTime time;
        public double totalSeconds;

        /// <summary>The clock it reads; tests replace it.</summary>
        internal Func<DateTime> Now = () => DateTime.Now;

        public void StartRecord() => time = Now();

        /// <summary>Seconds since the current measurement started.</summary>
        public double GetTime() => (Now() - time).TotalSeconds;

        /// <summary>Adds the current measurement to the total and starts a new one.</summary>
        public void RecordTime()
        {
            totalSeconds += GetTime();
            StartRecord();
        }

        public void ResetRecordTime() => totalSeconds = 0;

        public double GetRecordTime() => totalSeconds;
    }
}
