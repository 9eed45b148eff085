using BrickVolley.Engine;

namespace BrickVolley.Game.Playfield;

/// <summary>
/// A count label on the tray row just under the floor line ("x   N" of the launcher, and of the balls
/// back). The row lies below every aim dot (the guide never points below the launcher's centre) and above
/// the buttons that slide up from the bottom, so only the side is left to choose: beside what the label
/// counts, inside the field, and clear of the other count (<see cref="LabelLayout.Beside"/>).
/// </summary>
public sealed class TrayLabel : GameComponent
{
    /// <summary>Height of the row's centre, field units: the floor line is at -504, the top of a shown button at -528.</summary>
    public const float RowY = -515f;

    /// <summary>An anchor higher than this is parked off the field (the launcher during a volley).</summary>
    public const float ParkedAboveY = 640f;

    public Label label = null!;

    /// <summary>
    /// True when the label rides on its parent (the launcher) and keeps beside it; false when the
    /// controller puts the label's own object where the counted thing is (the first ball back).
    /// </summary>
    public bool followsParent;

    /// <summary>Half the width of what the label counts, so the text starts beside it, not on it.</summary>
    public float anchorHalfWidth = 12f;

    public float gap = 6f;

    /// <summary>Another tray label that this one keeps clear of, together with what that one counts.</summary>
    public TrayLabel? avoid;

    private float _anchorX;
    private float _placedX = float.NaN;

    /// <summary>
    /// The field span of the counted thing and its label as they stand now (worked out afresh, so a label
    /// avoiding this one never goes by a frame-old picture); null while either is not shown.
    /// </summary>
    public XSpan? Occupied => Layout(followAvoid: false) is { } l ? l.Anchor.Union(l.Label) : null;

    protected override void Update() => Place();

    public void Place()
    {
        label.Align = TextAlign.Left;
        if (Layout(followAvoid: true) is not { } l) return;
        var o = GameObject;
        if (followsParent)
        {
            o.LocalPosition = o.LocalPosition with { X = l.Label.Left - l.Anchor.Left - anchorHalfWidth };
        }
        else
        {
            o.LocalPosition = o.LocalPosition with { X = l.Label.Left };
            _placedX = l.Label.Left;
        }
    }

    private (XSpan Anchor, XSpan Label)? Layout(bool followAvoid)
    {
        var o = GameObject;
        if (!o.ActiveInHierarchy) return null;
        float anchorX;
        if (followsParent)
        {
            var parent = o.Parent;
            if (parent == null || parent.LocalPosition.Y > ParkedAboveY) return null;
            anchorX = parent.LocalPosition.X;
        }
        else
        {
            // a position the label did not write itself is a new anchor set by the controller
            if (o.LocalPosition.X != _placedX) _anchorX = o.LocalPosition.X;
            anchorX = _anchorX;
        }

        var anchor = new XSpan(anchorX - anchorHalfWidth, anchorX + anchorHalfWidth);
        float width = LabelLayout.TextWidth(label.Text, label.FontSize);
        // the other label's own place is taken as it stands; it does not in turn look at this one
        var other = followAvoid ? avoid?.Occupied : null;
        ReadOnlySpan<XSpan> keepClear = other is { } a ? [a] : [];
        return (anchor, LabelLayout.Beside(anchor, width, gap, keepClear));
    }
}
