using Engine;

namespace EngineTests
{
    /// <summary>
    /// Decoded files kept across boots (the test run turns it on): each load gets its own copy, so a change
    /// to one never shows in the next boot, and a file written again is decoded again.
    /// </summary>
    public class KeptDecodedFilesTests : EngineTestBase
    {
        // One version of each kind of file, and what tells the versions apart once loaded.
        string Write(string kind, int version)
        {
            switch (kind)
            {
                case "mesh":
                    return WriteAsset("Kept/thing.mesh.json", $"{{\"vertices\": [[0,0,0],[{version},0,0],[0,1,0]], \"triangles\": [0,1,2]}}");
                case "image":
                    return WriteAsset("Kept/thing.png", PngFixture.Encode(version, 1, 6, Enumerable.Repeat((byte)200, version * 4).ToArray(), new[] { 0 }));
                case "clip":
                    return WriteAsset("Kept/thing.anim.json", $"{{\"length\": {version}, \"curves\": [{{\"path\": \"\", \"property\": \"position.x\", \"keys\": [[0, 0], [{version}, {version}]]}}]}}");
                default:
                    return WriteAsset("Kept/thing.wav", Tests.Sound.AudioModelTests.Wav(1, 8, 1, Enumerable.Repeat((byte)128, version).ToArray()));
            }
        }

        static (object asset, float sign) Load(string kind) => kind switch
        {
            "mesh" => Resources.Load<Mesh>("Kept/thing") is { } m ? (m, m.VertexSpan[1].X) : (null, 0),
            "image" => Resources.Load<Texture2D>("Kept/thing") is { } t ? (t, t.Width) : (null, 0),
            "clip" => Resources.Load<AnimationClip>("Kept/thing") is { } c ? (c, c.Length) : (null, 0),
            _ => Resources.Load<AudioClip>("Kept/thing") is { } a ? (a, a.FrameCount) : (null, 0),
        };

        // A change to the first copy that a shared object would carry into the next load.
        static void Spoil(object asset)
        {
            switch (asset)
            {
                case Mesh m: m.Vertices = new[] { Vector3At(9), Vector3At(9), Vector3At(9) }; break;
                case Texture2D t: t.Pixels[0] = 1; break;
                case AnimationClip c: c.Curves.Clear(); c.Length = 9; break;
                case AudioClip a: a.Samples[0] = 1; break;
            }
        }

        static System.Numerics.Vector3 Vector3At(float x) => new System.Numerics.Vector3(x, 0, 0);

        static object Content(object asset) => asset switch
        {
            Mesh m => string.Join(",", m.VertexSpan.ToArray()),
            Texture2D t => Convert.ToBase64String(t.Pixels),
            AnimationClip c => $"{c.Length} {c.Curves.Count}",
            AudioClip a => string.Join(",", a.Samples),
            _ => null,
        };

        [Theory]
        [InlineData("mesh")]
        [InlineData("image")]
        [InlineData("clip")]
        [InlineData("wav")]
        public void Each_boot_gets_its_own_copy_until_the_file_changes(string kind)
        {
            bool was = Resources.KeepDecodedFiles;
            Resources.KeepDecodedFiles = true;
            try
            {
                Write(kind, 2);
                var (first, sign) = Load(kind);
                Assert.NotNull(first);
                Assert.Equal(2, sign);
                object kept = Content(first);

                // New boots over the same folder: the cache of loaded assets is gone, the decoded file is not.
                var seen = new List<object> { first };
                for (int boot = 0; boot < 2; boot++)
                {
                    DataFolders.Configure(Writable, Shipped, Path.Combine(TempRoot, "tmp"));
                    var (again, _) = Load(kind);
                    Assert.DoesNotContain(seen, s => ReferenceEquals(s, again));
                    Assert.Equal(kept, Content(again));
                    Spoil(again);
                    seen.Add(again);
                }

                Write(kind, 3);
                Assert.Equal(3, Load(kind).sign);
                Assert.Empty(Errors);
            }
            finally { Resources.KeepDecodedFiles = was; }
        }
    }
}
