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
    /// Any pointer action takes "button": "right" for the secondary button (default "left").
    /// Keys and text (no position):
    ///   {"frame": 90, "action": "key", "key": "Space", "frames": 30}   held for the frames (default 1)
    ///   {"frame": 90, "action": "keydown" | "keyup", "key": "LeftShift"}
    ///   {"frame": 95, "action": "type", "text": "hello"}
    /// Blank lines and lines starting with # or // are ignored; a bad line is logged and skipped.
    /// </summary>
    public sealed class PointerScript
    {
        /// <summary>
        /// One change before a frame: of the primary or secondary button and the pointer (a null Held
        /// keeps the button as it is), of a key, or typed text.
        /// </summary>
        public readonly struct Event
        {
            public readonly int Frame;
            public readonly Vector2 Position;
            public readonly bool? Held;
            public readonly bool Secondary;
            public readonly Key Key;
            public readonly string Text;
            public Event(int frame, Vector2 position, bool? held, bool secondary = false)
            {
                Frame = frame; Position = position; Held = held; Secondary = secondary; Key = Key.None; Text = null;
            }
            Event(int frame, Key key, bool down, string text)
            {
                Frame = frame; Position = default; Held = down; Secondary = false; Key = key; Text = text;
            }
            public static Event KeyChange(int frame, Key key, bool down) => new Event(frame, key, down, null);
            public static Event Typed(int frame, string text) => new Event(frame, Key.None, false, text);
            public bool IsPointer => Key == Key.None && Text == null;
            public override string ToString() =>
                Text != null ? $"{Frame}: type '{Text}'"
                : Key != Key.None ? $"{Frame}: {Key} {(Held == true ? "down" : "up")}"
                : $"{Frame}: {Position} {(Secondary ? "right " : "")}{(Held == null ? "move" : Held.Value ? "down" : "up")}";
        }

        readonly List<Event> events;
        int next;
        Vector2 position;
        bool held, secondaryHeld;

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
            switch (action)
            {
                case "key":
                    {
                        var key = KeyOf(o);
                        list.Add(Event.KeyChange(frame, key, true));
                        list.Add(Event.KeyChange(frame + Math.Max(1, Int(o, "frames", 1)), key, false));
                        return;
                    }
                case "keydown": list.Add(Event.KeyChange(frame, KeyOf(o), true)); return;
                case "keyup": list.Add(Event.KeyChange(frame, KeyOf(o), false)); return;
                case "type":
                    list.Add(Event.Typed(frame, o.TryGetProperty("text", out var t) && t.ValueKind == JsonValueKind.String
                        ? t.GetString() : throw new FormatException("no 'text'")));
                    return;
            }
            var p = new Vector2(Num(o, "x"), Num(o, "y"));
            bool right = o.TryGetProperty("button", out var b) && b.ValueKind == JsonValueKind.String
                ? b.GetString().ToLowerInvariant() switch
                {
                    "left" => false,
                    "right" => true,
                    var other => throw new FormatException($"unknown button '{other}'"),
                }
                : false;
            switch (action)
            {
                case "down": list.Add(new Event(frame, p, true, right)); break;
                case "up": list.Add(new Event(frame, p, false, right)); break;
                case "move": list.Add(new Event(frame, p, null, right)); break;
                case "click":
                    list.Add(new Event(frame, p, true, right));
                    list.Add(new Event(frame + 1, p, false, right));
                    break;
                case "hold":
                    {
                        int frames = Math.Max(1, Int(o, "frames", 30));
                        list.Add(new Event(frame, p, true, right));
                        list.Add(new Event(frame + frames, p, false, right));
                        break;
                    }
                case "drag":
                    {
                        var to = new Vector2(Num(o, "x2"), Num(o, "y2"));
                        int frames = Math.Max(1, Int(o, "frames", 10));
                        list.Add(new Event(frame, p, true, right));
                        for (int i = 1; i <= frames; i++)
                            list.Add(new Event(frame + i, Vector2.Lerp(p, to, i / (float)frames), true, right));
                        list.Add(new Event(frame + frames + 1, to, false, right));
                        break;
                    }
                default: throw new FormatException($"unknown action '{action}'");
            }
        }

        static Key KeyOf(JsonElement o)
        {
            string name = o.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : throw new FormatException("no 'key'");
            if (Enum.TryParse(name, true, out Key key) && key != Key.None && Enum.IsDefined(key)) return key;
            throw new FormatException($"unknown key '{name}'");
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

        /// <summary>Feeds this frame's events to the engine's input; call before the frame runs.</summary>
        public void FeedFrame(int frame)
        {
            while (next < events.Count && events[next].Frame <= frame)
            {
                var e = events[next++];
                if (e.Text != null) { Input.FeedText(e.Text); continue; }
                if (e.Key != Key.None) { Input.FeedKey(e.Key, e.Held == true); continue; }
                position = e.Position;
                if (e.Held.HasValue)
                {
                    if (e.Secondary) secondaryHeld = e.Held.Value;
                    else held = e.Held.Value;
                }
                Input.Feed(position, held);
                Input.FeedSecondary(secondaryHeld);
            }
            // Between events the pointer stays where it was.
            Input.Feed(position, held);
            Input.FeedSecondary(secondaryHeld);
        }
    }
}
