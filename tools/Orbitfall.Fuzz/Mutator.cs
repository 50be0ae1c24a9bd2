/*
 * Turns the text of a JSON asset into bytes meant to strain whatever reads it. Mutate parses the
 * text, passes the tree through MutateTree several times, writes it out and sometimes hands the
 * result to MutateText. MutateTree either picks an operation suited to the asset kind or takes a
 * random node, which MutateNode changes inside or swaps for a value from NewValueFor. The methods
 * share one random generator, so adding, removing or reordering a draw changes what an existing
 * seed produces. A JsonNode can have only one parent, so nodes are cloned or detached before they
 * are placed elsewhere.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orbitfall.Fuzz;

/// <summary>What kind of asset a file is; the mutations chosen depend on it.</summary>
public enum AssetKind
{
    /// <summary>A level file, a daily challenge or a bonus event (below "Levels").</summary>
    Level,
    /// <summary>The level requirement and reward table.</summary>
    Table,
    /// <summary>The platform catalogue (prices and speeds).</summary>
    Catalogue,
}

/// <summary>
/// Structure-aware mutations of the game's JSON assets. The file is read into a JSON tree, a few
/// operations change the tree (numbers to extremes, values to other types, commands duplicated,
/// deleted, reordered, wrapped in loops and event blocks, floods of spawns), and some cases then
/// damage the text itself (truncation, other encodings, a lone surrogate, stray bytes).
/// Every choice comes from the one <see cref="Random"/> given, so a case is repeatable from its seed.
/// </summary>
public sealed class Mutator(Random rng)
{
    // Replaced in the written text by a JSON escape that the writer refuses to produce itself.
    private const string LoneSurrogateMark = "\u0001LONE-SURROGATE\u0001";

    /// <summary>
    /// Values around the limits of common number types: 2147483648 is one past the largest int,
    /// 3e38 still fits a float while 3.5e38 and 1e39 do not. The literal 9007199254740993 cannot be
    /// held by a double and becomes 9007199254740992. All must be finite, because Number cannot
    /// write NaN or infinity.
    /// </summary>
    private static readonly double[] Extremes =
    [
        0, -1, 1, 0.5, -0.5, 2.5, 3.5, -2.5, 1e-45, 1e-300, 3e38, -3e38, 3.5e38, 1e308, -1e308,
        2147483647, -2147483648, 2147483648, -2147483649, 4294967296, 9007199254740993, 1e39, 100000, 1000000, -10, 255, 256, 0.001,
    ];

    /// <summary>
    /// These take the place of a number, so a reader meets a string where it expects a numeric
    /// token. Some parse as numbers under lenient rules ("5", " 5"), others only in a culture with
    /// a decimal comma ("1,5").
    /// </summary>
    private static readonly string[] NumberStrings = ["NaN", "Infinity", "-Infinity", "1e39", "5", " 5", "0x10", "-0", "1,5", "∞"];

    /// <summary>
    /// Used both as values and as member names. The list mixes path traversal, Windows device
    /// names, control and bidirectional characters, tags in different case, and strings that are
    /// themselves JSON.
    /// </summary>
    private static readonly string[] OddStrings =
    [
        "", " ", LoneSurrogateMark, "a" + LoneSurrogateMark + "b", "\0", "a\0b", "../x", "..\\..\\x", "/etc/passwd", "C:\\Windows\\win.ini", "night:sky",
        "CON", "nul", "space/../space", "\u202Emoon", "🪐", "Moon", "moon", "MOON", "Earth", "Jupiter", "Saturn", "Pluto", "MeteoriteBoss",
        "Star", "BlackHole", "Defencer", "Level 1", "Infinity", "true", "false", "null", "{\"BallTag\":\"Moon\"}", "{", "\t\n",
    ];

    /// <summary>
    /// Holds usable names beside near misses: other casing, a doubled letter, a trailing space, the
    /// empty name, and a word starting with the long s (ſ), which is a different character from s.
    /// </summary>
    private static readonly string[] CommandNamesPool =
    [
        "spawn", "spawnelem", "wait", "for", "endfor", "scoreevent", "timeevent", "loseevent", "end", "bgcolor", "spawnturn",
        "bonusturn", "supernova", "dropall", "SPAWN", "Wait", "EndFor", "END", "spawnn", "", "spawn ", "ſpawn",
    ];

    private static readonly string[] Tags = ["Moon", "Earth", "Jupiter", "Saturn"];

    /// <summary>
    /// The serializer's default depth limit is 64, and a subtree that has already been through Deep
    /// can go far beyond it. Without the higher limit, writing such a subtree to a string would
    /// throw.
    /// </summary>
    private static readonly JsonSerializerOptions DeepWriting = new() { MaxDepth = 10000 };

    /// <summary>The names of the operations applied so far, for the report ("number-extreme", "flood-spawn").</summary>
    public List<string> Applied { get; } = [];

    /// <summary>Mutates <paramref name="original"/> (the file's text) and gives the bytes to write.</summary>
    public byte[] Mutate(string original, AssetKind kind)
    {
        // Null stands both for text that does not parse and for a document that is the literal
        // null. Either way the first MutateTree pass turns it into an empty object, so damaged
        // input still gives a case.
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(original, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException)
        {
            root = null;
        }

        // The inner draw picks the upper bound: three times in four a case gets 1 to 3 operations,
        // otherwise 1 to 6.
        int operations = 1 + rng.Next(rng.Next(4) == 0 ? 6 : 3);
        for (int i = 0; i < operations; i++)
        {
            root = MutateTree(root, kind);
        }

        // The root can be null here when the last operation replaced it with null, so that literal
        // is written by hand. Indentation is random too, so readers meet both layouts.
        string text = root is null ? "null" : root.ToJsonString(new JsonSerializerOptions { WriteIndented = rng.Next(2) == 0, MaxDepth = 10000 });
        text = text.Replace(JsonEncodedText.Encode(LoneSurrogateMark).ToString(), "\\ud800", StringComparison.Ordinal);
        // One case in six also has its text damaged; the others are written as UTF-8 without a
        // byte order mark.
        return rng.Next(6) == 0 ? MutateText(text) : Encoding.UTF8.GetBytes(text);
    }

    /// <summary>
    /// Returns the root to use from now on, which may be a new node or null, so the caller must
    /// keep the result. A null root uses up the operation without a note or a draw.
    /// </summary>
    private JsonNode? MutateTree(JsonNode? root, AssetKind kind)
    {
        if (root is null)
        {
            return new JsonObject();
        }

        // A single roll is compared with rising thresholds. For a level with a command array, 0 to
        // 44 changes commands, 45 to 54 settings, 55 and 56 the root, and 57 to 99 any node.
        // Without that array, the settings branch takes 0 to 54.
        int roll = rng.Next(100);
        if (kind == AssetKind.Level && root is JsonObject level && level["Commands"] is JsonArray commands && roll < 45)
        {
            MutateCommands(commands);
            return root;
        }

        if (kind == AssetKind.Level && root is JsonObject settings && roll < 55)
        {
            MutateLevelSettings(settings);
            return root;
        }

        if (kind == AssetKind.Table && root is JsonObject table && roll < 30)
        {
            // An entry for a level that has no file, which only the table's reader meets.
            Note("table-entry-added");
            var entry = new JsonObject { ["require"] = Number(rng.Next(2) == 0 ? 5 : Extremes[rng.Next(Extremes.Length)]), ["reward"] = Number(rng.Next(2) == 0 ? 5 : Extremes[rng.Next(Extremes.Length)]) };
            // Two times in three the key lies between "Level 21" and "Level 120", otherwise it is
            // an odd string; an existing entry under that key is overwritten. One entry in four is
            // swapped for a value of another shape, which adds a second note.
            table[rng.Next(3) == 0 ? OddString() : "Level " + (21 + rng.Next(100)).ToString(CultureInfo.InvariantCulture)] = rng.Next(4) == 0 ? NewValueFor(entry) : entry;
            return root;
        }

        if (roll < (kind == AssetKind.Level ? 57 : 5))
        {
            Note("root-replaced");
            return rng.Next(5) switch
            {
                0 => null,
                1 => new JsonArray(),
                2 => JsonValue.Create(7),
                3 => JsonValue.Create("level"),
                _ => new JsonObject(),
            };
        }

        // Each non-null node has the same chance, so big subtrees draw most of the changes. The
        // list holds at least the root, so the draw below has something to pick.
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        JsonNode target = nodes[rng.Next(nodes.Count)];
        // The root has no parent through which it could be replaced, so it is changed through its
        // members. A root that is an array or a plain value stays as it is when drawn.
        if (target == root)
        {
            if (root is JsonObject obj)
            {
                MutateObjectMembers(obj);
            }

            return root;
        }

        MutateNode(target);
        return root;
    }

    /// <summary>
    /// Lists a node before its descendants, so index 0 is the node passed in; MutateCommands
    /// depends on that. JSON nulls are C# nulls in the tree and are left out, as they have no node
    /// to change.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        switch (node)
        {
            case JsonObject obj:
                foreach (var member in obj)
                {
                    if (member.Value is not null)
                    {
                        Collect(member.Value, into);
                    }
                }

                break;
            case JsonArray array:
                foreach (var item in array)
                {
                    if (item is not null)
                    {
                        Collect(item, into);
                    }
                }

                break;
        }
    }

    /// <summary>Replaces or changes one node of the tree in place.</summary>
    private void MutateNode(JsonNode node)
    {
        // Two times in three a container is changed inside; otherwise control falls out of the
        // switch and the whole container is replaced, as plain values are. Empty arrays must go
        // that way too, because ShuffleOrDuplicate needs an element to index.
        switch (node)
        {
            case JsonObject obj when rng.Next(3) > 0:
                MutateObjectMembers(obj);
                return;
            case JsonArray array when rng.Next(3) > 0 && array.Count > 0:
                Note("array-shuffle");
                ShuffleOrDuplicate(array);
                return;
        }

        Replace(node, NewValueFor(node));
    }

    /// <summary>
    /// Builds a replacement without attaching it; a null result means JSON null. The thresholds
    /// depend on the old kind: a number becomes an extreme on 0 to 59, a string on 60 to 79 and
    /// another type on 80 to 99. A string becomes an odd string below 50, deep nesting from 50 to
    /// 69 and another type above that.
    /// </summary>
    private JsonNode? NewValueFor(JsonNode node)
    {
        JsonValueKind kind = node.GetValueKind();
        int roll = rng.Next(100);
        if (kind == JsonValueKind.Number && roll < 60)
        {
            Note("number-extreme");
            return Number(Extremes[rng.Next(Extremes.Length)]);
        }

        if (kind == JsonValueKind.Number && roll < 80)
        {
            Note("number-as-string");
            return JsonValue.Create(NumberStrings[rng.Next(NumberStrings.Length)]);
        }

        if (kind == JsonValueKind.String && roll < 50)
        {
            Note("odd-string");
            return JsonValue.Create(OddString());
        }

        if (kind == JsonValueKind.Object && roll < 40)
        {
            // Embedded records may be written as a string holding their JSON.
            Note("object-as-string");
            string json = node.ToJsonString(DeepWriting);
            // One time in three the embedded JSON is cut at a random point, anywhere from empty to
            // complete, so the outer file stays valid while the inner record may not.
            return JsonValue.Create(rng.Next(3) == 0 ? json[..rng.Next(json.Length + 1)] : json);
        }

        if (roll < 70)
        {
            Note("deep-nesting");
            // The range 1 to 80 falls on both sides of the default depth limit of 64 in
            // System.Text.Json, while 2000 is far past it.
            return Deep(rng.Next(4) == 0 ? 2000 : 1 + rng.Next(80));
        }

        Note("type-swap");
        return rng.Next(7) switch
        {
            0 => null,
            1 => JsonValue.Create(true),
            2 => JsonValue.Create(false),
            3 => JsonValue.Create(OddString()),
            4 => new JsonArray(Number(1), JsonValue.Create("x")),
            5 => new JsonObject { ["x"] = Number(1), ["y"] = Number(2) },
            _ => Number(Extremes[rng.Next(Extremes.Length)]),
        };
    }

    /// <summary>
    /// Rolls 0 to 2 add, delete or rename a member, and 3 and 4 change a value. An empty object can
    /// only gain a member, since there is none to pick.
    /// </summary>
    private void MutateObjectMembers(JsonObject obj)
    {
        int roll = rng.Next(5);
        if (obj.Count == 0 || roll == 0)
        {
            Note("member-added");
            string name = obj.Count > 0 && rng.Next(2) == 0 ? CaseVariant(obj.ElementAt(rng.Next(obj.Count)).Key) : OddString();
            // A name that is already present is left alone, so the noted addition may change
            // nothing. This happens, for instance, when the lower-case variant of an already
            // lower-case name is drawn.
            if (!obj.ContainsKey(name))
            {
                obj[name] = rng.Next(2) == 0 ? Number(Extremes[rng.Next(Extremes.Length)]) : JsonValue.Create(OddString());
            }

            return;
        }

        var member = obj.ElementAt(rng.Next(obj.Count));
        switch (roll)
        {
            case 1:
                Note("member-deleted");
                obj.Remove(member.Key);
                break;
            case 2:
                Note("member-renamed");
                string renamed = CaseVariant(member.Key);
                JsonNode? value = member.Value;
                // The member is removed first because its value cannot be assigned while it still
                // has a parent. If the new name belongs to another member, that member stays and
                // this value is dropped; if the name did not change, the member only moves to the
                // end.
                obj.Remove(member.Key);
                if (!obj.ContainsKey(renamed))
                {
                    obj[renamed] = value;
                }

                break;
            default:
                // A null member has no node for MutateNode to replace through its parent, so it is
                // set directly by key.
                if (member.Value is null)
                {
                    obj[member.Key] = Number(1);
                }
                else
                {
                    MutateNode(member.Value);
                }

                break;
        }
    }

    private void MutateLevelSettings(JsonObject level)
    {
        switch (rng.Next(6))
        {
            case 0:
                Note("background-path");
                level["BackgroundName"] = OddString();
                break;
            case 1:
                Note("energy-extreme");
                level["Energy"] = Number(Extremes[rng.Next(Extremes.Length)]);
                break;
            case 2:
                Note("permission-flip");
                // SpawnPermission is chosen half the time, the other two a quarter each. One value
                // in three is the string "true" instead of a boolean.
                string flag = rng.Next(2) == 0 ? "SpawnPermission" : rng.Next(2) == 0 ? "BonusPermission" : "ContinueAfterFinish";
                level[flag] = rng.Next(3) == 0 ? JsonValue.Create("true") : JsonValue.Create(rng.Next(2) == 0);
                break;
            default:
                Note("win-condition");
                // A missing win condition, or one that is not an object, gives way to a new
                // object. An existing one keeps its other parts, so several operations can build
                // up contradictory conditions.
                var win = level["WinCondition"] as JsonObject ?? new JsonObject();
                level["WinCondition"] = win;
                string part = new[] { "Score", "Time", "AllCount", "BallCount" }[rng.Next(4)];
                win[part] = part == "BallCount"
                    ? new JsonObject { [rng.Next(3) == 0 ? OddString() : Tags[rng.Next(Tags.Length)]] = Number(Extremes[rng.Next(Extremes.Length)]) }
                    : Number(Extremes[rng.Next(Extremes.Length)]);
                break;
        }
    }

    /// <summary>
    /// A case whose guard fails falls to the default branch. An empty array therefore gains a
    /// command there, and an array of one command drawn for reordering has a value changed instead.
    /// </summary>
    private void MutateCommands(JsonArray commands)
    {
        int count = commands.Count;
        switch (rng.Next(14))
        {
            case 0 when count > 0:
                Note("command-deleted");
                commands.RemoveAt(rng.Next(count));
                break;
            case 1 when count > 0:
                Note("command-duplicated");
                int at = rng.Next(count);
                // The copy goes in directly before the command it was cloned from, so the two run
                // back to back.
                commands.Insert(at, commands[at]?.DeepClone());
                break;
            case 2 when count > 1:
                Note("commands-reordered");
                ShuffleOrDuplicate(commands);
                break;
            case 3:
                Note("command-inserted");
                commands.Insert(rng.Next(count + 1), RandomCommand());
                break;
            case 4:
                WrapInLoop(commands);
                break;
            case 5:
                NestEvents(commands);
                break;
            case 6:
                FloodSpawns(commands);
                break;
            case 7:
                FloodBlocks(commands);
                break;
            case 8 when count > 0:
                Note("command-renamed");
                if (commands[rng.Next(count)] is JsonObject renamed)
                {
                    renamed["Name"] = CommandNamesPool[rng.Next(CommandNamesPool.Length)];
                }

                break;
            case 9:
                Note("closers-removed");
                // Going backwards keeps the indices still to be visited valid after a removal.
                // Each closer is dropped with a chance of one half, which leaves some blocks open.
                for (int i = commands.Count - 1; i >= 0; i--)
                {
                    // The kind is checked first because an earlier operation may have made Name a
                    // number or an object, and GetValue<string> would throw on those.
                    string? name = (commands[i] as JsonObject)?["Name"]?.GetValueKind() == JsonValueKind.String ? commands[i]!["Name"]!.GetValue<string>() : null;
                    if (name is not null && (name.Equals("end", StringComparison.OrdinalIgnoreCase) || name.Equals("endfor", StringComparison.OrdinalIgnoreCase)) && rng.Next(2) == 0)
                    {
                        commands.RemoveAt(i);
                    }
                }

                break;
            case 10:
                Note("fixed-ids");
                // Adds one to four spawns whose ids come from three neighbouring values, such as
                // 2, 3 and 4 when first is 2, so repeated ids are likely.
                int first = 1 + rng.Next(3);
                for (int i = 0; i < 1 + rng.Next(4); i++)
                {
                    commands.Insert(rng.Next(commands.Count + 1), Spawn(new JsonObject { ["BallTag"] = Tags[rng.Next(Tags.Length)], ["Id"] = first + rng.Next(3) }));
                }

                break;
            default:
                if (count == 0)
                {
                    commands.Add(RandomCommand());
                    Note("command-inserted");
                    break;
                }

                // A value inside a command: its parameters are where most of the meaning lives.
                var nodes = new List<JsonNode>();
                if (commands[rng.Next(count)] is { } command)
                {
                    Collect(command, nodes);
                    // Index 0 is the command itself. Drawing it redirects the change to one of its
                    // descendants if it has any; otherwise a second draw covers the whole list, so
                    // the command can still be picked, only less often.
                    MutateNode(nodes[rng.Next(nodes.Count)] == command && nodes.Count > 1 ? nodes[1 + rng.Next(nodes.Count - 1)] : nodes[rng.Next(nodes.Count)]);
                }

                break;
        }
    }

    /// <summary>
    /// Takes the range from start up to but not including end out of the array and puts it back
    /// between "for" and "endfor". With five commands, start 1 and end 3, the commands at 1 and 2
    /// move to 2 and 3, with the loop's markers at 1 and 4.
    /// </summary>
    private void WrapInLoop(JsonArray commands)
    {
        Note("loop-wrap");
        int start = rng.Next(commands.Count + 1);
        int end = start + rng.Next(commands.Count - start + 1);
        double[] times = [0, 1, 2, 3, 50, 1000, 100000, 2147483647, -1, 2.5];
        double loopTime = times[rng.Next(times.Length)];
        var body = new List<JsonNode?>();
        for (int i = start; i < end; i++)
        {
            // The index stays at start because each removal shifts the next command down into that
            // place.
            body.Add(commands[start]?.DeepClone());
            commands.RemoveAt(start);
        }

        if (body.Count == 0 || rng.Next(3) == 0)
        {
            // A body that never waits: every repetition runs in one frame.
            body.Add(rng.Next(2) == 0 ? BgColor() : Spawn(new JsonObject { ["BallTag"] = Tags[rng.Next(Tags.Length)] }));
        }

        var wrapped = new List<JsonNode?> { Cmd("for", new JsonObject { ["LoopTime"] = Number(loopTime) }) };
        wrapped.AddRange(body);
        wrapped.Add(Cmd("endfor"));
        for (int i = 0; i < wrapped.Count; i++)
        {
            commands.Insert(start + i, wrapped[i]);
        }
    }

    private void NestEvents(JsonArray commands)
    {
        Note("nested-events");
        // One case in four opens 200 to 3199 blocks, the others 2 to 7. The nesting lies in the
        // order of a flat command list, not in the JSON, so it does not run into a parser's depth
        // limit.
        int depth = rng.Next(4) == 0 ? 200 + rng.Next(3000) : 2 + rng.Next(6);
        string[] kinds = ["scoreevent", "timeevent", "loseevent"];
        string kind = kinds[rng.Next(kinds.Length)];
        bool sameKind = rng.Next(2) == 0;
        var opened = new List<JsonNode?>();
        for (int i = 0; i < depth; i++)
        {
            string name = sameKind ? kind : kinds[rng.Next(kinds.Length)];
            opened.Add(Cmd(name, new JsonObject { ["Loop"] = rng.Next(2) == 0, ["Periodicity"] = 1 + rng.Next(3) }));
        }

        opened.Add(rng.Next(2) == 0 ? Cmd("wait", new JsonObject { ["Time"] = 0.5 }) : Spawn(new JsonObject { ["BallTag"] = Tags[rng.Next(Tags.Length)] }));
        // Two times in three every block is closed. Otherwise the number of closers is drawn from
        // 0 to depth, which may leave outer blocks open.
        int closers = rng.Next(3) == 0 ? rng.Next(depth + 1) : depth;
        for (int i = 0; i < closers; i++)
        {
            opened.Add(Cmd("end"));
        }

        int at = rng.Next(commands.Count + 1);
        for (int i = 0; i < opened.Count; i++)
        {
            commands.Insert(at + i, opened[i]);
        }
    }

    /// <summary>
    /// Inserts one ball up to 3000 times at a single place in the list. When a SpawnPoint is set,
    /// the balls all share the same coordinates.
    /// </summary>
    private void FloodSpawns(JsonArray commands)
    {
        Note("flood-spawn");
        int[] sizes = [20, 100, 300, 600, 1000, 3000];
        int n = sizes[rng.Next(sizes.Length)];
        var ball = new JsonObject { ["BallTag"] = Tags[rng.Next(Tags.Length)] };
        if (rng.Next(2) == 0)
        {
            ball["SpawnPoint"] = new JsonObject { ["x"] = 270, ["y"] = 600 };
        }

        if (rng.Next(3) == 0)
        {
            ball["Gravity"] = 0;
        }

        int at = rng.Next(commands.Count + 1);
        for (int i = 0; i < n; i++)
        {
            // Spawn attaches the ball to a new command, so each pass needs its own clone; a second
            // use of the same object would throw. The fixed index does no harm because the
            // commands are identical.
            commands.Insert(at, Spawn((JsonObject)ball.DeepClone()));
        }
    }

    private void FloodBlocks(JsonArray commands)
    {
        Note("flood-blocks");
        int[] sizes = [1000, 10000, 50000];
        int n = sizes[rng.Next(sizes.Length)];
        // Closed blocks follow one another as pairs, up to 100000 commands in all. Open ones put
        // every opener in a row with nothing to end it.
        bool closed = rng.Next(2) == 0;
        string name = rng.Next(2) == 0 ? "for" : "scoreevent";
        var parameters = name == "for" ? new JsonObject { ["LoopTime"] = 2 } : new JsonObject { ["Loop"] = false, ["Periodicity"] = 3 };
        for (int i = 0; i < n; i++)
        {
            var p = (JsonObject)parameters.DeepClone();
            if (name == "scoreevent" && closed)
            {
                // Gives each closed score event its own period (1, 2, 3 and so on), whereas the
                // unclosed ones all keep 3.
                p["Periodicity"] = i + 1;
            }

            commands.Add(Cmd(name, p));
            if (closed)
            {
                commands.Add(Cmd(name == "for" ? "endfor" : "end"));
            }
        }
    }

    /// <summary>
    /// Makes one command, mostly with plausible parameters and now and then an extreme. The last
    /// case takes any name from the pool without parameters, so a command that normally has them
    /// may arrive bare.
    /// </summary>
    private JsonObject RandomCommand()
    {
        // The coordinates reach past zero on the low side: y runs from -100 to 1099, and x from
        // -100 to 639 or, half the time, is an extreme.
        JsonObject Point() => new() { ["x"] = Number(rng.Next(2) == 0 ? rng.Next(-100, 640) : Extremes[rng.Next(Extremes.Length)]), ["y"] = Number(rng.Next(-100, 1100)) };
        switch (rng.Next(12))
        {
            case 0:
            {
                var ball = new JsonObject { ["BallTag"] = rng.Next(5) == 0 ? OddString() : Tags[rng.Next(Tags.Length)] };
                if (rng.Next(2) == 0) ball["SpawnPoint"] = Point();
                if (rng.Next(2) == 0) ball["ForceVec"] = Point();
                if (rng.Next(3) == 0) ball["Gravity"] = Number(Extremes[rng.Next(Extremes.Length)]);
                if (rng.Next(3) == 0) ball["SleepMode"] = rng.Next(-1, 4);
                if (rng.Next(4) == 0) ball["Id"] = rng.Next(0, 4);
                if (rng.Next(4) == 0) ball["RandVec"] = true;
                if (rng.Next(4) == 0) ball["BorderFree"] = true;
                return Spawn(ball);
            }
            case 1:
            {
                string elem = new[] { "Star", "BlackHole", "Defencer", "Comet" }[rng.Next(4)];
                var record = new JsonObject { ["SpawnPoint"] = Point() };
                if (elem != "Defencer" && rng.Next(2) == 0)
                {
                    record["Info"] = new JsonObject
                    {
                        ["Lifetime"] = Number(rng.Next(2) == 0 ? 3 : Extremes[rng.Next(Extremes.Length)]),
                        ["Force"] = Number(Extremes[rng.Next(Extremes.Length)]),
                        ["PulseForce"] = Number(Extremes[rng.Next(Extremes.Length)]),
                        ["MaxDistance"] = Number(Extremes[rng.Next(Extremes.Length)]),
                    };
                }

                // The record's key is the element name followed by "Spawn", for example
                // "StarSpawn". Info is only ever added for elements other than "Defencer".
                return Cmd("spawnelem", new JsonObject { ["ElemName"] = elem, [elem == "BlackHole" ? "BlackHoleSpawn" : elem + "Spawn"] = record });
            }
            case 2: return Cmd("wait", new JsonObject { ["Time"] = Number(new double[] { 0, 0.01, 1, 5, -1, 1e9, 3e38 }[rng.Next(7)]) });
            case 3: return Cmd("for", new JsonObject { ["LoopTime"] = Number(new double[] { 0, 2, 10, 1e6, 2147483647 }[rng.Next(5)]) });
            case 4: return Cmd("endfor");
            case 5: return Cmd(new[] { "scoreevent", "timeevent", "loseevent" }[rng.Next(3)], new JsonObject { ["Loop"] = rng.Next(2) == 0, ["Periodicity"] = rng.Next(-1, 6) });
            case 6: return Cmd("end");
            case 7: return BgColor();
            case 8: return Cmd(rng.Next(2) == 0 ? "spawnturn" : "bonusturn", new JsonObject { ["Permission"] = rng.Next(2) == 0 });
            case 9: return Cmd("supernova");
            case 10: return Cmd("dropall");
            default: return Cmd(CommandNamesPool[rng.Next(CommandNamesPool.Length)]);
        }
    }

    /// <summary>
    /// Only R can leave the range 0 to 255; G and B stay inside it, so a failure points to one
    /// channel.
    /// </summary>
    private JsonObject BgColor() => Cmd("bgcolor", new JsonObject
    {
        ["R"] = Number(rng.Next(2) == 0 ? rng.Next(256) : Extremes[rng.Next(Extremes.Length)]),
        ["G"] = Number(rng.Next(256)),
        ["B"] = Number(rng.Next(256)),
    });

    /// <summary>
    /// Takes over the ball, which must not have a parent yet. The tag is cloned for BallName
    /// because the original already belongs to the ball; a ball without a tag gives a null name.
    /// </summary>
    private static JsonObject Spawn(JsonObject ball) =>
        Cmd("spawn", new JsonObject { ["BallInfo"] = ball, ["BallName"] = ball["BallTag"]?.DeepClone() });

    private static JsonObject Cmd(string name, JsonObject? parameters = null)
    {
        var command = new JsonObject { ["Name"] = name };
        if (parameters is not null)
        {
            command["Parameters"] = parameters;
        }

        return command;
    }

    /// <summary>
    /// Needs at least one element. For [A, B, C] with i = 0 and j = 2, one time in three A is
    /// copied in to give [A, B, A, C], otherwise the two are swapped to give [C, B, A]. When i
    /// equals j, the swap changes nothing.
    /// </summary>
    private void ShuffleOrDuplicate(JsonArray array)
    {
        int i = rng.Next(array.Count);
        int j = rng.Next(array.Count);
        if (rng.Next(3) == 0)
        {
            array.Insert(j, array[i]?.DeepClone());
            return;
        }

        JsonNode? a = array[i]?.DeepClone();
        JsonNode? b = array[j]?.DeepClone();
        array[i] = b;
        array[j] = a;
    }

    /// <summary>
    /// Wraps the number 1 from the inside out, alternating arrays and objects: depth 3 gives
    /// [{"x":[1]}]. The loop avoids recursion however deep the result is.
    /// </summary>
    private static JsonNode Deep(int depth)
    {
        JsonNode node = JsonValue.Create(1);
        for (int i = 0; i < depth; i++)
        {
            node = i % 2 == 0 ? new JsonArray(node) : new JsonObject { ["x"] = node };
        }

        return node;
    }

    private string OddString()
    {
        int roll = rng.Next(20);
        if (roll == 0)
        {
            // One string in twenty is a run of up to 200000 characters, to try length limits and
            // buffers.
            return new string('x', 1 + rng.Next(200000));
        }

        return OddStrings[rng.Next(OddStrings.Length)];
    }

    /// <summary>
    /// May return the name unchanged when it already has the chosen casing, so callers check for an
    /// existing member before they add one.
    /// </summary>
    private string CaseVariant(string name)
    {
        return rng.Next(3) switch
        {
            0 => name.ToLowerInvariant(),
            1 => name.ToUpperInvariant(),
            _ => name + "s",
        };
    }

    private static JsonNode Number(double value)
    {
        // Whole numbers below 1e15 are exact as long and are written as plain digits, so 5 does
        // not become 5.0 or 5E0. Others go through round-trip text in the invariant culture, such
        // as 1E+308, because a comma as decimal separator would not parse.
        if (value == Math.Floor(value) && Math.Abs(value) < 1e15)
        {
            return JsonValue.Create((long)value);
        }

        return JsonNode.Parse(value.ToString("R", CultureInfo.InvariantCulture))!;
    }

    /// <summary>
    /// Puts the replacement at the same key or index, so neighbours keep their places. A node
    /// without a parent is left alone.
    /// </summary>
    private static void Replace(JsonNode node, JsonNode? replacement)
    {
        switch (node.Parent)
        {
            case JsonObject parent:
                parent[node.GetPropertyName()] = replacement;
                break;
            case JsonArray parent:
                parent[node.GetElementIndex()] = replacement;
                break;
        }
    }

    /// <summary>Damages the written text: truncation, another encoding, stray bytes, comments.</summary>
    private byte[] MutateText(string text)
    {
        // The writer escapes characters outside ASCII by default, so there is one byte per
        // character here and a cut can land inside an escape sequence but not inside a character.
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        switch (rng.Next(9))
        {
            case 0:
                Note("truncated");
                return utf8[..rng.Next(utf8.Length + 1)];
            case 1:
                Note("utf16le-bom");
                // GetBytes does not emit a byte order mark, so the preamble is put in front
                // explicitly, here and for the other encodings.
                return [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)];
            case 2:
                Note("utf16be-bom");
                return [.. Encoding.BigEndianUnicode.GetPreamble(), .. Encoding.BigEndianUnicode.GetBytes(text)];
            case 3:
                Note("utf8-bom");
                return [.. Encoding.UTF8.GetPreamble(), .. utf8];
            case 4:
                Note("utf32-bom");
                return [.. Encoding.UTF32.GetPreamble(), .. Encoding.UTF32.GetBytes(text)];
            case 5:
            {
                Note("invalid-utf8");
                var bytes = utf8.ToList();
                // 0xFF never occurs in UTF-8, and 0xC3 opens a two-byte sequence that the ASCII
                // text around it cannot complete, so both make the file invalid.
                bytes.Insert(rng.Next(bytes.Count + 1), (byte)(rng.Next(2) == 0 ? 0xFF : 0xC3));
                return [.. bytes];
            }
            case 6:
                Note("comments-and-commas");
                // {"a":{}} becomes {"a":{ }, } after the comment line: each closing brace gets a
                // comma before it, and the second replacement takes it away again from empty
                // objects, where it would not be a trailing comma. Braces inside strings are
                // changed as well.
                string commented = "// level\n" + text.Replace("}", ", }", StringComparison.Ordinal).Replace("{,", "{", StringComparison.Ordinal);
                return Encoding.UTF8.GetBytes(commented.Replace("{ ,", "{", StringComparison.Ordinal));
            case 7:
                Note("duplicate-member");
                int brace = text.IndexOf('{', StringComparison.Ordinal);
                // Goes in after the first opening brace, ahead of the existing members:
                // {"Commands":[1]} gets an empty "Commands" before its own, so the reader has to
                // choose between them. Text without a brace is returned unchanged.
                return brace < 0 ? utf8 : Encoding.UTF8.GetBytes(text[..(brace + 1)] + "\"BackgroundName\":\"space\",\"Commands\":[]," + text[(brace + 1)..]);
            default:
                Note("trailing-garbage");
                return Encoding.UTF8.GetBytes(text + (rng.Next(2) == 0 ? "\n}" : "\0\0garbage"));
        }
    }

    /// <summary>
    /// Callers note an operation before or without checking that it changed something, and one
    /// operation can add several names. The list is never cleared, so calling Mutate again on the
    /// same instance adds to the earlier names.
    /// </summary>
    private void Note(string operation) => Applied.Add(operation);
}
