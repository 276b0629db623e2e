using System.Numerics;

namespace Engine
{
    /// <summary>The shader names the drawers know.</summary>
    public static class ShaderNames
    {
        /// <summary>Lambert: one directional light plus ambient.</summary>
        public const string Lit = "Lit";
        public const string Unlit = "Unlit";
        /// <summary>Lit with alpha blending, drawn after the opaque pass, back to front.</summary>
        public const string Transparent = "Transparent";
        /// <summary>
        /// Shows _MainTex where the noise (_NoiseTex, or a built-in noise) is above _Threshold and
        /// _NewTex (or _DissolveTex) below it (nothing without one); _EdgeColor glows within _EdgeWidth of the cut.
        /// </summary>
        public const string Dissolve = "Dissolve";
        /// <summary>A full-viewport cover of _Color with a round hole: _CenterX, _CenterY (viewport 0..1), _Radius (fraction of the viewport height).</summary>
        public const string IrisCover = "UI/IrisCover";

        public static bool IsKnown(string name) => name is Lit or Unlit or Transparent or Dissolve or IrisCover;
    }

    /// <summary>Queues: opaque below <see cref="Transparent"/>, blended at or above it.</summary>
    public static class RenderQueue
    {
        public const int Background = 1000;
        public const int Geometry = 2000;
        public const int AlphaTest = 2450;
        public const int Transparent = 3000;
        public const int Overlay = 4000;
    }

    /// <summary>
    /// A shader name and its named values: colours, floats, vectors, textures (with scale and offset).
    /// Renderers share materials; a renderer's own instance is a <see cref="Clone"/>.
    /// </summary>
    public sealed class Material : EngineObject
    {
        public const string MainColor = "_Color";
        public const string MainTexture = "_MainTex";

        readonly Dictionary<string, Color> colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        readonly Dictionary<string, float> floats = new Dictionary<string, float>(StringComparer.Ordinal);
        readonly Dictionary<string, Vector4> vectors = new Dictionary<string, Vector4>(StringComparer.Ordinal);
        readonly Dictionary<string, EngineObject> textures = new Dictionary<string, EngineObject>(StringComparer.Ordinal);
        readonly Dictionary<string, (Vector2 scale, Vector2 offset)> texTransforms = new Dictionary<string, (Vector2, Vector2)>(StringComparer.Ordinal);
        string shader = ShaderNames.Lit;
        int renderQueue = -1;

        public string Name { get; set; } = "Material";
        /// <summary>The renderer this material is the own instance of, if any.</summary>
        internal Renderer InstanceOwner;
        /// <summary>Bumped on every change.</summary>
        public int Version { get; private set; }

        public Material() { colors[MainColor] = Color.White; }

        public Material(string shaderName) : this()
        {
            Shader = shaderName;
            Name = shaderName;
        }

        public string Shader
        {
            get => shader;
            set
            {
                var s = string.IsNullOrEmpty(value) ? ShaderNames.Lit : value;
                if (!ShaderNames.IsKnown(s)) Log.Warning($"Material '{Name}': unknown shader '{s}', drawn as Lit");
                shader = s;
                Version++;
            }
        }

        /// <summary>The queue set, or the shader's default (transparent for Transparent, overlay for the iris cover).</summary>
        public int RenderQueueValue
        {
            get => renderQueue >= 0 ? renderQueue : shader switch
            {
                ShaderNames.Transparent => RenderQueue.Transparent,
                ShaderNames.IrisCover => RenderQueue.Overlay,
                ShaderNames.Dissolve => RenderQueue.AlphaTest,
                _ => RenderQueue.Geometry,
            };
            set { renderQueue = value; Version++; }
        }

        public bool IsTransparent => RenderQueueValue >= RenderQueue.Transparent;

        public Color Color { get => GetColor(MainColor); set => SetColor(MainColor, value); }

        public EngineObject MainTex { get => GetTexture(MainTexture); set => SetTexture(MainTexture, value); }

        public bool HasProperty(string name) =>
            name != null && (colors.ContainsKey(name) || floats.ContainsKey(name) || vectors.ContainsKey(name) || textures.ContainsKey(name));

        public Color GetColor(string name) => name != null && colors.TryGetValue(name, out var c) ? c : (name == MainColor ? Color.White : Color.Clear);
        public void SetColor(string name, Color c) { if (name == null) return; colors[name] = c; Version++; }

        public float GetFloat(string name, float fallback = 0f) => name != null && floats.TryGetValue(name, out var f) ? f : fallback;
        public void SetFloat(string name, float value) { if (name == null) return; floats[name] = value; Version++; }

        public int GetInt(string name) => (int)MathF.Round(GetFloat(name));
        public void SetInt(string name, int value) => SetFloat(name, value);

        public Vector4 GetVector(string name) => name != null && vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
        public void SetVector(string name, Vector4 value) { if (name == null) return; vectors[name] = value; Version++; }

        /// <summary>A texture by property name: a <see cref="Texture2D"/> or <see cref="RenderTexture"/>, or null.</summary>
        public EngineObject GetTexture(string name) => name != null && textures.TryGetValue(name, out var t) && t ? t : null;
        public T GetTexture<T>(string name) where T : EngineObject => GetTexture(name) as T;

        public void SetTexture(string name, EngineObject texture)
        {
            if (name == null) return;
            if (texture is null) textures.Remove(name); else textures[name] = texture;
            Version++;
        }

        public Vector2 GetTextureScale(string name) => name != null && texTransforms.TryGetValue(name, out var t) ? t.scale : Vector2.One;
        public Vector2 GetTextureOffset(string name) => name != null && texTransforms.TryGetValue(name, out var t) ? t.offset : Vector2.Zero;
        public void SetTextureScale(string name, Vector2 scale) { if (name == null) return; texTransforms[name] = (scale, GetTextureOffset(name)); Version++; }
        public void SetTextureOffset(string name, Vector2 offset) { if (name == null) return; texTransforms[name] = (GetTextureScale(name), offset); Version++; }

        public IEnumerable<string> ColorNames => colors.Keys;
        public IEnumerable<string> FloatNames => floats.Keys;
        public IEnumerable<string> TextureNames => textures.Keys;

        /// <summary>An independent copy with the same values (textures shared).</summary>
        public Material Clone()
        {
            var m = new Material { Name = Name };
            m.CopyFrom(this);
            return m;
        }

        /// <summary>Copies every value of other into this material (keeps this object's identity).</summary>
        public void CopyFrom(Material other)
        {
            if (other is null || ReferenceEquals(other, this)) return;
            shader = other.shader; renderQueue = other.renderQueue;
            colors.Clear(); floats.Clear(); vectors.Clear(); textures.Clear(); texTransforms.Clear();
            foreach (var p in other.colors) colors[p.Key] = p.Value;
            foreach (var p in other.floats) floats[p.Key] = p.Value;
            foreach (var p in other.vectors) vectors[p.Key] = p.Value;
            foreach (var p in other.textures) textures[p.Key] = p.Value;
            foreach (var p in other.texTransforms) texTransforms[p.Key] = p.Value;
            Version++;
        }

        public override string ToString() => $"Material({Name}, {shader})";
    }
}
