namespace Rook.Engine;

/// <summary>
/// Types a text on: at each point the first characters of the new text are shown, as many as the eased
/// share of its length, followed by the rest of the old text (<see cref="ScrambleMode.None"/>) or by
/// random characters up to the new text's length. The text is only set again when what it shows changes.
/// </summary>
internal sealed class TextTweener : Tweener
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    private const string Letters = Upper + Lower + Digits;

    private ValueAccess<string> _access;
    private string _given = "";
    private string _start = "";
    private string _end = "";
    private char[] _buffer = [];
    private int _shownTyped = -1;

    public ScrambleMode Scramble { get; set; }

    /// <summary>The characters of <see cref="ScrambleMode.Custom"/>.</summary>
    public string? ScrambleChars { get; set; }

    public void Setup(ValueAccess<string> access, string to, float duration, object? target)
    {
        _access = access;
        _given = to;
        Target = target;
        SetLength(duration);
    }

    internal override void MakeFrom(bool relative)
    {
        _end = _access.Read();
        _start = relative ? _end + _given : _given;
        _access.Write(_start);
        _shownTyped = int.MinValue;
    }

    private protected override bool Startup()
    {
        if (_shownTyped != int.MinValue)
        {
            _start = _access.Read() ?? "";
            _end = IsRelative ? _start + _given : _given;
        }
        _shownTyped = -1;
        ApplySpeed(_end.Length);
        return true;
    }

    private protected override void Render(int loop, float position)
    {
        var eased = EasedAt(Backwards(loop) ? Duration - position : position);
        var typed = Math.Clamp((int)(eased * _end.Length), 0, _end.Length);
        var pool = Pool();
        if (pool == null && typed == _shownTyped) return;
        _shownTyped = typed;
        if (typed == _end.Length)
        {
            _access.Write(_end);
            return;
        }
        var rest = pool == null ? Math.Max(_start.Length - typed, 0) : _end.Length - typed;
        var length = typed + rest;
        if (_buffer.Length < length) _buffer = new char[Math.Max(length, _buffer.Length * 2)];
        _end.CopyTo(0, _buffer, 0, typed);
        if (pool == null)
        {
            _start.CopyTo(typed, _buffer, typed, rest);
        }
        else
        {
            var random = Owner.Random;
            for (var i = typed; i < length; i++) _buffer[i] = pool[random.Next(pool.Length)];
        }
        _access.Write(new string(_buffer, 0, length));
    }

    private string? Pool() => Scramble switch
    {
        ScrambleMode.All => Letters,
        ScrambleMode.Uppercase => Upper,
        ScrambleMode.Lowercase => Lower,
        ScrambleMode.Numerals => Digits,
        ScrambleMode.Custom when !string.IsNullOrEmpty(ScrambleChars) => ScrambleChars,
        _ => null,
    };

    private protected override void ResetValues()
    {
        base.ResetValues();
        _access = default;
        _given = _start = _end = "";
        _shownTyped = -1;
        Scramble = ScrambleMode.None;
        ScrambleChars = null;
    }
}
