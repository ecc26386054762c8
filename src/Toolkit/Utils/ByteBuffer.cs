using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Toolkit.Utils;

/// <summary>
/// Little-endian reader over package data. Strings written with <see cref="ReadS"/> are 16-bit indices into the
/// package's string table (0xFFFF is null); <see cref="ReadString"/> reads an inline UTF-8 string. Item data starts
/// with a block table (see <see cref="Seek"/>).
/// </summary>
public sealed class ByteBuffer
{
    public const ushort NullString = 0xFFFF;

    private readonly byte[] _data;
    private readonly int _offset;

    public ByteBuffer(byte[] data, int offset = 0, int length = -1)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (length < 0)
        {
            length = data.Length - offset;
        }

        if (offset < 0 || length < 0 || offset + length > data.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "The range lies outside the data.");
        }

        _data = data;
        _offset = offset;
        Length = length;
    }

    /// <summary>The string table that <see cref="ReadS"/> indexes; shared by every buffer of one package.</summary>
    public string[]? StringTable { get; set; }

    public int Length { get; }

    /// <summary>Read position, relative to the start of this buffer.</summary>
    public int Position { get; set; }

    public int BytesLeft => Length - Position;

    /// <summary>
    /// Moves to block <paramref name="blockIndex"/> of the block table at <paramref name="indexTablePos"/>: a byte with
    /// the number of blocks, then one 32-bit offset per block from the start of the buffer (0: the block is absent).
    /// </summary>
    public bool Seek(int indexTablePos, int blockIndex)
    {
        var saved = Position;
        Position = indexTablePos;
        int count = ReadByte();
        if (blockIndex < 0 || blockIndex >= count)
        {
            Position = saved;
            return false;
        }

        Position = indexTablePos + 1 + (blockIndex * 4);
        var offset = ReadInt();
        if (offset <= 0)
        {
            Position = saved;
            return false;
        }

        if (offset > Length)
        {
            throw new InvalidDataException($"Block {blockIndex} points at {offset}, past the end of its data ({Length} bytes).");
        }

        Position = offset;
        return true;
    }

    public void Skip(int count)
    {
        Need(count);
        Position += count;
    }

    public bool ReadBool() => ReadByte() != 0;

    public byte ReadByte()
    {
        Need(1);
        return _data[_offset + Position++];
    }

    public sbyte ReadSbyte() => (sbyte)ReadByte();

    public short ReadShort()
    {
        Need(2);
        var v = BinaryPrimitives.ReadInt16LittleEndian(_data.AsSpan(_offset + Position));
        Position += 2;
        return v;
    }

    public ushort ReadUshort()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(_data.AsSpan(_offset + Position));
        Position += 2;
        return v;
    }

    public char ReadChar() => (char)ReadUshort();

    public int ReadInt()
    {
        Need(4);
        var v = BinaryPrimitives.ReadInt32LittleEndian(_data.AsSpan(_offset + Position));
        Position += 4;
        return v;
    }

    public uint ReadUint()
    {
        Need(4);
        var v = BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(_offset + Position));
        Position += 4;
        return v;
    }

    public long ReadLong()
    {
        Need(8);
        var v = BinaryPrimitives.ReadInt64LittleEndian(_data.AsSpan(_offset + Position));
        Position += 8;
        return v;
    }

    public float ReadFloat()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(_data.AsSpan(_offset + Position));
        Position += 4;
        return v;
    }

    /// <summary>A string of the package's string table, by its 16-bit index.</summary>
    public string? ReadS()
    {
        var index = ReadUshort();
        if (index == NullString)
        {
            return null;
        }

        var table = StringTable ?? throw new InvalidDataException("This data refers to a string table but none was given.");
        if (index >= table.Length)
        {
            throw new InvalidDataException($"String index {index} is outside the string table ({table.Length} strings).");
        }

        return table[index];
    }

    /// <summary>An inline string: a 16-bit byte length, then UTF-8.</summary>
    public string ReadString()
    {
        int length = ReadUshort();
        Need(length);
        var s = Encoding.UTF8.GetString(_data, _offset + Position, length);
        Position += length;
        return s;
    }

    /// <summary>A colour stored as four bytes r, g, b, a.</summary>
    public Vector4 ReadColor()
    {
        Need(4);
        var p = _offset + Position;
        Position += 4;
        return new Vector4(_data[p] / 255f, _data[p + 1] / 255f, _data[p + 2] / 255f, _data[p + 3] / 255f);
    }

    /// <summary>A sub-buffer of <paramref name="length"/> bytes at the read position, sharing the string table.</summary>
    public ByteBuffer ReadBuffer(int length)
    {
        Need(length);
        var sub = new ByteBuffer(_data, _offset + Position, length) { StringTable = StringTable };
        Position += length;
        return sub;
    }

    private void Need(int count)
    {
        if (count < 0 || Position + count > Length)
        {
            throw new InvalidDataException($"Package data ends early: {count} more bytes needed at {Position} of {Length}.");
        }
    }
}
