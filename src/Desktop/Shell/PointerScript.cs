using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Desktop
{
    /// <summary>
    /// Scripted pointer input: JSON lines of actions at frame numbers, in content pixels with the
    /// engine's convention (origin bottom-left, y up). Frame k is the k-th frame the host runs.
    ///   {"frame": 30, "action": "click", "x": 270, "y": 480}          down on frame 30, up on 31
    ///   {"frame": 40, "action": "down" | "up" | "move", "x": .., "y": ..}
    ///   {"frame": 50, "action": "drag", "x": .., "y": .., "x2": .., "y2": .., "frames": 20}
    ///   {"frame": 80, "action": "hold", "x": .., "y": .., "frames": 60}
    /// Blank lines and lines starting with # or // are ignored; a bad line is logged and skipped.
    /// </summary>
    public sealed class PointerScript
    {
        /// <summary>One change of the pointer before a frame; a null Held keeps the button as it is.</summary>
        public readonly struct Event
        {
            public readonly int Frame;
            public readonly Vector2 Position;
            public readonly bool? Held;
            public Event(int frame, Vector2 position, bool? held) { Frame = frame; Position = position; Held = held; }
            public override string ToString() => $"{Frame}: {Position} {(Held == null ? "move" : Held.Value ? "down" : "up")}";
        }

        readonly List<Event> events;
        int next;
        Vector2 position;
        bool held;

        public IReadOnlyList<Event> Events => events;
        /// <summary>The frame of the last event (0 when empty).</summary>
        public int LastFrame => events.Count == 0 ? 0 : events[^1].Frame;

        PointerScript(List<Event> events)
        {
            // Stable by frame, so actions on one frame keep their written order.
            this.events = events.Select((e, i) => (e, i)).OrderBy(p => p.e.Frame).ThenBy(p => p.i).Select(p => p.e).ToList();
        }

        public static PointerScript Load(string path)
        {
            try { return Parse(File.ReadAllText(path)); }
            catch (Exception e)
            {
                Log.Error($"pointer script '{path}': {e.Message}");
                return Parse("");
            }
        }

        public static PointerScript Parse(string text)
        {
            var list = new List<Event>();
            var lines = (text ?? "").Split('\n');
            for (int n = 0; n < lines.Length; n++)
            {
                string line = lines[n].Trim();
                if (line.Length == 0 || line.StartsWith('#') || line.StartsWith("//")) continue;
                try { AddLine(list, line); }
                catch (Exception e) when (e is JsonException || e is FormatException || e is InvalidOperationException || e is KeyNotFoundException)
                {
                    Log.Warning($"pointer script line {n + 1} skipped: {e.Message}");
                }
            }
            return new PointerScript(list);
        }

        static void AddLine(List<Event> list, string line)
        {
            using var doc = JsonDocument.Parse(line);
            var o = doc.RootElement;
            if (o.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            int frame = Math.Max(1, Int(o, "frame", null));
            string action = o.TryGetProperty("action", out var a) && a.ValueKind == JsonValueKind.String
                ? a.GetString().ToLowerInvariant() : throw new FormatException("no action");
            var p = new Vector2(Num(o, "x"), Num(o, "y"));
            switch (action)
            {
                case "down": list.Add(new Event(frame, p, true)); break;
                case "up": list.Add(new Event(frame, p, false)); break;
                case "move": list.Add(new Event(frame, p, null)); break;
                case "click":
                    list.Add(new Event(frame, p, true));
                    list.Add(new Event(frame + 1, p, false));
                    break;
                case "hold":
                    {
                        int frames = Math.Max(1, Int(o, "frames", 30));
                        list.Add(new Event(frame, p, true));
                        list.Add(new Event(frame + frames, p, false));
                        break;
                    }
                case "drag":
                    {
                        var to = new Vector2(Num(o, "x2"), Num(o, "y2"));
                        int frames = Math.Max(1, Int(o, "frames", 10));
                        list.Add(new Event(frame, p, true));
                        for (int i = 1; i <= frames; i++)
                            list.Add(new Event(frame + i, Vector2.Lerp(p, to, i / (float)frames), true));
                        list.Add(new Event(frame + frames + 1, to, false));
                        break;
                    }
                default: throw new FormatException($"unknown action '{action}'");
            }
        }

        static float Num(JsonElement o, string name)
        {
            if (!o.TryGetProperty(name, out var v)) throw new FormatException($"no '{name}'");
            if (v.ValueKind == JsonValueKind.Number) return v.GetSingle();
            if (v.ValueKind == JsonValueKind.String &&
                float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
            throw new FormatException($"'{name}' is not a number");
        }

        static int Int(JsonElement o, string name, int? fallback)
        {
            if (!o.TryGetProperty(name, out var v))
                return fallback ?? throw new FormatException($"no '{name}'");
            if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) return i;
            throw new FormatException($"'{name}' is not a whole number");
        }

        /// <summary>Feeds this frame's events to the engine's pointer; call before the frame runs.</summary>
        public void FeedFrame(int frame)
        {
            while (next < events.Count && events[next].Frame <= frame)
            {
                var e = events[next++];
                position = e.Position;
                if (e.Held.HasValue) held = e.Held.Value;
                Input.Feed(position, held);
            }
            // Between events the pointer stays where it was.
            Input.Feed(position, held);
        }
    }
}
