/*
 * Turns dialogue JSON into checked definitions and, later, into live nodes. The registered loader
 * reads the text and hands it to Parse, which reads the variables before the nodes, because the
 * node checks look names up among them. ReadNode finds factories through Dialogue, builds a probe
 * node to report faults, and adds the definition to the tree. BuildNodes runs the same Build
 * quietly when a walk begins, so field faults reported at load are not logged again. Definitions
 * outlive the parsed document, so their field data is cloned out of it.
 */
using System.Reflection;
using System.Text.Json;

namespace Engine
{
    /// <summary>
    /// A dialogue-tree asset ("*.dialogue.json"): declared blackboard variables, a start node and the
    /// node definitions. The asset is shared; every start of a <see cref="DialogueRunner"/> builds
    /// fresh node objects from it.
    /// </summary>
    public sealed class DialogueTree
    {
        public const string Extension = ".dialogue.json";

        /// <summary>
        /// One node as parsed, shared by all the nodes built from it. Build hands the Outputs array
        /// itself to each node, so changing an element in place would change the asset for every
        /// runner.
        /// </summary>
        internal sealed class NodeDef
        {
            public string Id, Kind, Actor;
            /// <summary>
            /// Found once at parse time. Registering another factory under the same name later does
            /// not affect trees already read.
            /// </summary>
            public Func<DialogueNode> Create;
            /// <summary>
            /// The node's own keys only: the reserved ones and those starting with "//" are already
            /// taken out by DialogueJson.Fields.
            /// </summary>
            public JsonElement Fields;
            /// <summary>
            /// The index is the output number and a null entry is an open output. It is an empty
            /// array, not null, when the asset gives none.
            /// </summary>
            public string[] Outputs;
            /// <summary>
            /// Null when the asset has no "actions" key, so readers must check it before use.
            /// </summary>
            public List<ActionDef> Actions;
        }

        internal sealed class ActionDef
        {
            /// <summary>
            /// Agent is "" when the asset names none; the action then falls back to the node's
            /// actor or the runner's object.
            /// </summary>
            public string Kind, Agent;
            public Func<DialogueAction> Create;
            public JsonElement Fields;
        }

        internal readonly List<NodeDef> nodes = new List<NodeDef>();
        /// <summary>
        /// Holds the initial values. Runners work on clones from NewBlackboard, so a walk does not
        /// write here.
        /// </summary>
        internal readonly Blackboard variables = new Blackboard();

        public string Name { get; internal set; } = "";
        /// <summary>
        /// May name a node that does not exist: Parse logs that but still returns the tree, and
        /// DialogueRunner.Begin then refuses to start.
        /// </summary>
        public string StartId { get; internal set; } = "";
        public IEnumerable<string> NodeIds => nodes.Select(n => n.Id);
        public IEnumerable<BlackboardVariable> Variables => variables.Variables;
        public int NodeCount => nodes.Count;

        /// <summary>
        /// A linear search by exact, case-sensitive id; null when no node has it. Ids are unique
        /// because ReadNode turns away a second use.
        /// </summary>
        internal NodeDef Def(string id) => nodes.FirstOrDefault(n => n.Id == id);

        /// <summary>A new blackboard holding the declared variables with their initial values.</summary>
        public Blackboard NewBlackboard() => variables.Clone();

        /// <summary>Fresh nodes of the tree by id (fields set, actions made).</summary>
        public Dictionary<string, DialogueNode> BuildNodes(bool quiet = true)
        {
            // Ordinal, to match the exact comparison in Def that the outputs were checked with.
            var built = new Dictionary<string, DialogueNode>(StringComparer.Ordinal);
            foreach (var d in nodes)
            {
                var n = DialogueJson.Build(d, $"Dialogue '{Name}' node '{d.Id}'", quiet);
                // A node that cannot be made is missing from the result, so callers must look ids
                // up with TryGetValue rather than assume each definition has a node.
                if (n != null) built[d.Id] = n;
            }
            return built;
        }

        /// <summary>Every field value of the nodes and actions written as a string, with where it is written (for content checks).</summary>
        public IEnumerable<(string node, string field, string value)> StringFields()
        {
            foreach (var d in nodes)
            {
                // Only the leftover fields are searched, so ids, types, actors, agents and outputs
                // do not appear among the values.
                foreach (var f in Strings(d.Fields, "")) yield return (d.Id, f.path, f.value);
                if (d.Actions == null) continue;
                for (int i = 0; i < d.Actions.Count; i++)
                    foreach (var f in Strings(d.Actions[i].Fields, $"actions[{i}]."))
                        yield return (d.Id, f.path, f.value);
            }
        }

