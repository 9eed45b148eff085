namespace BrickVolley.Game.Playfield;

/// <summary>The template a piece is made from.</summary>
public enum PieceTemplate { None, Rect, Tri1, Tri2, Tri3, Tri4, Item, Object }

/// <summary>
/// What one piece type of a cell code is: the one table the board build, the level reader, the level tool
/// and the bot all ask. A cell code is type x 1000 + hit points; a type without a template places nothing.
/// </summary>
public sealed class CellKind
{
    public required int Type { get; init; }

    /// <summary>What the piece is called in messages and the tool's figures.</summary>
    public required string Name { get; init; }

    public PieceTemplate Template { get; init; }

    /// <summary>The sprite that tells the piece apart: its body, its item icon or its overlay.</summary>
    public string? Sprite { get; init; }

    /// <summary>Balls take hit points off it (while open, for an opening brick).</summary>
    public bool HitPoints { get; init; }

    /// <summary>It must be destroyed to clear a stage.</summary>
    public bool Counted { get; init; }

    /// <summary>It keeps its cell when the board moves down.</summary>
    public bool Fixed { get; init; }

    /// <summary>An item piece: balls pass through it and no ball can damage it.</summary>
    public bool Item { get; init; }

    /// <summary>An opening brick: it opens and closes at every end of turn.</summary>
    public bool Toggles { get; init; }

    /// <summary>The type a placed piece reads afterwards (an opening brick written open reads as its closed kind).</summary>
    public int PlacedAs { get; init; }

    /// <summary>The piece starts open (an opening brick written as its open kind).</summary>
    public bool StartsOpen { get; init; }

    /// <summary>The type places a piece.</summary>
    public bool Places => Template != PieceTemplate.None;

    /// <summary>The template's name as the scene knows it.</summary>
    public string? TemplateName => Template switch
    {
        PieceTemplate.Rect => "brick_rect",
        PieceTemplate.Tri1 => "brick_tri_1",
        PieceTemplate.Tri2 => "brick_tri_2",
        PieceTemplate.Tri3 => "brick_tri_3",
        PieceTemplate.Tri4 => "brick_tri_4",
        PieceTemplate.Item => "brick_item",
        PieceTemplate.Object => "brick_obj",
        _ => null,
    };

    public static CellKind Of(int type) => (uint)type < (uint)Table.Length ? Table[type] : Nothing(type);

    /// <summary>The kind of a cell code; a code of 0 or less is an empty cell.</summary>
    public static CellKind OfCode(int code) => code > 0 ? Of(code / CellType.CodeFactor) : Table[0];

    private static readonly CellKind[] Table = Build();

    /// <summary>Every type that places a piece, in type order.</summary>
    public static readonly IReadOnlyList<CellKind> Placed = Table.Where(k => k.Places).ToArray();

    private static CellKind Nothing(int type) => new() { Type = type, Name = "nothing", PlacedAs = type };

    private static CellKind[] Build()
    {
        var t = new CellKind[30];
        for (int i = 0; i < t.Length; i++) t[i] = Nothing(i);
        void Brick(int type, string name, PieceTemplate template, string sprite) =>
            t[type] = new() { Type = type, Name = name, Template = template, Sprite = sprite, HitPoints = true, Counted = true, PlacedAs = type };
        Brick(CellType.Square, "square brick", PieceTemplate.Rect, "brick");
        Brick(CellType.Tri1, "triangle 1", PieceTemplate.Tri1, "brick_tri_1");
        Brick(CellType.Tri2, "triangle 2", PieceTemplate.Tri2, "brick_tri_2");
        Brick(CellType.Tri3, "triangle 3", PieceTemplate.Tri3, "brick_tri_3");
        Brick(CellType.Tri4, "triangle 4", PieceTemplate.Tri4, "brick_tri_4");

        // the active items are used up by the balls and never have to be destroyed
        void Item(int type, string name, string sprite, bool counted = false) =>
            t[type] = new() { Type = type, Name = name, Template = PieceTemplate.Item, Sprite = sprite, Item = true, Counted = counted, PlacedAs = type };
        Item(CellType.ExtraBall, "extra ball", "brick_item_add");
        Item(CellType.RowBeam, "row beam", "brick_item_h");
        Item(CellType.ColumnBeam, "column beam", "brick_item_v");
        Item(CellType.BounceUp, "bounce-up", "brick_item_up");
        Item(CellType.Bomb, "bomb", "brick_bomb");
        Item(CellType.Hole, "hole", "hole");
        // an inert item counts for the clear although no ball can break it
        for (int type = CellType.InertFirst; type <= CellType.InertLast; type++) Item(type, "inert item", "item_tile", counted: true);

        void Obj(int type, string name, string sprite, bool hp = true, bool counted = true, bool fixedCell = false, bool toggles = false, int placedAs = 0, bool open = false) =>
            t[type] = new()
            {
                Type = type, Name = name, Template = PieceTemplate.Object, Sprite = sprite, HitPoints = hp, Counted = counted,
                Fixed = fixedCell, Toggles = toggles, PlacedAs = placedAs == 0 ? type : placedAs, StartsOpen = open,
            };
        Obj(CellType.Plain, "plain brick", "brick");
        Obj(CellType.Opening, "opening brick", "brick_close", toggles: true);
        Obj(CellType.OpeningOpen, "opening brick, open", "brick_open", toggles: true, placedAs: CellType.Opening, open: true);
        Obj(CellType.Fixed, "fixed brick", "brick_block", fixedCell: true);
        Obj(CellType.Lock, "lock", "brick_lock", hp: false, counted: false, fixedCell: true);
        Obj(CellType.FixedOpening, "fixed opening brick", "brick_block_close", fixedCell: true, toggles: true);
        Obj(CellType.FixedOpeningOpen, "fixed opening brick, open", "brick_block_open", fixedCell: true, toggles: true, placedAs: CellType.FixedOpening, open: true);
        Obj(28, "plain brick", "brick");
        Obj(29, "plain brick", "brick");
        return t;
    }
}
