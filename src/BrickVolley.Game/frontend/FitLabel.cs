using BrickVolley.Engine;
using BrickVolley.Game.Playfield;

namespace BrickVolley.Game.Frontend;

/// <summary>
/// Keeps a label inside the width its place has: a text that would run into what stands beside it (a
/// six-digit coin count next to the "+" button) is drawn smaller instead.
/// </summary>
public sealed class FitLabel : Component
{
    public Label label = null!;
    public float size, maxWidth;
    private string? _fitted;

    /// <summary>Keeps <paramref name="label"/> at its size, or smaller, inside <paramref name="maxWidth"/> field units.</summary>
    public static FitLabel On(Label label, float maxWidth)
    {
        var fit = label.GameObject.AddComponent<FitLabel>();
        fit.label = label;
        fit.size = label.FontSize;
        fit.maxWidth = maxWidth;
        return fit;
    }

    protected override void Update()
    {
        string text = label.Text;
        if (ReferenceEquals(text, _fitted)) return;
        _fitted = text;
        label.FontSize = LabelLayout.FitSize(text, size, maxWidth);
    }
}
