using System.Text.Json;
using System.Text.Json.Serialization;

namespace BrickVolley.Desktop;

public sealed record FramePercentiles(
    [property: JsonPropertyName("p50")] double P50,
    [property: JsonPropertyName("p95")] double P95,
    [property: JsonPropertyName("p99")] double P99,
    [property: JsonPropertyName("max")] double Max);

/// <summary>
/// Memory in MB. <see cref="Resident"/> is the resident set when the figures are taken (what a process
/// list shows while the game plays); <see cref="PeakResident"/> the largest it has been, which start-up
/// sets before its garbage is collected and given back.
/// </summary>
public sealed record MemoryFigures(
    [property: JsonPropertyName("resident")] double Resident,
    [property: JsonPropertyName("peakResident")] double PeakResident,
    [property: JsonPropertyName("managedHeap")] double ManagedHeap,
    [property: JsonPropertyName("gcCommitted")] double GcCommitted)
{
    public static MemoryFigures Now()
    {
        const double MB = 1024 * 1024;
        var info = GC.GetGCMemoryInfo();
        long resident = Environment.WorkingSet, peak;
        using (var self = System.Diagnostics.Process.GetCurrentProcess()) peak = self.PeakWorkingSet64;
        // the kernel's counters are read at two moments; the peak can never be below the resident set
        peak = Math.Max(peak, resident);
        return new MemoryFigures(Math.Round(resident / MB, 1), Math.Round(peak / MB, 1),
            Math.Round(GC.GetTotalMemory(false) / MB, 1), Math.Round(info.TotalCommittedBytes / MB, 1));
    }
}

/// <summary>One battle of a run as this player saw it.</summary>
public sealed record BattleReport(
    [property: JsonPropertyName("level")] int Level,
    [property: JsonPropertyName("myNumber")] int MyNumber,
    [property: JsonPropertyName("yourNumber")] int YourNumber,
    [property: JsonPropertyName("result")] string? Result,
    [property: JsonPropertyName("ending")] string? Ending,
    [property: JsonPropertyName("myCount")] int MyCount,
    [property: JsonPropertyName("yourCount")] int YourCount,
    [property: JsonPropertyName("total")] int Total,
    [property: JsonPropertyName("seconds")] double Seconds);

/// <summary>What a run did, written as one JSON object by --report.</summary>
public sealed class RunReport
{
    [JsonPropertyName("scene")] public string Scene { get; init; } = "";
    [JsonPropertyName("frames")] public long Frames { get; init; }
    [JsonPropertyName("fixedSteps")] public long FixedSteps { get; init; }
    [JsonPropertyName("turns")] public int Turns { get; init; }
    [JsonPropertyName("ballsFired")] public int BallsFired { get; init; }
    [JsonPropertyName("ballsLanded")] public int BallsLanded { get; init; }
    [JsonPropertyName("clears")] public int Clears { get; init; }
    [JsonPropertyName("outcome")] public string Outcome { get; init; } = "playing";
    [JsonPropertyName("score")] public int Score { get; init; }

    /// <summary>The best score the mode keeps (classic, one-shot); 0 for stage mode.</summary>
    [JsonPropertyName("bestScore")] public int BestScore { get; init; }
    [JsonPropertyName("frameMs")] public FramePercentiles FrameMs { get; init; } = new(0, 0, 0, 0);
    [JsonPropertyName("allocatedBytes")] public long AllocatedBytes { get; init; }
    /// <summary>Frames after the first <see cref="GameSession.SettleFrames"/>, the steady state the next two figures cover.</summary>
    [JsonPropertyName("steadyFrames")] public long SteadyFrames { get; init; }
    /// <summary>Managed bytes the game's thread allocated per steady-state frame (frame loop, game and drawing).</summary>
    [JsonPropertyName("allocatedBytesPerFrame")] public double AllocatedBytesPerFrame { get; init; }
    /// <summary>Steady-state frames that allocated anything at all.</summary>
    [JsonPropertyName("allocatingFrames")] public long AllocatingFrames { get; init; }
    /// <summary>The steady-state frames with balls in the air from start to end (no release, no turn change in them).</summary>
    [JsonPropertyName("flightFrames")] public long FlightFrames { get; init; }
    /// <summary>Managed bytes per flight frame: the figure that must stay 0 while a volley plays.</summary>
    [JsonPropertyName("allocatedBytesPerFlightFrame")] public double AllocatedBytesPerFlightFrame { get; init; }
    /// <summary>Flight frames that allocated anything at all (a pool growing to a new most balls or effects).</summary>
    [JsonPropertyName("allocatingFlightFrames")] public long AllocatingFlightFrames { get; init; }
    /// <summary>Milliseconds from process start to the end of each start-up phase.</summary>
    [JsonPropertyName("startupMs")] public SortedDictionary<string, double> StartupMs { get; init; } = new();
    /// <summary>Memory at the end of the run, in MB: resident set, its peak, managed heap in use, memory the collector holds.</summary>
    [JsonPropertyName("memoryMB")] public MemoryFigures Memory { get; init; } = new(0, 0, 0, 0);
    [JsonPropertyName("seed")] public int Seed { get; init; }
    /// <summary>Whether the run's saves reached the saved progress (false for a second game on one data folder, a read-only or full disk).</summary>
    [JsonPropertyName("persistent")] public bool Persistent { get; init; } = true;
    /// <summary>What the game told the player about the saved progress (why it saves nothing, a damaged file set aside), or null.</summary>
    [JsonPropertyName("saveNotice")] public string? SaveNotice { get; init; }
    /// <summary>Each battle of a battle run: level, both numbers, result, how it ended, both counts as this side saw them.</summary>
    [JsonPropertyName("battles"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public List<BattleReport>? Battles { get; init; }
    [JsonPropertyName("saved")] public SortedDictionary<string, object> Saved { get; init; } = new();

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <summary>Writes the report whole through a temporary file, so a failure leaves no half report and a link at the name is replaced.</summary>
    public void WriteTo(string path) => BrickVolley.Engine.SafeFile.WriteWhole(path, ToJson());
}
