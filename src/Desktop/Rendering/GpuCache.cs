using System.Numerics;
using Engine;
using RL = Raylib_cs;

namespace Desktop.Rendering
{
    /// <summary>
    /// GPU copies of engine meshes, textures and render textures, made on first use and made again when
    /// the engine object's Version changes. Entries unused for a while are freed.
    /// Textures keep the engine's row order (bottom row first), so texture coordinates need no flip in
    /// 3D; 2D drawing with raylib (which reads row 0 as the top) passes a negative source height.
    /// </summary>
    public static unsafe class GpuCache
    {
        sealed class MeshEntry
        {
            public int Version; public RL.Mesh[] Parts; public int LastUsed;
            // What the upload was made from: per part its source vertices in order (null when unindexed) and
            // its triangles, so a mesh that only moved its vertices is written into the same buffers.
            public int VertexCount; public int[][] Orders; public int[][] Triangles;
            /// <summary>Per part: every vertex colour has full alpha.</summary>
            public bool[] Solid;
        }
        sealed class TexEntry
        {
            public int Version; public RL.Texture2D Texture; public int LastUsed; public FilterMode Filter; public WrapMode Wrap;
            /// <summary>Every texel has full alpha.</summary>
            public bool Solid;
        }
        sealed class TargetEntry { public int Version; public RL.RenderTexture2D Target; public int LastUsed; }

        static readonly Dictionary<Engine.Mesh, MeshEntry> meshes = new Dictionary<Engine.Mesh, MeshEntry>(ReferenceEqualityComparer.Instance);
        static readonly Dictionary<Engine.Texture2D, TexEntry> textures = new Dictionary<Engine.Texture2D, TexEntry>(ReferenceEqualityComparer.Instance);
        static readonly Dictionary<RenderTexture, TargetEntry> targets = new Dictionary<RenderTexture, TargetEntry>(ReferenceEqualityComparer.Instance);
        static int frame;
        // Reused by the sweep of unused copies.
        static readonly List<Engine.Mesh> goneMeshes = new List<Engine.Mesh>();
        static readonly List<Engine.Texture2D> goneTextures = new List<Engine.Texture2D>();
        static readonly List<RenderTexture> goneTargets = new List<RenderTexture>();
        static RL.Texture2D white, softDot;

        const int KeepFrames = 600;

        /// <summary>The uploaded sub-meshes of a mesh (one raylib mesh each), or empty.</summary>
        public static RL.Mesh[] Mesh(Engine.Mesh mesh)
        {
            if (mesh is null || mesh.VertexCount == 0) return Array.Empty<RL.Mesh>();
            if (meshes.TryGetValue(mesh, out var e) && e.Version == mesh.Version) { e.LastUsed = frame; return e.Parts; }
            if (e != null && SameLayout(e, mesh))
            {
                Refill(e, mesh);
                e.Version = mesh.Version;
                e.LastUsed = frame;
                return e.Parts;
            }
            if (e != null) Unload(e);
            e = new MeshEntry { Version = mesh.Version, LastUsed = frame };
            e.Parts = Upload(mesh, e);
            meshes[mesh] = e;
            return e.Parts;
        }

        static bool SameLayout(MeshEntry e, Engine.Mesh mesh)
        {
            if (e.Orders == null || e.VertexCount != mesh.VertexCount || e.Triangles.Length != mesh.SubMeshCount) return false;
            for (int s = 0; s < e.Triangles.Length; s++)
            {
                if (e.Parts[s].VertexCount > 0 && e.Orders[s] == null) return false;
                if (!mesh.SubMeshSpan(s).SequenceEqual(e.Triangles[s])) return false;
            }
            return true;
        }

