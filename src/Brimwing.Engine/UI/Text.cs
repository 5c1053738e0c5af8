namespace Brimwing.Engine.UI;

/// <summary>A text label.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    private string _value = "";
    private char[]? _chars;
    private int _charCount;
    private bool _fromChars, _stringStale;

    /// <summary>The text. After <see cref="SetCharacters"/> it is made from those characters when first read.</summary>
    public string Value
    {
        get
        {
            if (_stringStale)
            {
                _value = new string(_chars!, 0, _charCount);
                _stringStale = false;
            }
            return _value;
        }
        set
        {
            _value = value ?? "";
            _fromChars = _stringStale = false;
        }
    }

    /// <summary>The characters shown, without making a string (what the painter draws).</summary>
    public ReadOnlySpan<char> Characters => _fromChars ? _chars.AsSpan(0, _charCount) : _value.AsSpan();

    /// <summary>
    /// Sets the text from characters kept in a buffer the label reuses, for a value that changes every frame
    /// (a race clock). PERF: no string is made until someone reads <see cref="Value"/>.
    /// </summary>
    public void SetCharacters(ReadOnlySpan<char> characters)
    {
        if (characters.SequenceEqual(Characters)) return;
        if (_chars == null || _chars.Length < characters.Length) _chars = new char[Math.Max(16, characters.Length)];
        characters.CopyTo(_chars);
        _charCount = characters.Length;
        _fromChars = _stringStale = true;
    }

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 20;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }

    /// <summary>A dark outline behind the glyphs for legibility over the 3D picture.</summary>
    public bool Shadow { get; set; }

    /// <summary>Shrinks the font to fit the rectangle when the text is too large.</summary>
    public bool BestFit { get; set; } = true;

    /// <summary>Drawn in a fixed-width face, so changing figures do not shift sideways.</summary>
    public bool Monospace { get; set; }
}
