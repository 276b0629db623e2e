/*
 * Checks how JSON templates and scene files become trees of SceneObjects, with fields, references
 * and nested templates filled in. The Tpl components are named in the JSON by "$type", and their
 * members stand for different kinds of value to be read. WriteFixtures writes an apple template
 * and a table template that nests it twice; tests load these through Resources as prototypes and
 * copy them with SceneObject.Instantiate. Faults end up in Errors, which stays empty for good
 * files and is searched for the expected message for broken ones.
 */
using System.Numerics;
using Engine;

namespace EngineTests
{
    /// <summary>
    /// The member names are used as keys in the JSON and in the expected error messages, so
    /// renaming one here means changing the fixtures too.
    /// </summary>
    public class TplSpin : Behaviour
    {
        public float speed;
        /// <summary>
        /// Stays at -1 until the object wakes, then keeps the speed seen at that moment. This shows
        /// both whether OnWake ran and whether the fields had been filled before it.
        /// </summary>
        public float speedAtWake = -1;
        public Vector3 axis;
        public Vector4 tint;
        public Transform target;
        public List<string> tags;
        public DayPart part;
        /// <summary>
        /// Used by the broken template whose reference names an existing object that has no
        /// TplSpin.
        /// </summary>
        public TplSpin peer;
        protected override void OnWake() => speedAtWake = speed;
    }

    public class TplMarker : Behaviour
    {
        public string note;
        public int[] counts;
        /// <summary>
        /// Used only by broken templates: once with an asset path that leads nowhere, once with a
        /// bare string in place of an object holding "asset".
        /// </summary>
        public TextAsset text;
        public SpinSettings settings;
    }

    /// <summary>
    /// A plain class, not a component. TplMarker leaves its field null, so reading "settings" from
    /// the JSON has to create the object and then fill it, including a reference to a scene object
    /// inside it.
    /// </summary>
    public class SpinSettings
    {
        public float limit;
        public List<Vector2> points = new List<Vector2>();
        public SceneObject anchor;
    }

    public class TplHolder : Behaviour
    {
        public SceneObject first;
        public TplSpin firstSpin;
        public Transform stem;
        /// <summary>
        /// Written with "asset" rather than "ref", so it points at the loaded prototype itself and
        /// not at an apple within the table.
        /// </summary>
        public SceneObject applePrefab;
        public SceneObject self;
        public SceneObject[] all;
        /// <summary>
        /// A property, written as "label" in the JSON: this covers both setting a property and
        /// matching names without regard to case.
        /// </summary>
        public string Label { get; set; }
        /// <summary>
        /// Private, and marked with the attribute so that a template can set it; Hidden lets the
        /// test read the result.
        /// </summary>
        [TemplateField] int hidden;
        public int Hidden => hidden;
    }

    public class TemplateTests : EngineTestBase
    {
        /// <summary>
        /// The scale is a single number meant for all three axes. The reference "Stem" is a path
        /// from the apple's own root, so it must go on working when the apple is nested elsewhere.
        /// </summary>
        const string Apple = @"{
            ""name"": ""apple"", ""layer"": 8, ""tag"": ""Food"",
            ""transform"": { ""position"": [0, 1, 0], ""scale"": 0.5 },
            ""components"": [
                { ""$type"": ""TplSpin"", ""speed"": 2, ""axis"": [0, 1, 0], ""target"": { ""ref"": ""Stem"" },
                  ""tags"": [""red""], ""part"": ""Evening"", ""tint"": ""#FF000080"" }
            ],
            ""children"": [
                { ""name"": ""Stem"", ""transform"": { ""position"": [0, 0.2, 0] },
                  ""components"": [ { ""$type"": ""TplMarker"", ""note"": ""stem"", ""counts"": [1, 2] } ] }
            ]
        }";

