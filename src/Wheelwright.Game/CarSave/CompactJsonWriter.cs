using System.Buffers;
using System.Globalization;
using System.Text;

namespace Wheelwright.Game.CarSave;

/// <summary>
/// Writes compact UTF-8 JSON with the number and string text that stored models need: decimals in invariant
/// notation, always with a point, never with an exponent; strings escaped only where JSON demands it, so
/// Base64 text and non-English names are written as they are, the same on every machine.
/// </summary>
internal sealed class CompactJsonWriter
{
    private static readonly byte[] HexDigits = "0123456789abcdef"u8.ToArray();

    // Printable ASCII apart from the quote and the backslash.
    private static readonly SearchValues<char> PlainAscii = SearchValues.Create(
        Enumerable.Range(0x20, 0x7F - 0x20).Select(c => (char)c).Where(c => c is not ('"' or '\\')).ToArray());

    private byte[] _buffer;
    private int _length;
    private bool _needsComma;

    public CompactJsonWriter(int capacity = 1024)
    {
        _buffer = new byte[Math.Max(capacity, 64)];
    }

    /// <summary>The bytes written so far.</summary>
    public ReadOnlySpan<byte> WrittenSpan => _buffer.AsSpan(0, _length);

    public override string ToString() => Encoding.UTF8.GetString(WrittenSpan);

    public void BeginObject()
    {
        StartValue();
        Append((byte)'{');
        _needsComma = false;
    }

    public void EndObject()
    {
        Append((byte)'}');
        _needsComma = true;
    }

    public void BeginArray()
    {
        StartValue();
        Append((byte)'[');
        _needsComma = false;
    }

    public void EndArray()
    {
        Append((byte)']');
        _needsComma = true;
    }

    /// <summary>Writes a member name; the next call writes its value.</summary>
    public void Name(string name)
    {
        StartValue();
        AppendString(name);
        Append((byte)':');
        _needsComma = false;
    }

    public void String(string? value)
    {
        if (value is null)
        {
            Null();
            return;
        }

        StartValue();
        AppendString(value);
        _needsComma = true;
    }

    public void Null() => Literal("null"u8);

    public void Boolean(bool value) => Literal(value ? "true"u8 : "false"u8);

    public void Integer(long value)
    {
        StartValue();
        Reserve(20);
        value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
        _needsComma = true;
    }

    /// <summary>
    /// Writes a decimal by value: equal decimals give equal text whatever their scale, trailing fractional
    /// zeros are dropped, and a whole number gets ".0" (2 is "2.0"). Zero is "0.0", never negative.
    /// </summary>
    public void Decimal(decimal value)
    {
        StartValue();
        if (value == 0m)
        {
            Append("0.0"u8);
            _needsComma = true;
            return;
        }

        Reserve(34);
        Span<byte> target = _buffer.AsSpan(_length);
        value.TryFormat(target, out int written, default, CultureInfo.InvariantCulture);
        if (target[..written].IndexOf((byte)'.') >= 0)
        {
            while (target[written - 1] == (byte)'0')
            {
                written--;
            }

            if (target[written - 1] == (byte)'.')
            {
                target[written++] = (byte)'0';
            }
        }
        else
        {
            target[written++] = (byte)'.';
            target[written++] = (byte)'0';
        }

        _length += written;
        _needsComma = true;
    }

    private void Literal(ReadOnlySpan<byte> text)
    {
        StartValue();
        Append(text);
        _needsComma = true;
    }

    private void StartValue()
    {
        if (_needsComma)
        {
            Append((byte)',');
        }
    }

    private void AppendString(string value)
    {
        // Ids, part ids, hashes and Base64 need no escaping: copy them straight.
        if (!value.AsSpan().ContainsAnyExcept(PlainAscii))
        {
            Reserve(value.Length + 2);
            _buffer[_length++] = (byte)'"';
            _length += Encoding.ASCII.GetBytes(value, _buffer.AsSpan(_length));
            _buffer[_length++] = (byte)'"';
            return;
        }

        // Worst case: every UTF-16 unit becomes a six-byte escape.
        Reserve(value.Length * 6 + 2);
        Span<byte> target = _buffer;
        int at = _length;
        target[at++] = (byte)'"';
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c < 0x80)
            {
                switch (c)
                {
                    case '"':
                        target[at++] = (byte)'\\';
                        target[at++] = (byte)'"';
                        break;
                    case '\\':
                        target[at++] = (byte)'\\';
                        target[at++] = (byte)'\\';
                        break;
                    case '\b':
                        target[at++] = (byte)'\\';
                        target[at++] = (byte)'b';
                        break;
                    case '\f':
                        target[at++] = (byte)'\\';
                        target[at++] = (byte)'f';
                        break;
                    case '\n':
                        target[at++] = (byte)'\\';
                        target[at++] = (byte)'n';
                        break;
                    case '\r':
                        target[at++] = (byte)'\\';
                        target[at++] = (byte)'r';
                        break;
                    case '\t':
                        target[at++] = (byte)'\\';
                        target[at++] = (byte)'t';
                        break;
                    default:
                        if (c < 0x20)
                        {
                            "\\u00"u8.CopyTo(target[at..]);
                            at += 4;
                            target[at++] = HexDigits[c >> 4];
                            target[at++] = HexDigits[c & 0xF];
                        }
                        else
                        {
                            target[at++] = (byte)c;
                        }

                        break;
                }

                continue;
            }

            // A lone surrogate has no UTF-8 form; refuse it rather than store a replacement character.
            if (Rune.DecodeFromUtf16(value.AsSpan(i), out Rune rune, out int consumed) != OperationStatus.Done)
            {
                throw new ArgumentException($"The text \"{value}\" holds a lone UTF-16 surrogate at index {i}.", nameof(value));
            }

            at += rune.EncodeToUtf8(target[at..]);
            i += consumed - 1;
        }

        target[at++] = (byte)'"';
        _length = at;
    }

    private void Append(byte value)
    {
        Reserve(1);
        _buffer[_length++] = value;
    }

    private void Append(ReadOnlySpan<byte> value)
    {
        Reserve(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    private void Reserve(int count)
    {
        if (_length + count <= _buffer.Length)
        {
            return;
        }

        Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + count));
    }
}