        /// <summary>Writes the mesh's vertex data into the uploaded parts' buffers (same layout as before).</summary>
        static void Refill(MeshEntry e, Engine.Mesh src)
        {
            for (int s = 0; s < e.Parts.Length; s++)
            {
                var order = e.Orders[s];
                if (order == null || e.Parts[s].VertexCount == 0) continue;
                var m = e.Parts[s];
                e.Solid[s] = Fill(src, m, order, order.Length);
                RL.Raylib.UpdateMeshBuffer(m, 0, m.Vertices, order.Length * sizeof(Vector3), 0);
                RL.Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, order.Length * sizeof(Vector2), 0);
                RL.Raylib.UpdateMeshBuffer(m, 2, m.Normals, order.Length * sizeof(Vector3), 0);
                RL.Raylib.UpdateMeshBuffer(m, 3, m.Colors, order.Length * 4, 0);
            }
        }

        /// <summary>
        /// The vertex arrays of a part from the source vertices listed in order (or the triangles when unindexed);
        /// true when every colour written has full alpha.
        /// </summary>
        static bool Fill(Engine.Mesh src, RL.Mesh m, ReadOnlySpan<int> order, int vc)
        {
            bool solid = true;
            var v = src.VertexSpan; var n = src.NormalSpan; var uv = src.UvSpan; var col = src.ColorSpan;
            Vector3* pv = (Vector3*)m.Vertices; Vector3* pn = (Vector3*)m.Normals; Vector2* pt = (Vector2*)m.TexCoords; byte* pc = m.Colors;
            for (int i = 0; i < vc; i++)
            {
                int k = order[i];
                pv[i] = v[k];
                pn[i] = k < n.Length ? n[k] : Vector3.UnitY;
                pt[i] = k < uv.Length ? uv[k] : Vector2.Zero;
                var (r, g, b, a) = k < col.Length ? col[k].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                pc[i * 4] = r; pc[i * 4 + 1] = g; pc[i * 4 + 2] = b; pc[i * 4 + 3] = a;
                solid &= a == 255;
            }
            return solid;
        }

        // Reused by every upload: a source vertex's place in its part (-1: not in it), and the part's vertices in order.
        static int[] uploadSlot = Array.Empty<int>();
        static readonly List<int> uploadOrder = new List<int>();

        static RL.Mesh[] Upload(Engine.Mesh src, MeshEntry entry)
        {
            entry.VertexCount = src.VertexCount;
            entry.Orders = new int[src.SubMeshCount][];
            entry.Triangles = new int[src.SubMeshCount][];
            entry.Solid = new bool[src.SubMeshCount];
            var parts = new RL.Mesh[src.SubMeshCount];
            for (int s = 0; s < src.SubMeshCount; s++)
            {
                var tris = src.SubMeshSpan(s);
                entry.Triangles[s] = tris.ToArray();
                if (tris.Length < 3) continue;
                // Each sub-mesh gets its own compact vertex list (16-bit indices); larger ones are drawn unindexed.
                if (uploadSlot.Length < src.VertexCount) uploadSlot = new int[src.VertexCount];
                var slot = uploadSlot.AsSpan(0, src.VertexCount);
                slot.Fill(-1);
                var order = uploadOrder;
                order.Clear();
                foreach (int t in tris) if (slot[t] < 0) { slot[t] = order.Count; order.Add(t); }
                bool indexed = order.Count <= ushort.MaxValue;
                int vc = indexed ? order.Count : tris.Length;
                var m = new RL.Mesh(vc, tris.Length / 3);
                m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocColors();
                Vector3* pv = (Vector3*)m.Vertices; Vector3* pn = (Vector3*)m.Normals; Vector2* pt = (Vector2*)m.TexCoords; byte* pc = m.Colors;
                entry.Solid[s] = Fill(src, m, indexed ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(order) : entry.Triangles[s], vc);
                if (indexed)
                {
                    entry.Orders[s] = order.ToArray();
                    m.AllocIndices();
                    var pi = new Span<ushort>(m.Indices, tris.Length);
                    for (int i = 0; i < tris.Length; i++) pi[i] = (ushort)slot[tris[i]];
                    GlSpace.FlipWinding(pi);
                }
                else
                {
                    // Unindexed: swap the second and third corner of each triangle in the vertex arrays.
                    for (int i = 0; i + 2 < vc; i += 3)
                    {
                        (pv[i + 1], pv[i + 2]) = (pv[i + 2], pv[i + 1]);
                        (pn[i + 1], pn[i + 2]) = (pn[i + 2], pn[i + 1]);
                        (pt[i + 1], pt[i + 2]) = (pt[i + 2], pt[i + 1]);
                        for (int c = 0; c < 4; c++) (pc[(i + 1) * 4 + c], pc[(i + 2) * 4 + c]) = (pc[(i + 2) * 4 + c], pc[(i + 1) * 4 + c]);
                    }
                }
                RL.Raylib.UploadMesh(ref m, false);
                parts[s] = m;
            }
            uploadOrder.Clear();
            return parts;
        }