        /// <summary>
        /// Walks the JSON depth first, building the path as it goes and passing over numbers,
        /// booleans and nulls. With {"lines":["a","b"]} under the prefix "actions[0]." the prefix
        /// grows to "actions[0].lines." and then "actions[0].lines.[1].", so "b" is returned at
        /// "actions[0].lines.[1]".
        /// </summary>
        static IEnumerable<(string path, string value)> Strings(JsonElement e, string prefix)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject())
                        foreach (var s in Strings(p.Value, prefix + p.Name + ".")) yield return s;
                    break;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (var x in e.EnumerateArray())
                        foreach (var s in Strings(x, prefix + "[" + (i++).ToString(System.Globalization.CultureInfo.InvariantCulture) + "]."))
                            yield return s;
                    break;
                case JsonValueKind.String:
                    // Each level adds a closing dot for the next one, and the last has to come off
                    // here.
                    yield return (prefix.TrimEnd('.'), e.GetString());
                    break;
            }
        }
    }

    /// <summary>Node and action types of dialogue trees by name; a name not registered is looked up as a class name.</summary>
    public static class Dialogue
    {
        /// <summary>
        /// Names ignore case, so "Wait" and "wait" are the same type. The table also gathers class
        /// names that Factory has resolved, and is used as its own lock.
        /// </summary>
        static readonly Dictionary<string, Func<DialogueNode>> nodeTypes = new Dictionary<string, Func<DialogueNode>>(StringComparer.OrdinalIgnoreCase)
        {
            ["action"] = () => new ActionNode(),
            ["finish"] = () => new FinishNode(),
            ["wait"] = () => new WaitNode(),
            ["condition"] = () => new ConditionNode(),
        };
        static readonly Dictionary<string, Func<DialogueAction>> actionTypes = new Dictionary<string, Func<DialogueAction>>(StringComparer.OrdinalIgnoreCase)
        {
            ["setActive"] = () => new SetActiveAction(),
            ["wait"] = () => new WaitAction(),
        };

        /// <summary>
        /// Replaces a factory already under the name, built-in ones included. An empty name or null
        /// factory is ignored without a message.
        /// </summary>
        public static void RegisterNode(string name, Func<DialogueNode> create)
        {
            if (string.IsNullOrEmpty(name) || create == null) return;
            lock (nodeTypes) nodeTypes[name] = create;
        }

        public static void RegisterAction(string name, Func<DialogueAction> create)
        {
            if (string.IsNullOrEmpty(name) || create == null) return;
            lock (actionTypes) actionTypes[name] = create;
        }

        public static Func<DialogueNode> NodeFactory(string name) => Factory(nodeTypes, name);
        public static Func<DialogueAction> ActionFactory(string name) => Factory(actionTypes, name);

        /// <summary>
        /// Tries the table first, then a class of that name that fits T and has a public
        /// constructor without parameters. A class found this way is stored, so the lookup happens
        /// once per name; a failed lookup is not stored, so a later registration or retry can still
        /// succeed. Null means unknown, and the caller reports it.
        /// </summary>
        static Func<T> Factory<T>(Dictionary<string, Func<T>> table, string name) where T : class
        {
            if (string.IsNullOrEmpty(name)) return null;
            lock (table)
                if (table.TryGetValue(name, out var f)) return f;
            var type = TypeNames.Resolve(name, typeof(T));
            if (type == null || type.GetConstructor(Type.EmptyTypes) == null) return null;
            Func<T> create = () => (T)Activator.CreateInstance(type);
            lock (table) table[name] = create;
            return create;
        }
    }

    /// <summary>Reads dialogue-tree assets; faults are logged and the faulty part left out.</summary>
    public static class DialogueJson
    {
        static readonly JsonDocumentOptions options = new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
        /// <summary>
        /// Keys that ReadNode handles itself. Any other key is taken as a member of the node's
        /// class, so a new structural key must be added here or it is reported as a missing field.
        /// </summary>
        static readonly HashSet<string> nodeKeys = new HashSet<string>(StringComparer.Ordinal) { "id", "$type", "actor", "outputs", "actions" };
        static readonly HashSet<string> actionKeys = new HashSet<string>(StringComparer.Ordinal) { "$type", "agent" };

        [AssetLoaders]
        static void RegisterLoaders()
        {
            Resources.RegisterLoader(new[] { DialogueTree.Extension }, (full, asset) =>
            {
                string stem = Path.GetFileName(full);
                // Cuts the whole double extension: "intro.dialogue.json" has 19 characters, the
                // extension 14, which leaves "intro". Path.GetFileNameWithoutExtension would leave
                // "intro.dialogue".
                stem = stem.Substring(0, stem.Length - DialogueTree.Extension.Length);
                string text;
                try { text = File.ReadAllText(full); }
                catch (IOException e) { Log.Error($"Dialogue '{asset}': {e.Message}"); return null; }
                return Parse(text, asset, stem);
            });
            // Makes sure runners are stepped each frame once the loaders are in place; repeated
            // calls do nothing.
            DialogueRunner.EnsureRegistered();
        }

        /// <summary>A tree from its JSON text; null (logged) when the text is not a tree.</summary>
        public static DialogueTree Parse(string json, string where = "", string defaultName = null)
        {
            where ??= "";
            try
            {
                // Null text is parsed as empty text, which is not valid JSON, so it ends in the
                // JsonException branch and gives null.
                using var doc = JsonDocument.Parse(json ?? "", options);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) { Log.Error($"Dialogue '{where}': expected an object"); return null; }
                var tree = new DialogueTree { Name = Str(root, "name") ?? defaultName ?? where };
                // Unknown keys are reported but do not stop the load. A key starting with "//"
                // serves as a note in the asset and is passed over.
                foreach (var p in root.EnumerateObject())
                    if (p.Name is not ("name" or "start" or "variables" or "nodes") && !p.Name.StartsWith("//", StringComparison.Ordinal))
                        Log.Error($"Dialogue '{where}': unknown key '{p.Name}'");
                if (root.TryGetProperty("variables", out var vars)) ReadVariables(tree, vars, where);
                if (root.TryGetProperty("nodes", out var ns) && ns.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var n in ns.EnumerateArray()) ReadNode(tree, n, $"Dialogue '{where}' node {(i++).ToString(System.Globalization.CultureInfo.InvariantCulture)}");
                }
                // Without a "start" the first node that was accepted is used, which is not the
                // first in the asset if that one was rejected.
                tree.StartId = Str(root, "start") ?? (tree.nodes.Count > 0 ? tree.nodes[0].Id : "");
                if (tree.nodes.Count == 0) Log.Error($"Dialogue '{where}': no nodes");
                else if (tree.Def(tree.StartId) == null) Log.Error($"Dialogue '{where}': start node '{tree.StartId}' does not exist");
                // Checked only after all nodes are read, since an output may lead to a node
                // further down. The bad link stays in the definition, and a walk that follows it
                // logs an error and ends.
                foreach (var d in tree.nodes)
                    foreach (var o in d.Outputs)
                        if (o != null && tree.Def(o) == null) Log.Error($"Dialogue '{where}' node '{d.Id}': output to '{o}', which does not exist");
                return tree;
            }
            catch (JsonException e)
            {
                Log.Error($"Dialogue '{where}': bad JSON: {e.Message}");
                return null;
            }
        }

        static void ReadVariables(DialogueTree tree, JsonElement vars, string where)
        {
            if (vars.ValueKind != JsonValueKind.Object) { Log.Error($"Dialogue '{where}': \"variables\" must be an object"); return; }
            foreach (var p in vars.EnumerateObject())
            {
                // A variable is written either as just its type name or as an object with "type"
                // and an optional "value".
                string typeName = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()
                    : p.Value.ValueKind == JsonValueKind.Object ? Str(p.Value, "type") : null;
                var type = Blackboard.TypeOf(typeName);
                if (type == null) { Log.Error($"Dialogue '{where}': variable '{p.Name}' has unknown type '{typeName}'"); continue; }
                object value = null;
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("value", out var v))
                {
                    // A value that cannot be read is logged and stays null, and the variable is
                    // still declared, so nodes that name it pass their checks.
                    try { value = Blackboard.ReadValue(v, type); }
                    catch (Exception e) when (e is JsonException || e is NotSupportedException || e is InvalidOperationException)
                    { Log.Error($"Dialogue '{where}': variable '{p.Name}': bad value: {e.Message}"); }
                }
                else if (type.IsValueType) value = Activator.CreateInstance(type);
                tree.variables.Declare(p.Name, type, value);
            }
        }

        /// <summary>
        /// Rejects a node that has no usable id or type, or that cannot be made. Faults found after
        /// the probe is built are only reported, and the node is kept.
        /// </summary>
        static void ReadNode(DialogueTree tree, JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) { Log.Error($"{where}: expected an object"); return; }
            string id = Str(e, "id");
            if (string.IsNullOrEmpty(id)) { Log.Error($"{where}: no \"id\""); return; }
            where = $"{where} '{id}'";
            // The first node with an id wins. A node rejected earlier was not added, so it does
            // not hold its id.
            if (tree.Def(id) != null) { Log.Error($"{where}: the id is used twice"); return; }
            // A node without a type is an action node. Actions have no such default: a missing
            // "$type" there is reported as unknown.
            string kind = Str(e, "$type") ?? "action";
            var create = Dialogue.NodeFactory(kind);
            if (create == null) { Log.Error($"{where}: unknown node type '{kind}'"); return; }
            var def = new DialogueTree.NodeDef { Id = id, Kind = kind, Create = create, Actor = Str(e, "actor") ?? "", Outputs = Array.Empty<string>() };
            if (e.TryGetProperty("outputs", out var outs))
            {
                // An entry that is not a string becomes null but keeps its place, so the outputs
                // after it keep their numbers: ["a", null, "b"] leaves output 1 open and "b" at 2.
                // A lone string stands for a list of one.
                if (outs.ValueKind == JsonValueKind.Array)
                    def.Outputs = outs.EnumerateArray().Select(o => o.ValueKind == JsonValueKind.String ? o.GetString() : null).ToArray();
                else if (outs.ValueKind == JsonValueKind.String) def.Outputs = new[] { outs.GetString() };
                else Log.Error($"{where}: \"outputs\" must be a list of node ids");
            }
            def.Fields = Fields(e, nodeKeys);
            if (e.TryGetProperty("actions", out var acts))
            {
                def.Actions = new List<DialogueTree.ActionDef>();
                int i = 0;
                if (acts.ValueKind != JsonValueKind.Array) Log.Error($"{where}: \"actions\" must be a list");
                else foreach (var a in acts.EnumerateArray())
                {
                    // The number advances for rejected entries too, so it matches the position in
                    // the asset.
                    string aw = $"{where} action {(i++).ToString(System.Globalization.CultureInfo.InvariantCulture)}";
                    if (a.ValueKind != JsonValueKind.Object) { Log.Error($"{aw}: expected an object"); continue; }
                    string ak = Str(a, "$type");
                    var ac = Dialogue.ActionFactory(ak);
                    if (ac == null) { Log.Error($"{aw}: unknown action type '{ak}'"); continue; }
                    def.Actions.Add(new DialogueTree.ActionDef { Kind = ak, Create = ac, Agent = Str(a, "agent") ?? "", Fields = Fields(a, actionKeys) });
                }
            }

            // Build once to report field faults and check the outputs against what the node declares.
            var probe = Build(def, where, quiet: false);
            if (probe == null) return;
            if (def.Actions != null && probe is not ActionNode) Log.Error($"{where}: \"actions\" belong on an action node, not on {kind}");
            if (probe.NeedsActor && string.IsNullOrEmpty(def.Actor)) Log.Error($"{where}: a {kind} needs an \"actor\"");
            // Read from the probe because a node may compute the count from its fields, which are
            // set by now. A condition declares 2, so outputs ["a"] are reported as 2 against 1; a
            // negative count accepts any number.
            int declared = probe.OutputCount;
            if (declared >= 0 && declared != def.Outputs.Length)
                Log.Error($"{where}: {kind} has {declared.ToString(System.Globalization.CultureInfo.InvariantCulture)} output(s), the asset connects {def.Outputs.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            // Only a warning, as an actor may be a plain name. An action's agent below is an
            // error, since an action whose named agent is not on the blackboard gets no agent and
            // fails.
            if (!string.IsNullOrEmpty(def.Actor) && !tree.variables.Has(def.Actor))
                Log.Warning($"{where}: actor '{def.Actor}' is not a declared variable");
            foreach (var a in def.Actions ?? new List<DialogueTree.ActionDef>())
                if (!string.IsNullOrEmpty(a.Agent) && !tree.variables.Has(a.Agent))
                    Log.Error($"{where}: action {a.Kind} runs on '{a.Agent}', which is not a declared variable");
            tree.nodes.Add(def);
        }

        /// <summary>
        /// Copies an object without its reserved and "//" keys, as JSON that stands on its own.
        /// </summary>
        static JsonElement Fields(JsonElement e, HashSet<string> reserved)
        {
            using var ms = new MemoryStream();
            // The writer is disposed before the stream is read, which flushes its buffer;
            // otherwise the bytes could be incomplete.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                foreach (var p in e.EnumerateObject())
                    if (!reserved.Contains(p.Name) && !p.Name.StartsWith("//", StringComparison.Ordinal)) p.WriteTo(w);
                w.WriteEndObject();
            }
            using var doc = JsonDocument.Parse(ms.ToArray());
            // The clone stays usable after the document is disposed at the end of this method.
            return doc.RootElement.Clone();
        }

        /// <summary>
        /// Makes one live node from its definition, for the load check and for each walk. Failing
        /// constructors are logged even when quiet; quiet silences only the field faults.
        /// </summary>
        internal static DialogueNode Build(DialogueTree.NodeDef def, string where, bool quiet)
        {
            DialogueNode node;
            try { node = def.Create(); }
            catch (Exception ex) { Log.Error($"{where}: cannot make {def.Kind}: {ex.Message}"); return null; }
            if (node == null) return null;
            node.Id = def.Id;
            node.Actor = def.Actor;
            node.outputs = def.Outputs;
            SetMembers(node, def.Fields, where, quiet);
            if (def.Actions != null && node is ActionNode an)
            {
                // The asset's list replaces any actions the node's constructor put there.
                an.actions.Clear();
                for (int i = 0; i < def.Actions.Count; i++)
                {
                    var ad = def.Actions[i];
                    DialogueAction a;
                    try { a = ad.Create(); }
                    catch (Exception ex) { Log.Error($"{where}: cannot make {ad.Kind}: {ex.Message}"); continue; }
                    // An action that cannot be made is left out, and the rest keep their order.
                    if (a == null) continue;
                    a.AgentVariable = ad.Agent;
                    SetMembers(a, ad.Fields, $"{where} action {ad.Kind}", quiet);
                    an.actions.Add(a);
                }
            }
            return node;
        }

        /// <summary>
        /// Sets public fields, or properties with a public setter, by name without regard to case.
        /// A bad value leaves the member as the constructor set it: a wait node with an unreadable
        /// "seconds" keeps 1.
        /// </summary>
        static void SetMembers(object target, JsonElement fields, string where, bool quiet)
        {
            var type = target.GetType();
            foreach (var p in fields.EnumerateObject())
            {
                var member = (MemberInfo)type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase)
                    ?? type.GetProperty(p.Name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
                if (member is PropertyInfo pi && (pi.SetMethod == null || !pi.SetMethod.IsPublic)) member = null;
                // Members declared on the two base classes count as absent, so an asset cannot set
                // the state the runner manages.
                if (member == null || member.DeclaringType == typeof(DialogueNode) || member.DeclaringType == typeof(DialogueAction))
                {
                    if (!quiet) Log.Error($"{where}: {type.Name} has no field '{p.Name}'");
                    continue;
                }
                var memberType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
                try
                {
                    object value = ReadMember(p.Value, memberType);
                    if (member is FieldInfo f) f.SetValue(target, value);
                    else ((PropertyInfo)member).SetValue(target, value);
                }
                catch (Exception e) when (e is JsonException || e is NotSupportedException || e is InvalidOperationException || e is ArgumentException)
                {
                    if (!quiet) Log.Error($"{where}: field '{p.Name}': bad value: {e.Message}");
                }
            }
        }

        /// <summary>
        /// A DialogueValue member takes either {"var":"hasKey"}, which sets its Variable, or a
        /// literal such as true, which is read as the inner type into its Value. An object without
        /// a string "var" is treated as a literal.
        /// </summary>
        static object ReadMember(JsonElement e, Type type)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(DialogueValue<>))
            {
                var dv = Activator.CreateInstance(type)!;
                if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("var", out var v) && v.ValueKind == JsonValueKind.String)
                    type.GetField(nameof(DialogueValue<int>.Variable))!.SetValue(dv, v.GetString());
                else
                {
                    var inner = type.GetGenericArguments()[0];
                    type.GetField(nameof(DialogueValue<int>.Value))!.SetValue(dv, JsonSerializer.Deserialize(e.GetRawText(), inner, Resources.RecordOptions));
                }
                return dv;
            }
            return JsonSerializer.Deserialize(e.GetRawText(), type, Resources.RecordOptions);
        }

        /// <summary>
        /// Null both when the key is absent and when its value is not a string. The element must be
        /// an object, because TryGetProperty throws on other kinds; callers check that first.
        /// </summary>
        static string Str(JsonElement e, string key) =>
            e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
    }
}
