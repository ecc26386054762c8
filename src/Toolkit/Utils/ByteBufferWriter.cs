/*
 * Builds package data in a byte array that grows as values are appended at Position, in the
 * little-endian layout ByteBuffer reads back. Sizes and offsets that are not known yet are
 * reserved as zeros and overwritten later: a Begin call for a length returns the place that its
 * End call needs, and WriteBlockTable returns the one BeginBlock needs. ToArray copies out what
 * has been written, so it belongs after those patches.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Toolkit.Utils;

/// <summary>Writes what <see cref="ByteBuffer"/> reads; used by the package compiler and by tests.</summary>
public sealed class ByteBufferWriter
{
    private readonly Func<string?, ushort>? _intern;
    /// <summary>
    /// Only the first Position bytes are content; the rest is spare room.
    /// </summary>
    private byte[] _data = new byte[256];

    /// <param name="intern">Maps a string to its index in the package's string table, for <see cref="WriteS"/>.</param>
    public ByteBufferWriter(Func<string?, ushort>? intern = null)
    {
        _intern = intern;
    }

    public int Position { get; private set; }

    public byte[] ToArray() => _data.AsSpan(0, Position).ToArray();

    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);

    public void WriteByte(byte v)
    {
        Ensure(1);
        _data[Position++] = v;
    }

    public void WriteShort(short v)
    {
        Ensure(2);
        BinaryPrimitives.WriteInt16LittleEndian(_data.AsSpan(Position), v);
        Position += 2;
    }

    public void WriteUshort(ushort v)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(_data.AsSpan(Position), v);
        Position += 2;
    }

    public void WriteInt(int v)
    {
        Ensure(4);
        BinaryPrimitives.WriteInt32LittleEndian(_data.AsSpan(Position), v);
        Position += 4;
    }

    public void WriteFloat(float v)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_data.AsSpan(Position), v);
        Position += 4;
    }

    /// <summary>
    /// Null bypasses the intern function and is stored as 0xFFFF, so an index of that value would
    /// read back as null.
    /// </summary>
    public void WriteS(string? s)
    {
        var intern = _intern ?? throw new InvalidOperationException("This writer has no string table.");
        WriteUshort(s is null ? ByteBuffer.NullString : intern(s));
    }

    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "é" is stored with length 2.
    /// </summary>
    public void WriteString(string s)
    {
        var bytes = Encoding.UTF8.GetBytes(s);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new InvalidOperationException($"A string of {bytes.Length} bytes is too long for the package format.");
        }

        WriteUshort((ushort)bytes.Length);
        WriteBytes(bytes);
    }

    public void WriteColor(Vector4 c)
    {
        WriteByte(ToByte(c.X));
        WriteByte(ToByte(c.Y));
        WriteByte(ToByte(c.Z));
        WriteByte(ToByte(c.W));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Position));
        Position += bytes.Length;
    }

    /// <summary>Writes a block table for <paramref name="count"/> blocks and returns its position.</summary>
    public int WriteBlockTable(int count)
    {
        var at = Position;
        WriteByte((byte)count);
        for (var i = 0; i < count; i++)
        {
            // ByteBuffer.Seek treats offset 0 as an absent block, so a block never begun stays
            // absent. With the table at 0, the slot of block 1 is at 0 + 1 + 4 = 5.
            WriteInt(0);
        }

        return at;
    }

    /// <summary>Marks that block <paramref name="index"/> of the table at <paramref name="tablePos"/> starts here.</summary>
    public void BeginBlock(int tablePos, int index) => PatchInt(tablePos + 1 + (index * 4), Position);

    /// <summary>Reserves a 16-bit length; <see cref="EndLength16"/> fills in the bytes written since.</summary>
    public int BeginLength16()
    {
        var at = Position;
        WriteUshort(0);
        return at;
    }

    public void EndLength16(int at)
    {
        // The 2 bytes of the length field are not counted: reserved at 10 with Position now 20,
        // the length is 8.
        var length = Position - at - 2;
        if (length > ushort.MaxValue)
        {
            throw new InvalidOperationException($"A record of {length} bytes is too long for a 16-bit length.");
        }

        BinaryPrimitives.WriteUInt16LittleEndian(_data.AsSpan(at), (ushort)length);
    }

    public int BeginLength32()
    {
        var at = Position;
        WriteInt(0);
        return at;
    }

    public void EndLength32(int at) => PatchInt(at, Position - at - 4);

    /// <summary>
    /// Overwrites four bytes already reserved; Position does not move and the array does not grow.
    /// </summary>
    public void PatchInt(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(_data.AsSpan(at), value);

    /// <summary>
    /// Rounds before clamping, so 0.5 gives 127.5 and then 128, while 1.2 is held at 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void Ensure(int count)
    {
        if (Position + count > _data.Length)
        {
            // Doubling keeps copies rare; the other bound covers one large write: 1000 bytes at
            // Position 200 of 256 need 1200, not 512.
            Array.Resize(ref _data, Math.Max(_data.Length * 2, Position + count));
        }
    }
}
