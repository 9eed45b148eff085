namespace BrickVolley.LevelTool.Design;

/// <summary>The ideas of play a stage can be built around; a chapter brings one in or mixes earlier ones.</summary>
[Flags]
public enum Idea
{
    None = 0,
    Slopes = 1 << 0,
    BounceUps = 1 << 1,
    Gates = 1 << 2,
    Beams = 1 << 3,
    Bombs = 1 << 4,
    Funnels = 1 << 5,   // walls of fixed bricks that only let balls through a few gaps
    Ambush = 1 << 6,    // many hidden rows behind a thin shown board
    Locks = 1 << 7,     // lock walls with a path to the key bricks behind
    Holes = 1 << 8,
}

/// <summary>
/// One chapter of the stage set: fifty stages around a theme a player can name. Its first stages bring the
/// theme's idea in gently (a single figure of it on an easy board), the middle develops it, and the last
/// stages mix it with what came before; a showpiece closes it.
/// </summary>
public sealed record Chapter(int Number, int First, int Last, string Name, Idea Introduces, Idea Theme)
{
    /// <summary>Stages into the chapter during which its new idea is only shown, not pressed.</summary>
    public const int Gentle = 8;

    /// <summary>Stages from this one on mix the theme with the chapter's earlier ideas.</summary>
    public const int MixFrom = 34;

    public int Position(int stage) => stage - First;
}

public static class Chapters
{
    public const int Size = 50;

    /// <summary>
    /// The chapters in order. The first ten each bring one idea; the next ten combine two, and the last
    /// climbs with everything to the finale at stage 1000. Stages 1001 to 1004 are the encore.
    /// </summary>
    public static readonly IReadOnlyList<Chapter> All = Build();

    private static List<Chapter> Build()
    {
        var table = new (string Name, Idea Introduces, Idea Theme)[]
        {
            ("First volleys", Idea.Slopes, Idea.Slopes),
            ("Bounce-up mazes", Idea.BounceUps, Idea.BounceUps),
            ("Gates and timing", Idea.Gates, Idea.Gates),
            ("Beam corridors", Idea.Beams, Idea.Beams),
            ("Bomb chains", Idea.Bombs, Idea.Bombs),
            ("Fixed-brick funnels", Idea.Funnels, Idea.Funnels),
            ("Hidden-row ambushes", Idea.Ambush, Idea.Ambush),
            ("Lock walls", Idea.Locks, Idea.Locks),
            ("Hole traps", Idea.Holes, Idea.Holes),
            ("Slope mazes", Idea.None, Idea.Slopes | Idea.BounceUps),
            ("Timed bombs", Idea.None, Idea.Gates | Idea.Bombs),
            ("Corridors through walls", Idea.None, Idea.Beams | Idea.Funnels),
            ("Ambush at the gates", Idea.None, Idea.Ambush | Idea.Gates),
            ("Locked funnels", Idea.None, Idea.Locks | Idea.Funnels),
            ("Holes and beams", Idea.None, Idea.Holes | Idea.Beams),
            ("Bombs behind locks", Idea.None, Idea.Bombs | Idea.Locks),
            ("Bounce-ups over holes", Idea.None, Idea.BounceUps | Idea.Holes),
            ("Ambush in the maze", Idea.None, Idea.Ambush | Idea.Slopes),
            ("Gates in the funnel", Idea.None, Idea.Gates | Idea.Funnels),
            ("The last climb", Idea.None, Idea.Bombs | Idea.Beams | Idea.Locks | Idea.Gates),
        };
        var list = new List<Chapter>();
        for (int i = 0; i < table.Length; i++)
            list.Add(new Chapter(i + 1, i * Size + 1, (i + 1) * Size, table[i].Name, table[i].Introduces, table[i].Theme));
        list.Add(new Chapter(table.Length + 1, table.Length * Size + 1, Designer.LastStage, "Encore", Idea.None, Idea.Bombs | Idea.Beams | Idea.BounceUps));
        return list;
    }

    public static Chapter Of(int stage) => All[Math.Clamp((stage - 1) / Size, 0, All.Count - 1)];

    /// <summary>Every idea brought in by the chapters up to and including this stage's.</summary>
    public static Idea Known(int stage)
    {
        var known = Idea.None;
        foreach (var ch in All)
        {
            if (ch.First > stage) break;
            known |= ch.Introduces;
        }
        return known;
    }

    /// <summary>The idea a stage is built around, in words, for the report.</summary>
    public static string IdeaOf(int stage, Idea used)
    {
        var ch = Of(stage);
        int k = ch.Position(stage);
        string phase = Designer.IsShowpiece(stage) ? "showpiece" : ch.Introduces != Idea.None && k < Chapter.Gentle ? "introduced" : k >= Chapter.MixFrom ? "mixed" : "developed";
        return $"{Names(used == Idea.None ? ch.Theme : used)} ({phase})";
    }

    public static string Names(Idea ideas) => ideas == Idea.None ? "bricks" :
        string.Join(" + ", Enum.GetValues<Idea>().Where(i => i != Idea.None && ideas.HasFlag(i)).Select(i => i.ToString().ToLowerInvariant()));
}
