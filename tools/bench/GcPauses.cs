using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Halvorn.Bench;

/// <summary>
/// Where each collection's pause goes, from the runtime's own events: stopping the threads, the collection itself and
/// starting them again, with what the collection marked from each kind of root (the stack, handles, the finalizer
/// queue, references from the older generations) and what it promoted. A long young collection is told by its parts
/// rather than guessed at.
/// </summary>
internal sealed class GcPauses : EventListener
{
    private static readonly string[] rootKinds = ["stack", "finalizer queue", "handles", "older generations", "sized refs", "overflow", "dependent handles", "new finalizer queue", "steal"];

    /// <summary>The runtime's reasons for stopping the threads that serve a collection.</summary>
    private const string SuspendForCollection = "1";

    private const string SuspendForCollectionPrep = "6";

    private readonly List<string> lines = [];
    private readonly long[] marked = new long[rootKinds.Length];
    private DateTime suspendBegin;
    private DateTime suspendEnd;
    private DateTime start;
    private DateTime end;
    private DateTime restartBegin;
    private string header = string.Empty;
    private bool forCollection;
    private string heap = string.Empty;

    /// <summary>One line for each collection since the listener was made, oldest first.</summary>
    public string Report()
    {
        lock (lines)
        {
            return string.Join('\n', lines);
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        switch (e.EventName)
        {
            case "GCSuspendEEBegin_V1":
                // The runtime also stops the threads for other work than a collection (the tiered compiler's, say): such a
                // stop has no collection of its own, and told as one it repeated the last collection's line.
                suspendBegin = e.TimeStamp;
                forCollection = Value(e, "Reason") is SuspendForCollection or SuspendForCollectionPrep;
                Array.Clear(marked);
                heap = string.Empty;
                break;
            case "GCSuspendEEEnd_V1":
                suspendEnd = e.TimeStamp;
                break;
            case "GCStart_V2":
                start = e.TimeStamp;
                header = string.Create(CultureInfo.InvariantCulture, $"gc {Value(e, "Count")} gen{Value(e, "Depth")} ({Reason(Value(e, "Reason"))})");
                break;
            case "GCMarkWithType" when Number(e, "Type") is var kind and >= 0 && kind < marked.Length:
                marked[kind] += Number(e, "Bytes");
                break;
            case "GCHeapStats_V2":
                heap = string.Create(CultureInfo.InvariantCulture,
                    $"promoted gen0 {Number(e, "TotalPromotedSize0") / 1024} KB gen1 {Number(e, "TotalPromotedSize1") / 1024} KB; sizes gen0 {Number(e, "GenerationSize0") / 1024} KB gen1 {Number(e, "GenerationSize1") / 1024} KB gen2 {Number(e, "GenerationSize2") / 1048576} MB; pinned {Value(e, "PinnedObjectCount")}, handles {Value(e, "GCHandleCount")}");
                break;
            case "GCEnd_V1":
                end = e.TimeStamp;
                break;
            case "GCRestartEEBegin_V1":
                restartBegin = e.TimeStamp;
                break;
            case "GCRestartEEEnd_V1":
                Finish(e.TimeStamp);
                break;
        }
    }

    private void Finish(DateTime restarted)
    {
        if (!forCollection)
        {
            return;
        }

        var roots = new StringBuilder();
        for (var i = 0; i < marked.Length; i++)
        {
            if (marked[i] > 0)
            {
                roots.Append(CultureInfo.InvariantCulture, $"{(roots.Length == 0 ? string.Empty : ", ")}{rootKinds[i]} {marked[i] / 1024} KB");
            }
        }

        var line = string.Create(CultureInfo.InvariantCulture,
            $"{header}: pause {(restarted - suspendBegin).TotalMilliseconds:0.00} ms = suspend {(suspendEnd - suspendBegin).TotalMilliseconds:0.00} + collect {(end - start).TotalMilliseconds:0.00} + restart {(restarted - restartBegin).TotalMilliseconds:0.00}; marked from {roots}; {heap}");
        lock (lines)
        {
            lines.Add(line);
        }
    }

    private static string Reason(string code) => code switch
    {
        "0" => "small allocation",
        "1" => "induced",
        "2" => "low memory",
        "4" => "large allocation",
        "5" => "out of space, small",
        "6" => "out of space, large",
        "7" => "induced, not forced",
        _ => "reason " + code,
    };

    private static string Value(EventWrittenEventArgs e, string name) =>
        e.PayloadNames?.IndexOf(name) is int at and >= 0 ? Convert.ToString(e.Payload![at], CultureInfo.InvariantCulture) ?? "?" : "?";

    private static long Number(EventWrittenEventArgs e, string name) =>
        e.PayloadNames?.IndexOf(name) is int at and >= 0 ? Convert.ToInt64(e.Payload![at], CultureInfo.InvariantCulture) : -1;
}