        /// <summary>
        /// Has no name of its own and takes "table" from its file. The first apple overrides a
        /// component directly by its type name; the second uses "overrides", keyed by paths within
        /// the nested template, and spells the template path in another case. References inside
        /// those overrides start at the table's root, as "Plate/apple" does.
        /// </summary>
        const string Table = @"{
            ""components"": [
                { ""$type"": ""TplHolder"", ""first"": { ""ref"": ""Plate/apple"" }, ""firstSpin"": { ""ref"": ""Plate/apple"" },
                  ""stem"": { ""ref"": ""Plate/apple/Stem"" }, ""applePrefab"": { ""asset"": ""Entities/Eat/apple"" },
                  ""self"": { ""ref"": """" }, ""all"": [ { ""ref"": ""Plate/apple"" }, { ""ref"": ""Plate/green"" } ],
                  ""label"": ""wooden"", ""hidden"": 7 }
            ],
            ""children"": [
                { ""name"": ""Plate"", ""children"": [
                    { ""template"": ""Entities/Eat/apple"", ""transform"": { ""position"": [1, 0, 0] }, ""TplSpin"": { ""speed"": 5 } },
                    { ""template"": ""entities/eat/APPLE"", ""name"": ""green"", ""active"": false,
                      ""overrides"": {
                        """": { ""TplSpin"": { ""tags"": [""green""], ""part"": ""Morning"", ""target"": { ""ref"": ""Plate/apple"" } } },
                        ""Stem"": { ""active"": false, ""transform"": { ""rotation"": [0, 90, 0] },
                                    ""TplMarker"": { ""note"": ""bent"", ""settings"": { ""limit"": 3, ""points"": [[1, 2]], ""anchor"": { ""ref"": ""Plate"" } } } }
                      } }
                ] }
            ]
        }";

        /// <summary>
        /// Call this before the first load: the table names the apple by path, so both files have
        /// to exist by then.
        /// </summary>
        void WriteFixtures()
        {
            WriteAsset("Entities/Eat/apple.template.json", Apple);
            WriteAsset("Rooms/table.template.json", Table);
        }

        [Fact]
        public void A_template_builds_its_tree_with_transforms_and_fields()
        {
            WriteFixtures();
            var proto = Resources.Load<SceneObject>("Entities/Eat/apple");
            Assert.NotNull(proto);
            Assert.True(proto.IsPrototype);
            Assert.Equal(("apple", 8, "Food"), (proto.Name, proto.Layer, proto.Tag));
            Assert.Equal(new Vector3(0, 1, 0), proto.Transform.LocalPosition);
            Assert.Equal(new Vector3(0.5f), proto.Transform.LocalScale);
            var spin = proto.GetComponent<TplSpin>();
            Assert.Equal(2f, spin.speed);
            Assert.Equal(-1f, spin.speedAtWake); // prototypes never wake
            // The colour is written as "#FF000080"; the last pair is the alpha, hexadecimal 80,
            // which is 128 of 255.
            Assert.Equal(new Vector4(1, 0, 0, 128 / 255f), spin.tint);
            Assert.Equal(DayPart.Evening, spin.part);
            // The reference names an object while the field is a Transform, so the reader picks
            // what fits the field's type.
            Assert.Same(proto.Find("Stem").Transform, spin.target);
            Assert.Equal(new[] { 1, 2 }, proto.Find("Stem").GetComponent<TplMarker>().counts);
            Assert.Empty(Errors);
        }

        [Fact]
        public void Nested_templates_take_overrides_and_references_resolve_by_path()
        {
            WriteFixtures();
            var proto = Resources.Load<SceneObject>("Rooms/table");
            Assert.Empty(Errors);
            Assert.Equal("table", proto.Name);
            // The checks below use the copy, so references must lead to objects in the copied tree
            // and not back into the prototype.
            var table = SceneObject.Instantiate(proto);
            var apple = table.Find("Plate/apple");
            var green = table.Find("Plate/green");
            Assert.NotNull(apple);
            Assert.NotNull(green);

            var spin = apple.GetComponent<TplSpin>();
            Assert.Equal(5f, spin.speed);
            Assert.Equal(5f, spin.speedAtWake);                  // wake sees the overridden value
            Assert.Equal(new Vector3(1, 0, 0), apple.Transform.LocalPosition);
            Assert.Same(apple.Find("Stem").Transform, spin.target); // the nested template's own reference, in the copy

            Assert.False(green.ActiveSelf);
            var gspin = green.GetComponent<TplSpin>();
            Assert.Equal(new[] { "green" }, gspin.tags);
            Assert.Equal(DayPart.Morning, gspin.part);
            Assert.Same(apple.Transform, gspin.target);          // an override replaces the template's reference
            var stem = green.Find("Stem");
            Assert.False(stem.ActiveSelf);
            // A quarter turn about Y takes the Z axis onto X. Comparing the turned direction
            // avoids comparing quaternions, where q and -q are the same rotation.
            Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, stem.Transform.LocalRotation)) < 1e-5f);
            var marker = stem.GetComponent<TplMarker>();
            Assert.Equal("bent", marker.note);
            Assert.Equal(3f, marker.settings.limit);
            Assert.Equal(new[] { new Vector2(1, 2) }, marker.settings.points);
            Assert.Same(table.Find("Plate"), marker.settings.anchor);
            Assert.Equal(new[] { 1, 2 }, marker.counts);          // untouched values stay the template's

            var holder = table.GetComponent<TplHolder>();
            Assert.Same(apple, holder.first);
            // Written with the same path as the field before it; the field type makes one the
            // object and the other its TplSpin.
            Assert.Same(spin, holder.firstSpin);
            Assert.Same(apple.Find("Stem").Transform, holder.stem);
            Assert.Same(table, holder.self);
            Assert.Equal(new[] { apple, green }, holder.all);
            // Loading the same path again gives the same prototype, and instantiating the table
            // must not have replaced this asset with a copy.
            Assert.Same(Resources.Load<SceneObject>("Entities/Eat/apple"), holder.applePrefab);
            Assert.Equal("wooden", holder.Label);
            Assert.Equal(7, holder.Hidden);
        }

        [Fact]
        public void Instances_of_a_template_do_not_share_authored_lists()
        {
            WriteFixtures();
            var proto = Resources.Load<SceneObject>("Entities/Eat/apple");
            var a = SceneObject.Instantiate(proto);
            var b = SceneObject.Instantiate(proto);
            // Changes a list and an array in one copy. If copying took over only the references,
            // these edits would show up in the other copy and in the prototype.
            a.GetComponent<TplSpin>().tags.Add("bitten");
            a.Find("Stem").GetComponent<TplMarker>().counts[0] = 99;
            Assert.Equal(new[] { "red" }, b.GetComponent<TplSpin>().tags);
            Assert.Equal(new[] { "red" }, proto.GetComponent<TplSpin>().tags);
            // A copy made after the edit also shows that the prototype's array was left alone.
            Assert.Equal(1, SceneObject.Instantiate(proto).Find("Stem").GetComponent<TplMarker>().counts[0]);
        }

        [Fact]
        public void A_scene_file_lists_roots_inline_or_by_template()
        {
            WriteFixtures();
            // A scene has several roots, so reference paths begin with the name of a root, as in
            // "Game/Daddy" or "table/Plate", and may cross from one root into another.
            WriteAsset("Scenes/House.scene.json", @"{ ""objects"": [
                { ""name"": ""Game"", ""children"": [ { ""name"": ""Daddy"" } ] },
                { ""template"": ""Rooms/table"", ""transform"": { ""position"": [0, 0, 3] } },
                { ""name"": ""Camera"", ""components"": [ { ""$type"": ""TplHolder"", ""first"": { ""ref"": ""Game/Daddy"" }, ""self"": { ""ref"": ""table/Plate"" } } ] }
            ] }");
            // Registering only stores the loader under number 1; the file's objects are checked
            // after LoadNow has loaded that scene.
            SceneManager.Register(1, "House", () => Resources.LoadScene("Scenes/House"));
            SceneManager.LoadNow(1);
            Assert.Empty(Errors);
            var daddy = SceneObject.FindByName("Daddy");
            Assert.NotNull(daddy);
            // Unlike a loaded template, a scene gives live objects, including those that come from
            // a nested template.
            Assert.False(daddy.IsPrototype);
            var cam = SceneObject.FindByName("Camera").GetComponent<TplHolder>();
            Assert.Same(daddy, cam.first);
            Assert.Same(SceneObject.FindByName("Plate"), cam.self);
            Assert.Equal(new Vector3(0, 0, 3), SceneObject.FindByName("table").Transform.Position);
            Frames(1);
            Assert.True(SceneObject.FindByName("apple").GetComponent<TplSpin>().IsActiveAndEnabled);
        }

        /// <summary>
        /// Each pair is a faulty template and a piece of the message it must cause. The
        /// self-nesting case works only because the test saves its JSON under the very path that
        /// case names, "Broken/t".
        /// </summary>
        public static TheoryData<string, string> BrokenTemplates => new()
        {
            { @"{ ""components"": [ { ""$type"": ""NoSuchComponent"" } ] }", "no component type 'NoSuchComponent'" },
            { @"{ ""components"": [ { ""$type"": ""TplSpin"", ""speeed"": 1 } ] }", "TplSpin has no field 'speeed'" },
            { @"{ ""components"": [ { ""$type"": ""TplSpin"", ""speed"": ""fast"" } ] }", "'fast' is not a number" },
            { @"{ ""components"": [ { ""$type"": ""TplSpin"", ""part"": ""Noon"" } ] }", "'Noon' is not a DayPart" },
            { @"{ ""components"": [ { ""$type"": ""TplSpin"", ""target"": { ""ref"": ""Missing"" } } ] }", "no object at 'Missing'" },
            { @"{ ""components"": [ { ""$type"": ""TplSpin"", ""peer"": { ""ref"": ""Child"" } } ], ""children"": [ { ""name"": ""Child"" } ] }", "'Child' has no TplSpin" },
            { @"{ ""components"": [ { ""$type"": ""TplMarker"", ""text"": { ""asset"": ""Nope/none"" } } ] }", "no TextAsset asset at 'Nope/none'" },
            { @"{ ""components"": [ { ""$type"": ""TplMarker"", ""text"": ""Nope/none"" } ] }", "is written as" },
            { @"{ ""children"": [ { ""template"": ""Nope/none"" } ] }", "no template at 'Nope/none'" },
            { @"{ ""children"": [ { ""template"": ""Broken/t"" } ] }", "contains itself" },
            { @"{ ""children"": [ { ""template"": ""Entities/Eat/apple"", ""overrides"": { ""Leaf"": { ""active"": false } } } ] }", "no child 'Leaf'" },
            { @"{ ""children"": [ { ""template"": ""Entities/Eat/apple"", ""TplMarker"": { ""note"": ""x"" } } ] }", "no TplMarker on 'apple'" },
            { @"{ ""colour"": 1 }", "unknown key 'colour'" },
            { @"{ ""layer"": 40 }", "\"layer\" must be a number 0-31" },
            { @"{ ""transform"": { ""position"": [1, 2] } }", "wrong number of values for Vector3" },
            { @"{ ""name"": ", "is not valid JSON" },
        };

        [Theory]
        [MemberData(nameof(BrokenTemplates))]
        public void Faults_in_a_template_are_logged_with_their_place(string json, string expected)
        {
            // Some of the broken templates nest the apple and go wrong only in their overrides, so
            // the good files have to be there as well.
            WriteFixtures();
            WriteAsset("Broken/t.template.json", json);
            Resources.Load<SceneObject>("Broken/t");
            // Searching for a piece of the text leaves the rest of the message free to change and
            // allows for further errors. The second search requires the file's path, so that an
            // author can find the faulty template.
            Assert.Contains(Errors, e => e.Contains(expected));
            Assert.Contains(Errors, e => e.Contains("Broken/t"));
        }
    }
}
