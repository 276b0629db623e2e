namespace Engine
{
    /// <summary>An off-screen colour and depth target a camera can draw into and a raw image can show.</summary>
    public sealed class RenderTexture : EngineObject
    {
        int width, height;

        public string Name { get; set; } = "RenderTexture";
        /// <summary>Bumped when the size changes or the texture is released; the drawer re-creates its target.</summary>
        public int Version { get; private set; }
        /// <summary>Depth buffer bits (the desktop drawer always keeps one).</summary>
        public int Depth { get; set; } = 24;
        public FilterMode Filter { get; set; } = FilterMode.Bilinear;

        public RenderTexture(int width, int height, int depth = 24)
        {
            this.width = Math.Clamp(width, 1, 8192);
            this.height = Math.Clamp(height, 1, 8192);
            Depth = depth;
        }

        public int Width { get => width; set { int v = Math.Clamp(value, 1, 8192); if (v != width) { width = v; Version++; } } }
        public int Height { get => height; set { int v = Math.Clamp(value, 1, 8192); if (v != height) { height = v; Version++; } } }

        /// <summary>Frees the GPU copy; it is made again on the next use.</summary>
        public void Release() => Version++;

        public override string ToString() => $"RenderTexture({Name} {width}x{height})";
    }
}
