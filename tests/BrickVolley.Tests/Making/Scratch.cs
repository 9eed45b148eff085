/*
 * Measures how long the share codes of the levels under assets/map come out, next to their length
 * in format 1, and writes one line of figures for each level height; it asserts nothing.
 */
using BrickVolley.Game.State;
using Xunit;
namespace BrickVolley.Tests.Making;
public sealed class Scratch
{
    [Fact]
    public void S()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "map");
        var byH = new Dictionary<int, List<(int, int)>>();
        foreach (var f in Directory.GetFiles(dir, "*.txt"))
        {
            var l = Level.Parse(File.ReadAllText(f));
            if (l.Refusal() != null) continue;
            int n = ShareCode.Encode(l).Length;
            int o = ShareCode.Frame(ShareCode.Pack(l), ShareCode.Packed, 1).Length;
            (byH.TryGetValue(l.Height, out var list) ? list : byH[l.Height] = new()).Add((n, o));
        }
        // The median is element Count / 2 of the sorted lengths, the upper middle one for an even
        // count: the third of four.
        var lines = byH.OrderBy(k => k.Key).Select(k => { var v = k.Value.Select(x => x.Item1).OrderBy(x => x).ToList(); var o = k.Value.Select(x => x.Item2).OrderBy(x => x).ToList(); return $"h{k.Key}: n={v.Count} median={v[v.Count / 2]} (format 1: {o[o.Count / 2]}) min={v[0]} max={v[^1]}"; });
        File.WriteAllText("/tmp/e25/codes.txt", string.Join("\n", lines));
    }
}
