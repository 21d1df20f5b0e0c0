/*
 * Builds the element tree from text in one forward pass by recursive descent. Parse sets up one
 * instance and calls ReadList, which calls ReadElement for each record, which in turn calls
 * ReadList for a block in braces. They share the cursor _pos and the line counter _line: a reader
 * starts with the cursor at its token and leaves it just behind what it took. As the struct
 * changes itself, the calls must stay on that one instance, since a copy would not pass its
 * position back. LooksLikeAscii and VersionFromComment only peek at the head of a file and need no
 * instance.
 */
using System.Globalization;
using System.Text;

namespace Pelacor.Formats.Fbx;

/// <summary>
/// ASCII FBX (6.x and 7.x) into elements. Grammar: <c>Name: value, value, ... { children }</c>,
/// with <c>*N { a: ... }</c> arrays (7.x), comments from ';' to the end of the line, quoted
/// texts and bare words. Values may run over several lines and may be empty ("Content: ,").
/// Nesting is bounded and every loop consumes input, so damaged text ends in a
/// <see cref="ModelFormatException"/> rather than a hang.
/// </summary>
internal ref struct FbxAsciiParser
{
    /// <summary>
    /// Bounds the recursion between ReadList and ReadElement, because a stack overflow would end
    /// the process and cannot be caught.
    /// </summary>
    private const int MaxDepth = 64;
    private readonly ReadOnlySpan<byte> _text;
    /// <summary>
    /// Index of the next unread byte. It only moves forward; KeyFollows looks ahead with an index
    /// of its own.
    /// </summary>
    private int _pos;
    /// <summary>
    /// Serves error messages only. It rises where a line feed is consumed, in SkipSpace and
    /// ReadQuoted, so new code that steps over line feeds must count them too.
    /// </summary>
    private int _line;

    private FbxAsciiParser(ReadOnlySpan<byte> text)
    {
        _text = text;
        _pos = text.StartsWith("\xEF\xBB\xBF"u8) ? 3 : 0;
        _line = 1;
    }

    /// <summary>True when the bytes start like an ASCII FBX file: text whose first lines mention FBX or start a record.</summary>
    public static bool LooksLikeAscii(ReadOnlySpan<byte> file)
    {
        // The cut may split a multi-byte character, which does no harm: the decoder replaces the
        // broken bytes and the searches below are for ASCII text.
        var head = file[..Math.Min(file.Length, 4096)];
        foreach (byte b in head)
            if (b == 0) return false;
        var s = Encoding.UTF8.GetString(head);
        return s.Contains("FBX", StringComparison.OrdinalIgnoreCase) || s.Contains("FBXHeaderExtension", StringComparison.Ordinal) || s.Contains("Objects:", StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the top-level records in file order; damaged or empty text ends in an exception, not
    /// in a partial result.
    /// </summary>
    public static FbxElement[] Parse(ReadOnlySpan<byte> text)
    {
        // Text editors save a UTF-8 byte-order mark in front.
        if (text.StartsWith("\uFEFF"u8)) text = text[3..];
        var p = new FbxAsciiParser(text);
        var roots = p.ReadList(0, topLevel: true);
        if (roots.Count == 0) throw new ModelFormatException("The ASCII FBX file holds no records.");
        return roots.ToArray();
    }

    /// <summary>The version from the "; FBX 7.4.0 project file" comment, or 0.</summary>
    public static uint VersionFromComment(ReadOnlySpan<byte> text)
    {
        var head = Encoding.UTF8.GetString(text[..Math.Min(text.Length, 256)]);
        // The space matters: it keeps a record name such as FBXHeaderExtension from matching.
        int i = head.IndexOf("FBX ", StringComparison.Ordinal);
        if (i < 0) return 0;
        var rest = head[(i + 4)..];
        int end = 0;
        while (end < rest.Length && (char.IsAsciiDigit(rest[end]) || rest[end] == '.')) end++;
        // The text 7.4.0 gives 7 * 1000 + 4 * 100 + 0 * 10 = 7400. A missing patch number counts
        // as 0, while a missing minor number makes the whole result 0.
        var parts = rest[..end].Split('.');
        if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int major)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int minor)) return 0;
        int patch = parts.Length > 2 && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int pa) ? pa : 0;
        return (uint)(major * 1000 + minor * 100 + patch * 10);
    }

    /// <summary>
    /// Reads records up to the '}' that closes the block, which it consumes, or at top level up to
    /// the end of the text. For a nested block the caller has already taken the '{'.
    /// </summary>
    private List<FbxElement> ReadList(int depth, bool topLevel)
    {
        if (depth > MaxDepth) throw Error($"records nest more than {MaxDepth} deep");
        var list = new List<FbxElement>();
        while (true)
        {
            SkipSpace();
            if (_pos >= _text.Length)
            {
                if (!topLevel) throw Error("the file ends before a '}' closes a record; it is truncated");
                return list;
            }
            byte c = _text[_pos];
            if (c == '}')
            {
                if (topLevel) throw Error("a '}' closes nothing");
                _pos++;
                return list;
            }
            if (c == ',')
            {
                // A stray separator between records; some writers leave one.
                _pos++;
                continue;
            }
            list.Add(ReadElement(depth));
        }
    }

    /// <summary>
    /// Reads one record and leaves a closing '}' to the ReadList that owns it. The children stay
    /// null without a block and are an empty array for an empty one.
    /// </summary>
    private FbxElement ReadElement(int depth)
    {
        string name = ReadKey();
        var values = new List<FbxValue>();
        FbxElement[]? children = null;
        // True after the colon and after a comma, false after a value. This is how a record ends
        // without a terminator: when 'A: 1' is followed by 'B: 2' on the next line, B stands where
        // only a comma or a block could continue A, so the loop stops. After a comma the next
        // value may come on a later line.
        bool expectValue = true;
        while (true)
        {
            SkipSpace();
            if (_pos >= _text.Length) break;
            byte c = _text[_pos];
            if (c == '{')
            {
                _pos++;
                children = ReadList(depth + 1, topLevel: false).ToArray();
                break;
            }
            if (c == '}') break;
            if (c == ',')
            {
                _pos++;
                expectValue = true;
                continue;
            }
            if (!expectValue) break;
            if (c == '"') { values.Add(FbxValue.FromString(ReadQuoted())); expectValue = false; continue; }
            if (c == '*')
            {
                _pos++;
                values.Add(ReadStarArray(depth));
                expectValue = false;
                continue;
            }
            if (IsNumberStart(c)) { values.Add(ReadNumber()); expectValue = false; continue; }
            // In 'Content: ,' a value is still expected when the next record begins, so only the
            // colon tells a name from a value.
            if (IsWordStart(c))
            {
                // A word followed by ':' starts the next record; otherwise it is a value (T, Y, N).
                if (KeyFollows()) break;
                values.Add(FbxValue.FromWord(ReadWord()));
                expectValue = false;
                continue;
            }
            throw Error($"unexpected character '{(char)c}'");
        }
        return new FbxElement(name, values.ToArray(), children);
    }

    /// <summary>"*N { a: v, v, ... }": N is only a hint; the values present decide.</summary>
    private FbxValue ReadStarArray(int depth)
    {
        // Capped at each step, so a long run of digits cannot overflow.
        long hint = 0;
        while (_pos < _text.Length && char.IsAsciiDigit((char)_text[_pos]))
        {
            hint = Math.Min(hint * 10 + (_text[_pos] - '0'), 1 << 26);
            _pos++;
        }
        SkipSpace();
        if (_pos >= _text.Length || _text[_pos] != '{') throw Error("an array count is not followed by '{'");
        _pos++;
        // Reserves at most 1,048,576 entries up front, whatever the count claims; the list grows
        // if more values come.
        var doubles = new List<double>((int)Math.Min(hint, 1 << 20));
        bool integral = true;
        SkipSpace();
        // An empty block such as '*0 { }' is accepted and needs no 'a:'.
        if (_pos < _text.Length && _text[_pos] != '}')
        {
            string key = ReadKey();
            if (key != "a") throw Error($"an array holds '{key}:' instead of 'a:'");
            while (true)
            {
                SkipSpace();
                if (_pos >= _text.Length) throw Error("the file ends inside an array; it is truncated");
                byte c = _text[_pos];
                if (c == '}') break;
                // Commas are not matched against values, so doubled or trailing ones pass.
                if (c == ',') { _pos++; continue; }
                if (!IsNumberStart(c)) throw Error($"an array holds '{(char)c}', which is not a number");
                var v = ReadNumber();
                if (v.Kind == FbxValueKind.Double) integral = false;
                doubles.Add(v.AsDouble());
            }
        }
        SkipSpace();
        if (_pos >= _text.Length || _text[_pos] != '}') throw Error("an array is not closed by '}'");
        _pos++;
        // One value read as a double makes the whole array double: 1, 2 gives longs, but 1, 2.5
        // gives doubles. An empty array becomes longs.
        if (integral)
        {
            var longs = new long[doubles.Count];
            for (int i = 0; i < longs.Length; i++) longs[i] = (long)doubles[i];
            return FbxValue.FromArray(longs);
        }
        return FbxValue.FromArray(doubles.ToArray());
    }

    /// <summary>
    /// The colon must stand on the same line as the name. KeyFollows makes the same test without
    /// moving the cursor, so the two have to change together: if it accepted more than this method,
    /// a word would end one record and then fail here as the name of the next.
    /// </summary>
    private string ReadKey()
    {
        SkipSpace();
        if (_pos >= _text.Length || !IsWordStart(_text[_pos])) throw Error("a record name was expected");
        string name = ReadWord();
        SkipInlineSpace();
        if (_pos >= _text.Length || _text[_pos] != ':') throw Error($"'{name}' is not followed by ':'");
        _pos++;
        return name;
    }

    private bool KeyFollows()
    {
        int p = _pos;
        while (p < _text.Length && IsWordChar(_text[p])) p++;
        while (p < _text.Length && (_text[p] == ' ' || _text[p] == '\t')) p++;
        return p < _text.Length && _text[p] == ':';
    }

    private string ReadWord()
    {
        int start = _pos;
        while (_pos < _text.Length && IsWordChar(_text[_pos])) _pos++;
        return Encoding.UTF8.GetString(_text[start.._pos]);
    }

    /// <summary>
    /// Expects the cursor on the opening quote. Backslashes have no special meaning, so a path may
    /// end in one; a quote inside the text is written as an entity and turned back here. Line feeds
    /// may occur inside.
    /// </summary>
    private string ReadQuoted()
    {
        _pos++;
        int start = _pos;
        while (_pos < _text.Length && _text[_pos] != '"')
        {
            if (_text[_pos] == '\n') _line++;
            _pos++;
        }
        if (_pos >= _text.Length) throw Error("a quoted text is not closed; the file is truncated");
        var s = Encoding.UTF8.GetString(_text[start.._pos]);
        _pos++;
        return s.Contains("&quot;", StringComparison.Ordinal) ? s.Replace("&quot;", "\"", StringComparison.Ordinal) : s;
    }

    /// <summary>
    /// Collects the bytes a number can contain and leaves their order to TryParse. Signs are taken
    /// at any place because an exponent may have one, as in 1e-5.
    /// </summary>
    private FbxValue ReadNumber()
    {
        int start = _pos;
        bool real = false;
        while (_pos < _text.Length)
        {
            byte c = _text[_pos];
            if (char.IsAsciiDigit((char)c) || c == '-' || c == '+') { _pos++; continue; }
            if (c == '.' || c == 'e' || c == 'E') { real = true; _pos++; continue; }
            break;
        }
        var token = _text[start.._pos];
        // Whole numbers stay exact as long; one too large for that falls through to double.
        if (!real && long.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l)) return FbxValue.FromInt64(l);
        if (double.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return FbxValue.FromDouble(d);
        // "1.#INF", "-1.#IND" and friends from old writers.
        if (_pos < _text.Length && _text[_pos] == '#')
        {
            while (_pos < _text.Length && (IsWordChar(_text[_pos]) || _text[_pos] == '#')) _pos++;
            return FbxValue.FromDouble(0);
        }
        throw Error($"'{Encoding.ASCII.GetString(token)}' is not a number");
    }

    private void SkipSpace()
    {
        while (_pos < _text.Length)
        {
            byte c = _text[_pos];
            // A comment is skipped only up to its line feed, which is left for the next round so
            // that it gets counted here.
            if (c == '\n') { _line++; _pos++; }
            else if (c is (byte)' ' or (byte)'\t' or (byte)'\r') _pos++;
            else if (c == ';')
            {
                while (_pos < _text.Length && _text[_pos] != '\n') _pos++;
            }
            else break;
        }
    }

    private void SkipInlineSpace()
    {
        while (_pos < _text.Length && (_text[_pos] == ' ' || _text[_pos] == '\t')) _pos++;
    }

    /// <summary>
    /// Each start byte accepted here or in IsWordStart is also taken by the loop in ReadNumber or
    /// ReadWord, so a token that has started is not empty. Keep that when changing one of these
    /// sets.
    /// </summary>
    private static bool IsNumberStart(byte c) => char.IsAsciiDigit((char)c) || c == '-' || c == '+' || c == '.';
    private static bool IsWordStart(byte c) => char.IsAsciiLetter((char)c) || c == '_' || c >= 0x80;
    /// <summary>
    /// Digits, '|', '-' and '.' may continue a word but not start one, which leaves a leading
    /// digit, '-' or '.' to numbers. Bytes from 0x80 up belong to multi-byte UTF-8 characters and
    /// are kept together.
    /// </summary>
    private static bool IsWordChar(byte c) => char.IsAsciiLetterOrDigit((char)c) || c is (byte)'_' or (byte)'|' or (byte)'-' or (byte)'.' || c >= 0x80;

    /// <summary>
    /// Only builds the exception; callers throw it, so the compiler sees that the path ends there.
    /// The line is where the cursor stands, which may be past the start of the damaged record.
    /// </summary>
    private readonly ModelFormatException Error(string what) => new($"The ASCII FBX file is corrupt at line {_line}: {what}.");
}
