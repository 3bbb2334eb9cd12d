/*
 * Feeds randomly mutated sample files to the plan loaders, and in the second class to the export
 * controller, and fails on any outcome other than success, a coded error or a known plain message.
 * Mutator changes the text, a host serves it with the rest of the sample, and the outcome is
 * reduced to a fault string or null. On a fault, Shrinker cuts the input down while the same
 * string comes back. Random generators are seeded, so a reported seed and input number lead back
 * to the same text as long as the order of random draws is unchanged.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvo.Bridge;
using Tarvo.Engine;
using Tarvo.Foundations;
using Tarvo.Hosts;
using Tarvo.Plans;
using Xunit.Abstractions;

namespace Tarvo.Tests.Plans;

/// <summary>
/// Seeded fuzz of the bundled movie plan, its main template and the bundled effect plan: every mutated
/// input must load to documents that build their runtime trees, or end in a coded error (or one of the
/// plain refusals the plan loaders always had). Any other exception fails the test with a shrunk input.
/// TARVO_FUZZ_SEEDS=n runs n seeds (default 1); TARVO_FUZZ_SEED=s starts at seed s.
/// </summary>
public class HostileInputFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Counted per target and per seed: with three targets, one seed makes 9000 inputs.
    /// </summary>
    private const int InputsPerTarget = 3000;

    // The loaders' plain refusals: reported to the host as code 0 with these texts.
    internal static readonly string[] PlainRefusals =
    [
        "不是有效的MoviePlan", "无效的movieplan options = null || fps = 0", "无效的movieplan moviePlanTag = null",
        "不是有效的EffectPlans", "clip 中的 guid 重复", "DealResources Error", "Image|x Error", "Resource|x Error",
        "GlobalRes|x|x Error", "资源尺寸错误", "资源mask不存在", "资源mask无效", "服务器下发的资源尺寸和本地资源尺寸比例不匹配",
        "cutPolicy jsonClass异常",
    ];

    private static readonly string MovieFolder = Path.Combine(TestFiles.RepoRoot, "samples", "movie");
    private static readonly string EffectFolder = Path.Combine(TestFiles.RepoRoot, "samples", "effectplan");
    private const string MainTemplate = "templates/main.json";

    [Fact]
    public void MutatedSamplesLoadOrEndInACodedError()
    {
        // An unset or unreadable variable gives the default, so a plain run uses the same single
        // seed each time.
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("TARVO_FUZZ_SEEDS"), out var n) ? n : 1;
        var first = int.TryParse(Environment.GetEnvironmentVariable("TARVO_FUZZ_SEED"), out var s) ? s : 20240611;
        var movie = new Target("movie plan", MovieFolder, "plan.json", RunMovie);
        var template = new Target("main template", MovieFolder, MainTemplate, RunMovie);
        var effect = new Target("effect plan", EffectFolder, "effectplans.json", RunEffect);

        using var log = Runtime.Log.Capture();
        Runtime.Log.Enabled = false;
        var watch = Stopwatch.StartNew();
        var inputs = 0;
        var tally = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var target in new[] { movie, template, effect })
        {
            // One host serves all inputs of a target, which is why its Run has to clear records
            // and put the template back each time.
            using var host = new FuzzHost(target.Folder);
            using var installed = NativeHost.Install(host);
                // The samples as bundled load: the fuzz starts from documents, not from refusals.
            var bundled = host.Run(target, target.Original);
            Assert.True(bundled is null, target.Name + " as bundled: " + bundled);
            for (var seed = first; seed < first + seeds; seed++)
            {
                // The name's length separates the targets' sequences: 10, 13 and 11 characters for
                // the three names. Renaming a target therefore changes its inputs. All inputs of a
                // seed are drawn from this one generator, so input 50 can only be reproduced by
                // generating those before it.
                var random = new Random(seed * 31 + target.Name.Length);
                for (var i = 0; i < InputsPerTarget; i++)
                {
                    var text = Mutator.Mutate(target.Original, random);
                    inputs++;
                    var outcome = host.Run(target, text);
                    // Plain covers the known refusals and also a fault, which is counted just
                    // before it fails the test.
                    var label = outcome switch { null => "document", OrvaleException o => o.ErrorCode.ToString(), _ => "plain" };
                    tally[target.Name + " " + label] = tally.GetValueOrDefault(target.Name + " " + label) + 1;
                    // Debug output for JSON errors; the message is cut at the position, so equal
                    // errors read the same wherever they occurred.
                    if (Environment.GetEnvironmentVariable("TARVO_FUZZ_DEBUG") == "1" && outcome is OrvaleException { ErrorCode: ExceptionCode.LoadJsonError } lj)
                        output.WriteLine(target.Name + ": " + System.Text.RegularExpressions.Regex.Replace(lj.Message, "LineNumber.*", ""));
                    var fault = Fault(outcome);
                    if (fault is null) continue;
                    // The candidate must give the identical string, including type, method and
                    // message. Accepting any fault would let the shrinking drift to a different
                    // error than the one found.
                    var small = Shrinker.Shrink(text, t => Fault(host.Run(target, t)) == fault);
                    Assert.Fail($"{target.Name} (seed {seed}, input {i}): {fault}\nminimal input:\n{small}");
                }
            }
        }
        // Reached only when no input failed, since Assert.Fail leaves the loops by throwing.
        output.WriteLine($"{inputs} inputs in {watch.Elapsed.TotalSeconds:F1} s: " + string.Join(", ", tally.Select(t => t.Key + " " + t.Value)));
    }

    /// <summary>Null for an accepted outcome; otherwise the exception's type and the method that threw it.</summary>
    internal static string? Fault(Exception? e)
    {
        if (e is null or OrvaleException) return null;
        // The type is compared exactly, so a subclass such as ObjectDisposedException still counts
        // as a fault. The text is compared by its beginning, which lets a refusal carry details
        // after it; rewording one in a loader means changing PlainRefusals as well.
        if (e.GetType() == typeof(InvalidOperationException) && PlainRefusals.Any(p => e.Message.StartsWith(p, StringComparison.Ordinal)))
            return null;
        // The innermost frame in a Tarvo namespace is named, so an index error raised inside a
        // list is put down to the Tarvo method that called the list.
        var frame = new StackTrace(e, false).GetFrames().FirstOrDefault(f => f.GetMethod()?.DeclaringType?.Namespace?.StartsWith("Tarvo") == true);
        return e.GetType().Name + " in " + frame?.GetMethod()?.DeclaringType?.Name + "." + frame?.GetMethod()?.Name + ": " + e.Message;
    }

    /// <summary>
    /// One file to mutate, together with the folder it lives in and the way to load it.
    /// </summary>
    private sealed record Target(string Name, string Folder, string File, Action<FuzzHost, string> Run)
    {
        /// <summary>
        /// Read once when the target is created; every mutation starts from this text, not from the
        /// previous mutation.
        /// </summary>
        public string Original { get; } = System.IO.File.ReadAllText(Path.Combine(Folder, File));
    }

    /// <summary>
    /// Receives the plan's text even when the main template is the target; the mutated template
    /// then reaches the loader through the host. The helper is assigned before loading because the
    /// manager gets it through the callback.
    /// </summary>
    private static void RunMovie(FuzzHost host, string planText)
    {
        var helper = new PlatformHelper_iOS(PlatformComponentType.MoivePlan, null);
        var super = new SuperMoviePlanManager { OnGetPlatformHelper = () => helper };
        super.AutoLoadJson(planText);
        super.CheckShaderAssets();
        Play(super.GetRenderPipelineEntities(), "moviePlan");
    }

    /// <summary>
    /// The documents are null only on a manager that has not loaded, and here the load either
    /// finished or threw.
    /// </summary>
    private static void RunEffect(FuzzHost host, string plansText)
    {
        var helper = new PlatformHelper_iOS(PlatformComponentType.PreviewRender, null);
        var manager = new EffectPlansMgr { OnGetPlatformHelper = () => helper };
        manager.LoadEffectPlans(plansText);
        Play(manager.GetRenderPipelineEntities()!, "effectPlan");
    }

    /// <summary>What a controller does with loaded documents before the first frame, short of drawing.</summary>
    private static void Play(List<RenderPipelineEntity> documents, string planType)
    {
        foreach (var document in documents)
        {
            var pipeline = new RenderPipeline(document, planType);
            // The results are thrown away: comparing, cloning and the index arithmetic run only to
            // see whether the loaded values make them throw.
            _ = document.Equals(document.Clone());
            _ = pipeline.AITimeToIndex(document.start) + pipeline.AITimeToIndex(document.end) + document.frameCount;
        }
    }

    /// <summary>Serves the sample folder from memory; the fuzzed file is swapped in for each run.</summary>
    private sealed class FuzzHost : ScriptedHost
    {
        // The pictures and clips of the folder, sized once.
        private readonly Dictionary<string, ((int W, int H) Size, float Duration)> _images = new(StringComparer.Ordinal);
        /// <summary>
        /// The folder's unmodified plan, used when the main template is the mutated file. A folder
        /// without a plan.json gets an empty text, which its runs do not read.
        /// </summary>
        private readonly string _plan;

        public FuzzHost(string folder)
        {
            _plan = Path.Combine(folder, "plan.json") is var plan && System.IO.File.Exists(plan) ? System.IO.File.ReadAllText(plan) : "";
            foreach (var path in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                // Forward slashes on every platform, so that the keys match the uris written in
                // the JSON files.
                var uri = Path.GetRelativePath(folder, path).Replace('\\', '/');
                // JSON is served as text, pictures are measured from their header with a duration
                // of zero, and anything else is probed as a video. A file the probe does not
                // accept is left out.
                if (path.EndsWith(".json", StringComparison.Ordinal)) AddResourceText(uri, null, System.IO.File.ReadAllText(path));
                else if (path.EndsWith(".png", StringComparison.Ordinal)) _images[uri] = (PngSize(path), 0f);
                else if (VideoClip.Probe(path, new VideoToolOptions(), out _) is { } clip) _images[uri] = ((clip.Width, clip.Height), clip.Duration);
            }
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so that the caller can classify, count and
        /// compare outcomes.
        /// </summary>
        public Exception? Run(Target target, string text)
        {
            ClearRecords();
            var template = target.File == MainTemplate;
            // A mutated template replaces the served file and the original plan is run; a mutated
            // plan is passed in directly and no served file changes.
            if (template) AddResourceText(MainTemplate, null, text);
            try
            {
                target.Run(this, template ? _plan : text);
                return null;
            }
            catch (Exception e)
            {
                return e;
            }
            finally
            {
                // Runs after failures too. Without it the last mutated template would remain in
                // the host after this call.
                if (template) AddResourceText(MainTemplate, null, target.Original);
            }
        }

        protected override object? DefaultAnswer(object request)
        {
            // Only files found in the folder get real dimensions; a uri altered by a mutation
            // falls through to the base answer. The with expression fills in a copy and leaves the
            // request itself as it was.
            if (request is PlatformBasicTextureSizeEntity r && r.url is { } url && _images.TryGetValue(url, out var media))
                return r with { width = media.Size.W, height = media.Size.H, totalTime = media.Duration, isReady = 1 };
            return base.DefaultAnswer(request);
        }

        private static (int, int) PngSize(string path)
        {
            // A PNG starts with an 8 byte signature, then the length and type of the IHDR chunk at
            // 4 bytes each, so the width is at offset 16 and the height at 20, both big-endian.
            // These 24 bytes are all that is needed, and a shorter file makes ReadExactly throw.
            var header = new byte[24];
            using (var file = System.IO.File.OpenRead(path)) file.ReadExactly(header);
            return (System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16)),
                System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20)));
        }
    }

    /// <summary>One to three mutations of a JSON text.</summary>
    internal static class Mutator
    {
        /// <summary>
        /// Written as JSON text so that values outside a type's range survive: 2147483648 is one
        /// above the largest int, 1e39 exceeds a float but fits a double, and 4.5 is no whole
        /// number.
        /// </summary>
        private static readonly string[] Numbers =
        [
            "0", "-1", "1e39", "-1e39", "3000000", "2147483648", "-2147483649", "99999999999", "1e300", "4.5", "1e-40", "-0.0001",
        ];

        /// <summary>
        /// JSON has no literal for these, so they are quoted strings that a reader may accept as
        /// numbers.
        /// </summary>
        private static readonly string[] NonFinite = ["\"NaN\"", "\"Infinity\"", "\"-Infinity\"", "\"1e39\""];

        public static string Mutate(string text, Random random)
        {
            var count = 1 + random.Next(3);
            for (var i = 0; i < count; i++)
            {
                // Of 20 kinds, one cuts the text off at a random point, two repeat a key and
                // seventeen change the node tree. The mutations stack: after a cut the text is
                // usually no longer JSON, and a later node mutation then returns it unchanged. A
                // text cut to length zero is still handled, because Next(0) gives 0.
                var kind = random.Next(20);
                text = kind switch
                {
                    0 => text[..random.Next(text.Length)],
                    1 or 2 => DuplicateKey(text, random),
                    _ => NodeMutation(text, random),
                };
            }
            return text;
        }

        // A text with a key written twice is no node tree; it is left as it is.
        private static string NodeMutation(string text, Random random)
        {
            // The node tree looks at duplicate keys only when an object is first accessed, so the
            // catch has to surround the whole mutation and not just the parsing.
            try { return TryNodeMutation(text, random); }
            catch (ArgumentException) { return text; }
        }

        private static string TryNodeMutation(string text, Random random)
        {
            JsonNode? root;
            // The parser's default depth limit is 64, so a text that Nest has made deeper ends in
            // the catch below and is passed on as it is. Comments and trailing commas are read
            // here but are gone from the rewritten text.
            try { root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
            catch (JsonException) { return text; }
            if (root is null) return text;
            var slots = new List<(JsonNode Parent, object Key)>();
            Collect(root, slots);
            // A root that is a single value, or an empty object or array, has no slot to change.
            if (slots.Count == 0) return text;
            var (parent, key) = slots[random.Next(slots.Count)];
            var current = Get(parent, key);
            // One roll from 0 to 9 is shared by all arms below, so their order matters: an arm
            // sees only the rolls that earlier ones let through.
            var roll = random.Next(10);
            // Numbers and booleans use rolls 0 to 2 for a new number or, one time in four, another
            // kind. For other nodes these rolls mean null, another kind and deep nesting. From 3
            // on, lists gain a null up to 6 and repeated items after that, and objects lose a
            // member up to 6. Numbers turn into quoted non-finite values up to 5 and strings into
            // very long ones, both into other numbers after that. What is left, such as an empty
            // list at roll 8, becomes null.
            JsonNode? replacement = current switch
            {
                // A null or another kind where a number belongs is only a reader's error; kept rare.
                JsonValue v when v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False && roll < 3
                    => random.Next(4) == 0 ? Swap(current, random) : JsonNode.Parse(Numbers[random.Next(Numbers.Length)]),
                _ when roll == 0 => null,
                _ when roll == 1 => Swap(current, random),
                _ when roll == 2 => Nest(current?.DeepClone(), random.Next(2, 80), random),
                JsonArray list when roll < 7 => InsertNull(list, random),
                JsonArray list when list.Count > 0 => Repeat(list, random),
                JsonObject o when o.Count > 0 && roll < 7 => Drop(o, random),
                JsonValue v when v.GetValueKind() == JsonValueKind.Number => roll < 6
                    ? JsonNode.Parse(NonFinite[random.Next(NonFinite.Length)])
                    : JsonNode.Parse(Numbers[random.Next(Numbers.Length)]),
                JsonValue v when v.GetValueKind() == JsonValueKind.String => roll < 6
                    ? JsonValue.Create(new string(random.Next(2) == 0 ? '9' : 'x', random.Next(1, 100_000)))
                    : JsonValue.Create(Numbers[random.Next(Numbers.Length)]),
                _ => null,
            };
            // Compared by reference, because null is a real replacement that must be written,
            // while Kept only says that the tree was already changed in place.
            if (!ReferenceEquals(replacement, Kept)) Set(parent, key, replacement);
            return root.ToJsonString();
        }

        /// <summary>Every member and element of the tree, as (parent, name or index), in document order.</summary>
        internal static void Collect(JsonNode node, List<(JsonNode, object)> slots)
        {
            switch (node)
            {
                case JsonObject o:
                    // The members are copied to a list first, so the walk does not depend on the
                    // live enumerator. Null values get a slot as well but are not entered. A
                    // parent's slot comes before those of its descendants, and Shrinker relies on
                    // this order.
                    foreach (var (k, v) in o.ToList())
                    {
                        slots.Add((o, k));
                        if (v is not null) Collect(v, slots);
                    }
                    break;
                case JsonArray a:
                    for (var i = 0; i < a.Count; i++)
                    {
                        slots.Add((a, i));
                        if (a[i] is { } v) Collect(v, slots);
                    }
                    break;
            }
        }

        /// <summary>
        /// The key's type follows the parent's: a string for an object, a boxed int for an array.
        /// Mixing them fails in the cast.
        /// </summary>
        private static JsonNode? Get(JsonNode parent, object key) => parent is JsonObject o ? o[(string)key] : parent.AsArray()[(int)key];

        private static void Set(JsonNode parent, object key, JsonNode? value)
        {
            if (parent is JsonObject o) o[(string)key] = value;
            else parent.AsArray()[(int)key] = value;
        }

        /// <summary>
        /// Returns a value of a different JSON kind than the one given. Booleans and null both end
        /// in the last arm and become a string.
        /// </summary>
        private static JsonNode? Swap(JsonNode? node, Random random) => node switch
        {
            JsonObject => new JsonArray(),
            JsonArray => new JsonObject(),
            JsonValue v when v.GetValueKind() == JsonValueKind.String => random.Next(2) == 0 ? JsonValue.Create(7) : new JsonObject(),
            JsonValue v when v.GetValueKind() == JsonValueKind.Number => random.Next(2) == 0 ? JsonValue.Create("abc") : JsonValue.Create(true),
            _ => JsonValue.Create("1"),
        };

        /// <summary>
        /// Wraps the node from the inside out. An object step adds two levels, the object and its
        /// array, so the largest depth of 79 can give up to 158 levels. The caller passes a clone,
        /// since a node that already has a parent cannot be placed under another.
        /// </summary>
        private static JsonNode? Nest(JsonNode? node, int depth, Random random)
        {
            for (var i = 0; i < depth; i++)
                node = random.Next(2) == 0 ? new JsonArray(node) : new JsonObject { ["trackEntities"] = new JsonArray(node) };
            return node;
        }

        // Returned by the mutations that change a list in place.
        private static readonly JsonObject Kept = new();

        private static JsonNode InsertNull(JsonArray array, Random random)
        {
            // The upper bound is one past the count, so the null can also go at the end, and an
            // empty list works too.
            array.Insert(random.Next(array.Count + 1), null);
            return Kept;
        }

        private static JsonNode Drop(JsonObject o, Random random)
        {
            // Needs at least one member, which the caller's pattern checks before choosing this
            // mutation.
            o.Remove(o.ElementAt(random.Next(o.Count)).Key);
            return Kept;
        }

        private static JsonNode Repeat(JsonArray list, Random random)
        {
            // Adds 2 to 59 copies of one element at the end. Each has to be a clone of its own,
            // because a node can have just one parent.
            var copies = random.Next(2, 60);
            var item = list[random.Next(list.Count)];
            for (var i = 0; i < copies; i++) list.Add(item?.DeepClone());
            return Kept;
        }

        /// <summary>Writes a key of the text a second time, with another value, at the start of some object.</summary>
        private static string DuplicateKey(string text, Random random)
        {
            // Done on the text, since a node tree cannot hold the same key twice. The key comes
            // from anywhere in the text and the object is picked separately, so the result is
            // either a repeated key or a new member in an object that lacked it.
            var keys = System.Text.RegularExpressions.Regex.Matches(text, "\"([A-Za-z_]+)\"\\s*:").Select(m => m.Groups[1].Value).Distinct().ToArray();
            var braces = Enumerable.Range(0, text.Length).Where(i => text[i] == '{').ToArray();
            if (keys.Length == 0 || braces.Length == 0) return text;
            var at = braces[random.Next(braces.Length)] + 1;
            var value = random.Next(3) switch { 0 => "null", 1 => NonFinite[random.Next(NonFinite.Length)], _ => Numbers[random.Next(Numbers.Length)] };
            // Inserted directly after the brace, before the existing members, so a reader that
            // keeps the last of two equal keys still ends up with the old value.
            return text[..at] + "\"" + keys[random.Next(keys.Length)] + "\":" + value + "," + text[at..];
        }
    }

    /// <summary>Shrinks a failing input while it keeps failing the same way: JSON members first, then characters.</summary>
    internal static class Shrinker
    {
        /// <summary>
        /// Expects that fails is true for the given text, and returns a text for which it is still
        /// true, apart from formatting when the input is JSON.
        /// </summary>
        public static string Shrink(string text, Func<string, bool> fails)
        {
            JsonNode? root = null;
            try { root = JsonNode.Parse(text); _ = root?.ToJsonString(); } catch (Exception e) when (e is JsonException or ArgumentException) { root = null; }
            if (root is not null)
            {
                var changed = true;
                // Each pass looks for one removal that keeps the fault, then starts again from the
                // smaller tree, because the collected slots belong to the old one. The loop ends
                // when no single removal keeps the fault.
                while (changed)
                {
                    changed = false;
                    var slots = new List<(JsonNode Parent, object Key)>();
                    Mutator.Collect(root, slots);
                    // Walking backwards reaches the contents of a node before the node itself.
                    foreach (var (parent, key) in slots.AsEnumerable().Reverse())
                    {
                        // The removal is tried on a clone, so a candidate that loses the fault is
                        // dropped and the current tree stays whole.
                        var copy = root.DeepClone();
                        if (!Remove(copy, parent, key, root)) continue;
                        if (!fails(copy.ToJsonString())) continue;
                        root = copy;
                        changed = true;
                        break;
                    }
                }
                return root.ToJsonString();
            }
            // Not JSON: drop ever smaller chunks.
            for (var chunk = text.Length / 2; chunk >= 1; chunk /= 2)
            {
                // After a successful cut the position stays, because the following text has moved
                // into it: cutting abc from abcdef leaves def at 0. A rest shorter than the chunk
                // is skipped and gets its turn at smaller sizes, down to single characters.
                for (var at = 0; at + chunk <= text.Length;)
                {
                    var candidate = text.Remove(at, chunk);
                    if (fails(candidate)) text = candidate;
                    else at += chunk;
                }
            }
            return text;
        }

        /// <summary>Removes the member at the same place in a copy of the tree.</summary>
        private static bool Remove(JsonNode copy, JsonNode parent, object key, JsonNode original)
        {
            // The slot refers to a node of the original tree, so its counterpart has to be found
            // in the copy; a path of $ means that the parent is the root itself.
            var path = parent.GetPath();
            var target = path == "$" ? copy : Navigate(copy, original, parent);
            switch (target)
            {
                case JsonObject o: return o.Remove((string)key);
                case JsonArray a when (int)key < a.Count: a.RemoveAt((int)key); return true;
                default: return false;
            }
        }

        private static JsonNode? Navigate(JsonNode copy, JsonNode original, JsonNode parent)
        {
            // Climbing from the parent yields the steps in reverse, and the stack turns them
            // round. For $.tracks[0] it pushes 0 and then tracks, and the loop below reads tracks
            // first. A step missing from the copy gives null, which Remove reports as false.
            var steps = new Stack<object>();
            for (var node = parent; node.Parent is { } up; node = up)
                steps.Push(up is JsonObject ? node.GetPropertyName() : node.GetElementIndex());
            JsonNode? at = copy;
            foreach (var step in steps)
                at = step is string k ? at?[k] : at?[(int)step];
            return at;
        }
    }
}

/// <summary>
/// The main template fuzzed as above, a few frames of each mutation that loads drawn by the export controller:
/// every outcome must be frames or a reported coded error (or a plain refusal the renderer always had).
/// TARVO_FUZZ_SEEDS and TARVO_FUZZ_SEED as above.
/// </summary>
[Collection(Tarvo.Tests.Controllers.ControllerGlobals.Name)]
public class HostileTemplateRenderFuzzTests
{
    /// <summary>
    /// Far fewer than for the loaders, as every input here is also rendered.
    /// </summary>
    private const int InputsPerSeed = 40;

    // The renderer's plain failures: reported as code 0 with these texts.
    private static readonly string[] PlainRenderFailures = ["没有找到效果 ", "Shader [", "不支持这种类型 "];

    [Fact]
    public void MutatedTemplatesDrawOrReportACodedError()
    {
        var seeds = int.TryParse(Environment.GetEnvironmentVariable("TARVO_FUZZ_SEEDS"), out var n) ? n : 1;
        var first = int.TryParse(Environment.GetEnvironmentVariable("TARVO_FUZZ_SEED"), out var s) ? s : 20240611;
        var sample = Path.Combine(TestFiles.RepoRoot, "samples", "movie");
        // Work happens in a temporary copy because each draw overwrites the main template on disk;
        // the bundled sample is only read.
        var folder = Directory.CreateTempSubdirectory("tarvo-fuzz-").FullName;
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(folder, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var original = File.ReadAllText(Path.Combine(sample, "templates", "main.json"));
        // This one node is reused by all draws, each of which sets its own start and end in it.
        var plan = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(sample, "plan.json")))!;
        try
        {
            GpuTest.Run(() =>
            {
                using var log = Runtime.Log.Capture();
                Runtime.Log.Enabled = false;
                for (var seed = first; seed < first + seeds; seed++)
                {
                    var random = new Random(seed * 7 + 3);
                    for (var i = 0; i < InputsPerSeed; i++)
                    {
                        var text = HostileInputFuzzTests.Mutator.Mutate(original, random);
                        // From 0 to 5.9 seconds in steps of a tenth. It comes from the same
                        // generator as the mutation, so swapping the two lines would change all
                        // inputs. The shrinking keeps this start, so that the same moment is drawn
                        // again.
                        var start = random.Next(0, 60) / 10f;
                        var fault = Draw(folder, plan, text, start);
                        if (fault is null) continue;
                        var small = HostileInputFuzzTests.Shrinker.Shrink(text, t => Draw(folder, plan, t, start) == fault);
                        Assert.Fail($"main template drawn from {start} s (seed {seed}, input {i}): {fault}\nminimal input:\n{small}");
                    }
                }
            });
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>Null when the frames from <paramref name="start"/> drew or the run ended in an accepted error; else the fault.</summary>
    private static string? Draw(string folder, System.Text.Json.Nodes.JsonNode plan, string template, float start)
    {
        File.WriteAllText(Path.Combine(folder, "templates", "main.json"), template);
        plan["start"] = start;
        // A window of 0.3 seconds keeps each draw to a few frames.
        plan["end"] = start + 0.3f;
        // A new host for each draw, so the errors read below belong to this template alone. Both
        // usings end after the finally block, so the scene is torn down while the host is still
        // installed.
        using var host = new DesktopHost(folder);
        using var install = NativeHost.Install(host);
        var scene = Tarvo.Controllers.ControllerScene.Create();
        // The target frame rate is global; it is remembered here and put back at the end, so that
        // a run cannot pass its value on to later tests.
        var frameRate = Runtime.Application.TargetFrameRate;
        try
        {
            scene.Engine.Send(nameof(Tarvo.Controllers.AIExportPlanController), "ExportStart", plan.ToJsonString());
            scene.RunUntilIdle(scene.Export, 20);
            // Errors with a nonzero code are accepted as they are. Code 0 must begin with a known
            // loader or renderer text, and the first that does not becomes the fault. An exception
            // that leaves the controller is not caught here and ends the test directly.
            foreach (var error in host.Errors)
            {
                if (error.code != 0) continue;
                var message = error.msg ?? "";
                if (HostileInputFuzzTests.PlainRefusals.Concat(PlainRenderFailures).Any(p => message.StartsWith(p, StringComparison.Ordinal))) continue;
                return "error 0: " + message;
            }
            return null;
        }
        finally
        {
            // The list can be null, for example when loading ended before any pipeline was made,
            // so the cleanup must allow for it.
            scene.Export.GetRenderPipelines?.ForEach(p => p.Clear_PipelineLife());
            scene.PreviewScene.Material.Destroy();
            Runtime.Application.TargetFrameRate = frameRate;
        }
    }
}
