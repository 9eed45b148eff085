using System.Numerics;

namespace BrickVolley.Engine;

/// <summary>Anything the host draws; drawn in tree order (parents before children, siblings in order).</summary>
public abstract class Drawable : Component
{
    private Color4 _color = Color4.White;

    public Color4 Color
    {
        get => _color;
        set => SetVisual(ref _color, value);
    }

    /// <summary>Shorthand for the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }
}

/// <summary>A sprite from the atlas, centred on its object, <see cref="Size"/> field units large.</summary>
public sealed class Sprite : Drawable
{
    private string _spriteName = "white";
    private Vector2 _size = new(60, 60);
    private float _fillAmount = 1f;
    private bool _fillVertical;

    public string SpriteName
    {
        get => _spriteName;
        set => SetVisual(ref _spriteName, value);
    }

    public Vector2 Size
    {
        get => _size;
        set => SetVisual(ref _size, value);
    }

    /// <summary>Part of the sprite shown, from the left (horizontal fill) or the bottom (vertical fill).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => SetVisual(ref _fillAmount, value);
    }

    public bool FillVertical
    {
        get => _fillVertical;
        set => SetVisual(ref _fillVertical, value);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text label centred on its object (or anchored by <see cref="Align"/>).</summary>
public sealed class Label : Drawable
{
    private string _text = "";
    private readonly char[] _digits = new char[11];
    private int _digitCount = -1; // -1: the text is _text; otherwise the number in _digits is shown
    private int _number;
    private float _fontSize = 32f;
    private TextAlign _align = TextAlign.Center;
    private Color4 _outlineColor = Color4.Clear;
    private float _outlineWidth;
    private bool _shadow;

    public string Text
    {
        get
        {
            if (_digitCount >= 0)
            {
                // read back as a string only when asked for (tests, layout); drawing takes the digits
                _text = NumberText.Of(_number);
                _digitCount = -1;
            }
            return _text;
        }
        set
        {
            value ??= "";
            if (_digitCount < 0 && string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _digitCount = -1;
            MarkVisualChange();
        }
    }

    /// <summary>
    /// Shows a whole number without making a string: a score rises to a new value with every brick, and no
    /// table of texts can hold them all. <see cref="Text"/> reads the same as after setting the number's text.
    /// </summary>
    public void SetNumber(int n)
    {
        if (_digitCount >= 0 && _number == n) return;
        n.TryFormat(_digits, out int count, provider: System.Globalization.CultureInfo.InvariantCulture);
        _number = n;
        _digitCount = count;
        MarkVisualChange();
    }

    /// <summary>The shown characters, as the host draws them.</summary>
    public ReadOnlySpan<char> Chars => _digitCount >= 0 ? _digits.AsSpan(0, _digitCount) : _text.AsSpan();

    /// <summary>Height of a line in field units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set => SetVisual(ref _fontSize, value);
    }

    public TextAlign Align
    {
        get => _align;
        set => SetVisual(ref _align, value);
    }

    public Color4 OutlineColor
    {
        get => _outlineColor;
        set => SetVisual(ref _outlineColor, value);
    }

    /// <summary>Outline thickness in field units; 0 draws none.</summary>
    public float OutlineWidth
    {
        get => _outlineWidth;
        set => SetVisual(ref _outlineWidth, value);
    }

    /// <summary>A soft drop shadow under the text.</summary>
    public bool Shadow
    {
        get => _shadow;
        set => SetVisual(ref _shadow, value);
    }
}

/// <summary>
/// A rectangle that reacts to the primary pointer: a press inside it and a release inside it call
/// <see cref="OnClick"/>. While pressed the object dips slightly, as buttons do on a phone.
/// </summary>
public sealed class Button : Component
{
    private Vector3 _restScale;
    private bool _pressed;

    public Action? OnClick { get; set; }

    /// <summary>Touch area in the object's own units, centred on it.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Whether the touch area takes presses.</summary>
    public bool Interactable { get; set; } = true;

    public bool PressFeedback { get; set; } = true;

    /// <summary>
    /// The button leaves the scene or changes the stage: it acts once, and it and every other such button
    /// stay dead until the scene changes or the game begins it anew (<see cref="World.RenewScene"/>).
    /// </summary>
    public bool ChangesScene { get; set; }

    internal bool Contains(Vector2 worldPoint)
    {
        var m = GameObject.WorldMatrix;
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var p = Vector2.Transform(worldPoint, inv);
        return MathF.Abs(p.X) <= Size.X * 0.5f && MathF.Abs(p.Y) <= Size.Y * 0.5f;
    }

    internal void Press()
    {
        if (_pressed) return;
        _pressed = true;
        if (PressFeedback)
        {
            _restScale = GameObject.LocalScale;
            GameObject.LocalScale = _restScale * 0.93f;
        }
    }

    internal void Release(bool click)
    {
        if (!_pressed) return;
        _pressed = false;
        if (PressFeedback) GameObject.LocalScale = _restScale;
        if (click && Interactable) OnClick?.Invoke();
    }
}
