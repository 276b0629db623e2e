/*
 * Tests the helper and extension methods: number checks, angles, list parsing, rectangles, texture
 * trimming and copying, hierarchy paths and file operations. The tests are independent of each
 * other and mostly compare a small input with a result worked out by hand. Texture tests share
 * Gradient, which writes each pixel's coordinates into its colour, so a copied pixel tells where
 * it came from. Tests of deferred destruction call Runtime.Step before they check the outcome, and
 * file tests clean up their temporary paths in a finally block.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using MiniFramework;

namespace Tests.Framework
{
    public class UtilitiesTests : FrameworkTest
    {
        /// <summary>
        /// int.MinValue has a single bit set and 0 has none, so both pass the common test value
        /// &amp; (value - 1) == 0; they are excluded only by also requiring a positive value. 1
        /// &lt;&lt; 30 is the largest power of two an int can hold.
        /// </summary>
        [Theory]
        [InlineData(1, true)]
        [InlineData(2, true)]
        [InlineData(64, true)]
        [InlineData(1 << 30, true)]
        [InlineData(0, false)]
        [InlineData(3, false)]
        [InlineData(-2, false)]
        [InlineData(int.MinValue, false)]
        public void IsPowerOfTwo(int value, bool expected) => Assert.Equal(expected, value.IsPowerOfTwo());

        /// <summary>
        /// 8 and 32 are powers of two with an odd exponent, so a single set bit is not enough: it
        /// must sit at an even position. 1 &lt;&lt; 30 is 4 to the 15th.
        /// </summary>
        [Theory]
        [InlineData(1, true)]
        [InlineData(4, true)]
        [InlineData(16, true)]
        [InlineData(1 << 30, true)]
        [InlineData(8, false)]
        [InlineData(12, false)]
        [InlineData(32, false)]
        [InlineData(0, false)]
        [InlineData(-4, false)]
        public void IsPowerOfFour(int value, bool expected) => Assert.Equal(expected, value.IsPowerOfFour());

        /// <summary>
        /// The first three numbers are the start, the next three the target, the last three the
        /// result: the target shifted by a full turn where that is nearer to the start. From 10 to
        /// 350 the difference is 340, so the target becomes -10, and from 350 to 10 it becomes 370.
        /// Exactly 180 either way is left alone, while -181 turns into 179. Results may therefore
        /// lie outside 0 to 360.
        /// </summary>
        [Theory]
        [InlineData(0, 10, 0, 0, 350, 0, 0, -10, 0)]
        [InlineData(0, 0, 0, 0, 180, 0, 0, 180, 0)]
        [InlineData(350, 0, 10, 10, 0, 350, 370, 0, -10)]
        [InlineData(0, 0, 0, 0, -180, 0, 0, -180, 0)]
        [InlineData(0, 0, 0, 0, -181, 0, 0, 179, 0)]
        public void GetLatelyVector_takes_the_shortest_turn_per_axis(float sx, float sy, float sz, float tx, float ty, float tz, float ex, float ey, float ez)
        {
            Assert.Equal(new Vector3(ex, ey, ez), Util.GetLatelyVector(new Vector3(sx, sy, sz), new Vector3(tx, ty, tz)));
        }

        [Fact]
        public void RemoveAllChildren_leaves_none_after_the_frame()
        {
            var parent = new SceneObject("p");
            for (int i = 0; i < 3; i++) new SceneObject("c" + i).Transform.SetParent(parent.Transform, false);
            Util.RemoveAllChildren(parent.Transform);
            Assert.Equal(3, parent.Transform.ChildCount); // destruction waits for the end of the frame
            Runtime.Step(1f / 60f);
            Assert.Equal(0, parent.Transform.ChildCount);
        }

        [Fact]
        public void Line_meets_plane()
        {
            // The plane is y = 1, given by its normal and the point (3, 1, 3). The line starts at
            // y = 5 and falls by 2 per unit, so it arrives after (1 - 5) / -2 = 2 units. The
            // direction need not have length 1.
            var p = Util.GetIntersectWithLineAndPlane(new Vector3(0, 5, 0), new Vector3(0, -2, 0), Vector3.UnitY, new Vector3(3, 1, 3));
            Assert.Equal(new Vector3(0, 1, 0), p);
        }

        [Fact]
        public void Collections_absent_or_empty()
        {
            List<int> none = null;
            // An extension method can be called on a null reference, so an absent list counts as
            // empty instead of throwing.
            Assert.True(none.IsEmpty());
            Assert.False(none.IsNotEmpty());
            Assert.True(new int[0].IsEmpty());
            Assert.True(new[] { 1 }.IsNotEmpty());
            // "bb" and "dd" share the key "2"; the first one stays and the order is kept. The
            // class is named because LINQ has a DistinctBy of its own.
            Assert.Equal(new[] { "a", "bb", "c", "e" }, Extensions.DistinctBy(new[] { "a", "bb", "c", "dd", "e" }, s => s.Length == 1 ? s : "2"));
        }

        [Fact]
        public void Date_string_pads_every_field_behind_the_year()
        {
            Assert.Equal("20240102030405", new DateTime(2024, 1, 2, 3, 4, 5).GetVorlaDateString());
        }

        [Fact]
        public void Number_lists_read_invariant_decimals_whatever_the_culture()
        {
            var saved = CultureInfo.CurrentCulture;
            try
            {
                // A culture writing decimals with "," (the build runs with invariant globalization only).
                var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
                comma.NumberFormat.NumberDecimalSeparator = ",";
                comma.NumberFormat.NumberGroupSeparator = ".";
                CultureInfo.CurrentCulture = comma;
                // Read with the current culture, "1.5" would become 15, because the dot is its
                // group separator. A culture slip would thus give wrong numbers without an error.
                Assert.Equal(new[] { 1.5f, -2f, 0.25f }, "1.5;-2;0.25".ToFloatArray(';'));
                // The text does not contain "|x" as a whole, so the separator string is not
                // matched as one unit.
                Assert.Equal(new[] { 1.5f, 2f }, "1.5|2".ToFloatArray("|x"));
                Assert.Equal(new[] { 3, -4 }, "3,-4".ToIntArray(","));
            }
            finally { CultureInfo.CurrentCulture = saved; }
            Assert.Contains(Logged, e => e.text == "===>3    with ,");
        }

        [Fact]
        public void Unreadable_number_lists_are_empty_and_logged()
        {
            // One bad entry discards the entire list: the readable 1 is not returned. An empty
            // entry between two separators counts as bad too.
            Assert.Empty("1,x".ToIntArray(','));
            Assert.Empty("1,,2".ToFloatArray(','));
            Assert.Contains(Logged, e => e.level == LogLevel.Error);
        }

        [Fact]
        public void Intersection_keeps_a_negative_size_when_apart()
        {
            // The overlap runs from the larger left edge, 5, to the smaller right edge, 10, hence
            // a size of 5.
            var r = new UiRect(0, 0, 10, 10).IntersectionWith(new UiRect(5, 5, 10, 10));
            Assert.Equal(new UiRect(5, 5, 5, 5), r);
            // The same rule gives 2 - 5 = -3 here. The size is not clamped to 0, so callers detect
            // separate rectangles by its sign.
            var apart = new UiRect(0, 0, 2, 2).IntersectionWith(new UiRect(5, 5, 1, 1));
            Assert.True(apart.Width < 0 && apart.Height < 0);
        }

        // ---- textures ----

        static readonly Rgba32 Clear = new Rgba32(0, 0, 0, 0);

        /// <summary>A w x h texture whose pixel (x, y) is (x, y, 0) and opaque inside the given box only.</summary>
        static Texture2D Gradient(int w, int h, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
        {
            var t = new Texture2D(w, h) { Name = "src" };
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    bool inside = x >= x0 && x <= x1 && y >= y0 && y <= y1;
                    t.SetPixel32(x, y, inside ? new Rgba32((byte)x, (byte)y, 0, 255) : Clear);
                }
            return t;
        }

        [Fact]
        public void Trim_margins_are_measured_from_each_side()
        {
            // Opaque box: columns 2..5, rows 1..3 of an 8 x 6 texture (rows count from the bottom).
            var t = Gradient(8, 6, 2, 1, 5, 3);
            // The order is top, bottom, left, right. Left is 2 and right 8 - 1 - 5 = 2; bottom is
            // 1 and top 6 - 1 - 3 = 2.
            Assert.Equal((2, 1, 2, 2), t.GetTrimMaxValue());
        }

        [Fact]
        public void TrimCustom_with_minus_one_takes_only_the_measured_top_and_left()
        {
            var t = Gradient(8, 6, 2, 1, 5, 3);
            // The arguments are in the order top, bottom, left, right. -1 asks for the measured
            // margin, while any other value here is taken as the number of pixels to cut.
            var trimmed = t.TrimCustom(-1, 0, -1, 0);
            Assert.Equal(6, trimmed.Width);   // 8 - 2 left
            Assert.Equal(4, trimmed.Height);  // 6 - 2 top
            Assert.Equal("src", trimmed.Name);
            // With two columns cut on the left and no row at the bottom, pixel (0, 1) comes from
            // (2, 1), the lower left corner of the box.
            Assert.Equal(new Rgba32(2, 1, 0, 255), trimmed.GetPixel32(0, 1));
            Assert.Equal(Clear, trimmed.GetPixel32(0, 0)); // the bottom margin stays
            Assert.True(trimmed.Version > 0); // applied
        }

        [Fact]
        public void A_fully_transparent_texture_trims_to_nothing()
        {
            var t = new Texture2D(4, 3);
            var m = t.GetTrimMaxValue();
            Assert.True(m.top >= 0 && m.bottom >= 0 && m.left >= 0 && m.right >= 0);
            Assert.Null(t.TrimCustom(-1, -1, -1, -1));
            // With no opaque row to stop at, the measured top margin alone uses up the height, and
            // no texture can be built.
            Assert.Null(t.TrimCustom(-1, 0, 0, 0));
            // Cutting 3 + 3 columns from a width of 4 would leave -2, which also gives null.
            Assert.Null(Gradient(4, 4).TrimCustom(0, 0, 3, 3)); // explicit margins larger than the texture
        }

        [Fact]
        public void Atlas_copy_reads_the_rectangle_and_applies_it()
        {
            var atlas = Gradient(8, 8);
            // The rectangle starts at (2, 3), so pixel (3, 1) of the copy comes from (5, 4).
            var part = atlas.CreateTextureFromAtlas(new UiRect(2, 3, 4, 2), 8, 8);
            Assert.Equal(4, part.Width);
            Assert.Equal(2, part.Height);
            Assert.Equal(new Rgba32(2, 3, 0, 255), part.GetPixel32(0, 0));
            Assert.Equal(new Rgba32(5, 4, 0, 255), part.GetPixel32(3, 1));
            Assert.True(part.Version > 0);
        }

        [Fact]
        public void Atlas_copy_clamps_to_the_atlas_and_rejects_empty_rectangles()
        {
            var atlas = Gradient(8, 8);
            // The copy keeps the requested 4 x 4 size although only 2 x 2 pixels lie inside the
            // atlas. Its pixel (3, 3) would come from (9, 9), which is clamped to (7, 7).
            var edge = atlas.CreateTextureFromAtlas(new UiRect(6, 6, 4, 4), 8, 8);
            Assert.Equal(4, edge.Width);
            Assert.Equal(new Rgba32(7, 7, 0, 255), edge.GetPixel32(3, 3)); // past the edge repeats the last pixel
            Assert.Null(atlas.CreateTextureFromAtlas(new UiRect(1, 1, 0, 3), 8, 8));
            // A height of 0.5 holds no whole pixel and is refused like a width of 0.
            Assert.Null(atlas.CreateTextureFromAtlas(new UiRect(1, 1, 3, 0.5f), 8, 8));
        }

        /// <summary>
        /// The scaled size is centred by half the remaining space. A 2:1 texture in 100 x 100
        /// becomes 100 x 50 with y = (100 - 50) / 2 = 25. In the last row the height of 80 gives 40
        /// x 40 at scale 0.5, and centring it on a width of 0 puts x at -20.
        /// </summary>
        [Theory]
        [InlineData(200, 100, 100, 100, 1f, false, 0, 25, 100, 50)]   // wide texture in a square: width-bound
        [InlineData(100, 200, 100, 100, 1f, false, 25, 0, 50, 100)]   // tall texture: height-bound
        [InlineData(100, 200, 100, 100, 1f, true, 0, 25, 100, 50)]    // rotated tall reads as wide
        [InlineData(100, 100, 0, 80, 0.5f, false, -20, 20, 40, 40)]   // no width: height decides
        public void BestFit_centres_the_scaled_aspect(int tw, int th, float w, float h, float scale, bool rotate, float ex, float ey, float ew, float eh)
        {
            var r = new Texture2D(tw, th).BestFit(w, h, scale, rotate);
            Assert.Equal(new UiRect(ex, ey, ew, eh), r);
        }

        [Fact]
        public void Scale_below_one_resizes_and_above_one_is_an_error()
        {
            var t = Gradient(8, 4);
            var half = t.Scale(0.5f);
            Assert.Equal((4, 2), (half.Width, half.Height));
            Assert.Equal("src", half.Name);
            // At 1 and above the source itself comes back, not a copy, so a caller that destroys
            // the result would destroy its input.
            Assert.Same(t, t.Scale(1f));
            Assert.Same(t, t.Scale(2f));
            Assert.True(LoggedLine(LogLevel.Error, "Error scale"));
        }

        [Fact]
        public void Png_bytes_decode_back_to_the_same_pixels()
        {
            // The box covers only rows 0 and 1 of 3. PNG stores rows from the top and the texture
            // counts them from the bottom, so a missing flip would move the box and fail the
            // comparison.
            var t = Gradient(5, 3, 1, 0, 3, 1);
            var png = t.SafeEncodePNG();
            using var ms = new MemoryStream(png);
            var back = Texture2D.FromPng(ms);
            Assert.Equal(t.Pixels, back.Pixels);
        }

        [Fact]
        public void Texture_array_keeps_positions_of_non_textures_empty()
        {
            var tex = new Texture2D(1, 1);
            // Entries that are not textures become null without closing the gap, so an index in
            // the array matches the index in the list.
            var arr = new List<object> { tex, "x", null }.ToTextureArray();
            Assert.Equal(3, arr.Length);
            Assert.Same(tex, arr[0]);
            Assert.Null(arr[1]);
        }

        // ---- hierarchy ----

        [Fact]
        public void Hierarchy_paths_and_lookup()
        {
            var root = new SceneObject("Root");
            var mid = new SceneObject("Mid"); mid.Transform.SetParent(root.Transform, false);
            var leaf = new SceneObject("Leaf"); leaf.Transform.SetParent(mid.Transform, false);
            // The path of a scene object has no leading slash, the path of a transform has one.
            // The lookups below use the form without it.
            Assert.Equal("Root/Mid/Leaf", leaf.GetHierarchyPath());
            Assert.Equal("/Root/Mid/Leaf", leaf.Transform.GetHierarchyPath());
            Assert.Same(leaf, "Root/Mid/Leaf".FindByHierarchyPath());
            Assert.Same(root, "Root".FindByHierarchyPath());
            // A missing step in the middle ends the search with null, even though a Leaf exists
            // elsewhere under Root.
            Assert.Null("Root/Nope/Leaf".FindByHierarchyPath());
            Assert.Null("".FindByHierarchyPath());
        }

        // ---- files ----

        [Fact]
        public void Md5_of_a_file_is_lower_hex_and_a_missing_file_names_the_failure()
        {
            string f = Path.GetTempFileName();
            try
            {
                // WriteAllText adds no byte order mark, so exactly the three bytes of "abc" are
                // hashed.
                File.WriteAllText(f, "abc");
                Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(f));
            }
            finally { File.Delete(f); }
            // The failure reaches the caller as an exception with a fixed prefix; ThrowsAny leaves
            // its exact type open.
            var e = Assert.ThrowsAny<Exception>(() => Util.md5file(f + ".missing"));
            Assert.StartsWith("md5file fail, error:", e.Message);
        }

        [Fact]
        public void MoveDirectory_moves_every_file_replacing_and_removes_the_source()
        {
            string root = Path.Combine(Path.GetTempPath(), "move-" + Guid.NewGuid().ToString("N"));
            string src = Path.Combine(root, "src"), dst = Path.Combine(root, "dst");
            try
            {
                Directory.CreateDirectory(Path.Combine(src, "sub"));
                Directory.CreateDirectory(dst);
                File.WriteAllText(Path.Combine(src, "a.txt"), "new");
                File.WriteAllText(Path.Combine(src, "sub", "b.txt"), "b");
                // The target already holds an a.txt, so the move has to merge into an existing
                // directory and overwrite that file.
                File.WriteAllText(Path.Combine(dst, "a.txt"), "old");

                // The space appended to the source path must be trimmed, or on some systems it
                // would name a different directory.
                Extensions.MoveDirectory(src + " ", dst);
                Assert.False(Directory.Exists(src));
                Assert.Equal("new", File.ReadAllText(Path.Combine(dst, "a.txt")));
                Assert.Equal("b", File.ReadAllText(Path.Combine(dst, "sub", "b.txt")));

                Extensions.DeleteDirectory(dst);
                Assert.False(Directory.Exists(dst));
            }
            finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
        }

        [Fact]
        public void Message_box_without_its_template_shows_nothing_and_close_is_safe()
        {
            TestMessageBox.Show("hello", () => { });
            // No box was opened, so Close has to cope with having nothing to close.
            TestMessageBox.Close();
            Runtime.Step(1f / 60f);
            Assert.Empty(SceneObject.FindComponents<TestMessageBox>(true));
        }
    }
}