        static void Unload(MeshEntry e)
        {
            foreach (var p in e.Parts) if (p.VaoId != 0 || p.Vertices != null) RL.Raylib.UnloadMesh(p);
            e.Parts = Array.Empty<RL.Mesh>();
        }

        /// <summary>The GPU texture of an engine texture (rows bottom first).</summary>
        public static RL.Texture2D Texture(Engine.Texture2D tex)
        {
            if (tex is null || !tex) return White;
            if (textures.TryGetValue(tex, out var e))
            {
                e.LastUsed = frame;
                if (e.Version != tex.Version)
                {
                    if (e.Texture.Width == tex.Width && e.Texture.Height == tex.Height)
                        fixed (byte* p = tex.Pixels)
                            RL.Rlgl.UpdateTexture(e.Texture.Id, 0, 0, tex.Width, tex.Height, RL.PixelFormat.UncompressedR8G8B8A8, p);
                    else
                    {
                        RL.Rlgl.UnloadTexture(e.Texture.Id);
                        e.Texture = Load(tex);
                        e.Filter = (FilterMode)(-1);
                    }
                    e.Version = tex.Version;
                    e.Solid = AllSolid(tex.Pixels);
                }
            }
            else
            {
                e = new TexEntry { Version = tex.Version, Texture = Load(tex), LastUsed = frame, Filter = (FilterMode)(-1), Solid = AllSolid(tex.Pixels) };
                textures[tex] = e;
            }
            if (e.Filter != tex.Filter || e.Wrap != tex.Wrap)
            {
                RL.Raylib.SetTextureFilter(e.Texture, tex.Filter == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
                RL.Raylib.SetTextureWrap(e.Texture, tex.Wrap == WrapMode.Repeat ? RL.TextureWrap.Repeat : RL.TextureWrap.Clamp);
                e.Filter = tex.Filter; e.Wrap = tex.Wrap;
            }
            return e.Texture;
        }

        static RL.Texture2D Load(Engine.Texture2D tex)
        {
            uint id;
            fixed (byte* p = tex.Pixels) id = RL.Rlgl.LoadTexture(p, tex.Width, tex.Height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
            return new RL.Texture2D { Id = id, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        }

        /// <summary>Whether RGBA pixels all have full alpha (drawn over anything, they hide it).</summary>
        public static bool AllSolid(ReadOnlySpan<byte> rgba)
        {
            for (int i = 3; i < rgba.Length; i += 4) if (rgba[i] != 255) return false;
            return true;
        }

        /// <summary>
        /// Whether the texture <see cref="AnyTexture"/> gives has full alpha everywhere: white and uploaded
        /// textures without a see-through texel; a render texture's contents are not known, so no.
        /// </summary>
        public static bool IsSolid(EngineObject tex) => tex switch
        {
            Engine.Texture2D t when t => textures.TryGetValue(t, out var e) ? e.Solid : AllSolid(t.Pixels),
            RenderTexture r when r => false,
            _ => true,
        };

        /// <summary>Whether a part of an uploaded mesh has full alpha in every vertex colour (false when not uploaded).</summary>
        public static bool SolidColours(Engine.Mesh mesh, int part)
            => mesh is not null && meshes.TryGetValue(mesh, out var e) && e.Solid is not null && part >= 0 && part < e.Solid.Length && e.Solid[part];

        /// <summary>The GPU target of a render texture (made or re-made at its size).</summary>
        public static RL.RenderTexture2D Target(RenderTexture rt)
        {
            if (targets.TryGetValue(rt, out var e) && e.Version == rt.Version && e.Target.Texture.Width == rt.Width && e.Target.Texture.Height == rt.Height)
            {
                e.LastUsed = frame;
                return e.Target;
            }
            if (e != null) RL.Raylib.UnloadRenderTexture(e.Target);
            var t = RL.Raylib.LoadRenderTexture(rt.Width, rt.Height);
            RL.Raylib.SetTextureFilter(t.Texture, rt.Filter == FilterMode.Point ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);
            targets[rt] = new TargetEntry { Version = rt.Version, Target = t, LastUsed = frame };
            return t;
        }

        /// <summary>Frees a render texture's GPU target now (one-off targets such as captures).</summary>
        public static void Release(RenderTexture rt)
        {
            if (rt is null || !targets.TryGetValue(rt, out var e)) return;
            RL.Raylib.UnloadRenderTexture(e.Target);
            targets.Remove(rt);
        }

        /// <summary>The colour texture of a render texture (rows bottom first), for raw images.</summary>
        public static RL.Texture2D Texture(RenderTexture rt) => rt is null || !rt ? White : Target(rt).Texture;

        /// <summary>Either kind of engine texture, or white.</summary>
        public static RL.Texture2D AnyTexture(EngineObject tex) => tex switch
        {
            Engine.Texture2D t => Texture(t),
            RenderTexture r => Texture(r),
            _ => White,
        };

        public static RL.Texture2D White
        {
            get
            {
                if (white.Id == 0) white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                return white;
            }
        }

        /// <summary>A soft round dot for particles without a texture.</summary>
        public static RL.Texture2D SoftDot
        {
            get
            {
                if (softDot.Id != 0) return softDot;
                const int S = 64;
                var px = new byte[S * S * 4];
                for (int y = 0; y < S; y++)
                    for (int x = 0; x < S; x++)
                    {
                        float dx = (x + 0.5f) / S * 2 - 1, dy = (y + 0.5f) / S * 2 - 1;
                        float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        a = a * a * (3 - 2 * a);
                        int i = (y * S + x) * 4;
                        px[i] = px[i + 1] = px[i + 2] = 255;
                        px[i + 3] = (byte)(a * 255);
                    }
                fixed (byte* p = px) softDot = new RL.Texture2D { Id = RL.Rlgl.LoadTexture(p, S, S, RL.PixelFormat.UncompressedR8G8B8A8, 1), Width = S, Height = S, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                RL.Raylib.SetTextureFilter(softDot, RL.TextureFilter.Bilinear);
                return softDot;
            }
        }

        /// <summary>Called once per drawn frame: frees copies of objects gone or unused for a while.</summary>
        internal static void EndFrame()
        {
            frame++;
            if (frame % 120 != 0) return;
            foreach (var (k, e) in meshes)
                if (k.IsDestroyed || frame - e.LastUsed > KeepFrames) { Unload(e); goneMeshes.Add(k); }
            foreach (var k in goneMeshes) meshes.Remove(k);
            goneMeshes.Clear();
            foreach (var (k, e) in textures)
                if (k.IsDestroyed || frame - e.LastUsed > KeepFrames) { RL.Rlgl.UnloadTexture(e.Texture.Id); goneTextures.Add(k); }
            foreach (var k in goneTextures) textures.Remove(k);
            goneTextures.Clear();
            foreach (var (k, e) in targets)
                if (k.IsDestroyed || frame - e.LastUsed > KeepFrames) { RL.Raylib.UnloadRenderTexture(e.Target); goneTargets.Add(k); }
            foreach (var k in goneTargets) targets.Remove(k);
            goneTargets.Clear();
        }
    }
}
