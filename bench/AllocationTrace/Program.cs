/*
 * Converts an EventPipe trace to a TraceLog and walks its events once, adding each allocation
 * sample's bytes to a running total and to one entry in a dictionary keyed by the chosen view.
 * Collections that start in the same period are listed beside them. Source and Short turn stacks
 * into readable keys: Source picks one named cause, Short trims a method name for the sites view.
 * The result is printed as a summary followed by a Markdown table, largest entry first.
 */
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

// Sums the runtime's allocation samples (one per about 100 KB allocated, each with the stack that
// made it) of a trace by where they came from. Samples before FROM_MS (the end of the first frame,
// which the app's --stats prints as first-frame=) are left out, as "gc after the first frame" does.
//   AllocationTrace TRACE FROM_MS LEVELS [sources|types|sites] [TOP]
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: AllocationTrace TRACE.nettrace FROM_MS LEVELS [sources|types|sites] [TOP]");
    return 2;
}
string path = args[0];
double from = double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
// Used only as a divisor for the per-level figures; it filters no samples, so it must match the
// number of levels played after FROM_MS.
int levels = int.Parse(args[2]);
string view = args.Length > 3 ? args[3] : "sources";
int top = args.Length > 4 ? int.Parse(args[4]) : 40;

using var log = new TraceLog(TraceLog.CreateFromEventPipeDataFile(path, null, new TraceLogOptions { ContinueOnError = true }));
var sums = new Dictionary<string, long>();
var collections = new List<string>();
long total = 0, large = 0;
// TraceEvent may reuse one event object while enumerating, so the loop keeps only strings and
// numbers taken from it, never the event itself.
foreach (var e in log.Events)
{
    if (e is GCStartTraceData gc)
    {
        if (e.TimeStampRelativeMSec >= from) collections.Add($"gen{gc.Depth} ({gc.Reason}) at {e.TimeStampRelativeMSec:0} ms");
        continue;
    }
    if (e is not GCAllocationTickTraceData tick || e.TimeStampRelativeMSec < from) continue;
    var frames = new List<string>();
    // A sample without a stack leaves the list empty, and an unresolved method becomes an empty
    // string that meets no rule in Source.
    for (var s = e.CallStack(); s != null; s = s.Caller) frames.Add(s.CodeAddress.FullMethodName ?? "");
    long bytes = tick.AllocationAmount64;
    total += bytes;
    if (tick.AllocationKind == GCAllocationKind.Large) large += bytes;
    // Any unknown view name falls through to sources. For sites, the key holds up to five of the
    // innermost game frames, and the type alone when there are none.
    string key = view switch
    {
        "types" => tick.TypeName,
        "sites" => string.Join(" <- ", frames.Where(f => f.StartsWith("Boltworks") || f.StartsWith("_GameData")).Take(5).Select(Short)) + $"  [{tick.TypeName}]",
        _ => Source(frames, tick.TypeName),
    };
    sums[key] = sums.GetValueOrDefault(key) + bytes;
}

// The totals cover all counted samples, while the table stops at TOP rows, so the rows can add up
// to less. For example, 50 MiB over 10 levels prints as 5120 KiB a level.
Console.WriteLine($"sampled after {from:0} ms: {total / 1048576.0:0.0} MiB ({large / 1048576.0:0.0} MiB on the large object heap), {total / 1024.0 / levels:0} KiB a level over {levels}");
Console.WriteLine($"collections after it: {collections.Count}: {string.Join(", ", collections)}");
Console.WriteLine("| MiB over the list | KiB a level | source |");
Console.WriteLine("|---:|---:|---|");
foreach (var (key, bytes) in sums.OrderByDescending(p => p.Value).Take(top))
    Console.WriteLine($"| {bytes / 1048576.0:0.0} | {bytes / 1024.0 / levels:0} | {key} |");
return 0;

static string Short(string method)
{
    // The parameter list goes first because its type names contain dots too:
    // "A.B.World.Step(System.Single)" becomes "World.Step".
    int paren = method.IndexOf('(');
    if (paren > 0) method = method[..paren];
    var parts = method.Split('.');
    return parts.Length > 2 ? string.Join('.', parts[^2..]) : method;
}

// The first rule that a sample's stack (innermost first) or type meets names its source.
static string Source(List<string> frames, string type)
{
    // Matches at any depth of the stack, so the order of the rules, not the nearest frame, decides
    // between several matches. Narrow rules must stay above the broad ones.
    bool Has(string part) => frames.Any(f => f.Contains(part, StringComparison.Ordinal));
    if (Has("Autoplayer")) return "autoplayer's own solving (the harness, not the game)";
    if (Has("PositionTable") || (Has("Difficulty") && type.Contains("UInt128"))) return "star rating: its table of positions";
    if (Has("Difficulty") || Has("StarRater")) return "star rating: the rest (board read, key layout, states)";
    if (Has("SolverAdvisor") || Has("AdviceManager")) return "lamp's search";
    if (Has("ShopManager.get_SendBacks")) return "send-back count, read every frame";
    if (Has("CardPlacement")) return "cards' placement, every frame";
    if (Has("InventoryManager.IsHeldFast")) return "held-fast check after each tap";
    if (Has("SurfaceBuilder") || Has("MeshBuilder") || Has("Primitives") || Has("MeshKit")) return "shapes built (first use of each)";
    if (Has("NoFollowFiles.ReadBounded")) return "content files read (first use of each)";
    if (Has("ContentLoader") || Has("JsonTree")) return "content files parsed (first use of each)";
    if ((Has("TemplateBuilder") || Has("ResourceLibrary.Build")) && type.Contains("FieldPlan")) return "level build: the list of fields to set";
    if (Has("TemplateBuilder") || Has("ResourceLibrary.Build")) return "level build: nodes, components, scopes";
    if (Has("AtomicJsonFile") || Has("PreferenceStore.Save")) return "save written";
    if (Has("SaveSection") || Has("StarRecord") || Has("ShelfRecord")) return "save sections read and changed";
    if (Has("BoardColumns") || Has("LevelBoard")) return "board read (level build)";
    if (Has("OnDisable") || Has("remove_")) return "events unsubscribed (level taken down)";
    if (Has("VeskAudio") || Has("AudioSource")) return "sounds started";
    if (Has("RoutineScheduler") || Has("StartRoutine") || Has("Tween")) return "routines and tweens started";
    // Stands after the specific rules because work done inside a frame has this method further out
    // on its stack, and an earlier place would swallow those samples.
    if (Has("World.Step")) return "other, in a frame";
    return "other, off the frame";
}
