/*
 * Holds a colour as four floats and converts it to and from bytes, hex text and Vector4, with the
 * arithmetic for tinting and blending. Hex parsing builds its result through FromBytes and ToHex
 * reads through ToBytes, so a trip through text keeps only 8 bits per channel. The constructor and
 * operators store whatever they are given; values are limited to 0..1 only when they become bytes.
 */
using System.Globalization;
using System.Numerics;

namespace Engine
{
    /// <summary>A linear RGBA colour, components 0..1 (not clamped while tweening).</summary>
    public struct Color : IEquatable<Color>
    {
        public float R, G, B, A;

        public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

        public static Color White => new Color(1, 1, 1, 1);
        public static Color Black => new Color(0, 0, 0, 1);
        public static Color Clear => new Color(0, 0, 0, 0);
        public static Color Red => new Color(1, 0, 0, 1);
        public static Color Green => new Color(0, 1, 0, 1);
        public static Color Blue => new Color(0, 0, 1, 1);
        public static Color Yellow => new Color(1, 0.92f, 0.016f, 1);
        public static Color Gray => new Color(0.5f, 0.5f, 0.5f, 1);

        /// <summary>From 0..255 bytes.</summary>
        public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new Color(r / 255f, g / 255f, b / 255f, a / 255f);

        /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional); false on anything else.</summary>
        public static bool TryParseHex(string text, out Color color)
        {
            // Assigned before the checks, so a failed parse leaves the caller with white.
            color = White;
            if (string.IsNullOrWhiteSpace(text)) return false;
            var s = text.Trim();
            if (s.StartsWith('#')) s = s.Substring(1);
            if (s.Length != 6 && s.Length != 8) return false;
            if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            // Six digits carry no alpha, so the value moves up one byte and gets an opaque one:
            // FF8000 becomes FF8000FF, which splits below into 255, 128, 0, 255.
            if (s.Length == 6) v = (v << 8) | 0xFF;
            color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }

        public string ToHex()
        {
            var (r, g, b, a) = ToBytes();
            return string.Format(CultureInfo.InvariantCulture, "#{0:X2}{1:X2}{2:X2}{3:X2}", r, g, b, a);
        }

        public (byte r, byte g, byte b, byte a) ToBytes()
        {
            // The clamp must precede the cast, because a channel above 1 would exceed the byte
            // range. Rounding takes 0.5 (127.5) to 128.
            static byte ToByte(float f) => (byte)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
            return (ToByte(R), ToByte(G), ToByte(B), ToByte(A));
        }

        public static Color Lerp(Color a, Color b, float t)
        {
            // Clamping t prevents overshoot past either end, but end colours outside 0..1 are
            // interpolated as they are.
            t = Math.Clamp(t, 0f, 1f);
            return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
        }

        public static Color operator *(Color a, Color b) => new Color(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
        /// <summary>
        /// Alpha is scaled too, so White * 0.5 is half transparent; use WithAlpha to restore it.
        /// </summary>
        public static Color operator *(Color a, float k) => new Color(a.R * k, a.G * k, a.B * k, a.A * k);
        public static Color operator +(Color a, Color b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
        public static bool operator ==(Color a, Color b) => a.Equals(b);
        public static bool operator !=(Color a, Color b) => !a.Equals(b);

        public Color WithAlpha(float a) => new Color(R, G, B, a);
        public Vector4 ToVector4() => new Vector4(R, G, B, A);
        public static Color FromVector4(Vector4 v) => new Color(v.X, v.Y, v.Z, v.W);
        public static implicit operator Vector4(Color c) => c.ToVector4();
        public static implicit operator Color(Vector4 v) => FromVector4(v);

        /// <summary>
        /// Exact comparison: colours with the same hex text can still differ here.
        /// </summary>
        public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
        public override bool Equals(object obj) => obj is Color c && Equals(c);
        public override int GetHashCode() => HashCode.Combine(R, G, B, A);
        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
    }
}
