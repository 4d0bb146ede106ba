/*
 * Turns a flat record of integers and integer arrays into the bytes of a save file and back. For a
 * save, DataManager hands the member names and values to the constructor and calls ToBytes, which
 * writes through Writer. For a load, Parse walks the bytes once with Reader, collects objects,
 * arrays and references, and joins them only when the end record arrives; DataManager then matches
 * the resulting names to the fields of its record type. Both directions share the record
 * constants, so a change to the layout on one side has to be made on the other as well.
 */
using System.Buffers.Binary;
using System.Text;

namespace OutpostZ.Game;

/// <summary>A save file that cannot be used, with the reason; the only failure a read gives.</summary>
public sealed class SaveFormatException : Exception
{
    /// <summary>
    /// Player's TryRead catches this type alone and puts the message in its log, so each message
    /// has to read as a reason on its own.
    /// </summary>
    public SaveFormatException(string message)
        : base(message)
    {
    }
}

/// <summary>
/// One root object whose members are 32-bit integers and arrays of them, in the binary
/// object-graph stream the save files use. The writer lays the records out one way only; the
/// reader takes any placement and any object ids of those same records, refuses everything else,
/// and never allocates more than the bytes it was given can hold.
/// </summary>
public sealed class SaveGraph
{
    /// <summary>
    /// The first byte of each record tells Parse which kind follows. These values are the file
    /// format: changing one makes existing saves unreadable.
    /// </summary>
    private const byte HeaderRecord = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MemberReference = 9;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte ArraySinglePrimitive = 15;
    /// <summary>
    /// One of these two bytes per member says whether its value is a plain integer or an array.
    /// </summary>
    private const byte PrimitiveType = 0;
    private const byte PrimitiveArrayType = 7;
    /// <summary>
    /// Names the element type, both in the object's member list and at the head of each array.
    /// </summary>
    private const byte Int32Type = 8;
    /// <summary>
    /// These two ids are only the writer's choice; Parse takes whatever ids the file gives, as long
    /// as they agree with each other.
    /// </summary>
    private const int LibraryId = 2;
    private const int RootId = 1;

    /// <summary>
    /// Throws on malformed text instead of putting replacement characters in its place, so a
    /// damaged name is reported and not quietly altered.
    /// </summary>
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The entry at an index in names belongs to the entry at the same index in values, so both
    /// need the same length. The arrays are held as given, not copied.
    /// </summary>
    public SaveGraph(string library, string className, string[] names, object[] values)
    {
        Library = library;
        ClassName = className;
        Names = names;
        Values = values;
    }

    public string Library { get; }

    public string ClassName { get; }

    public string[] Names { get; }

    /// <summary>Per member, an <see cref="int"/> or an <see cref="int"/>[].</summary>
    public object[] Values { get; }

    public byte[] ToBytes()
    {
        var w = new Writer();
        w.Byte(HeaderRecord);
        w.Int(RootId);
        w.Int(-1);
        w.Int(1);
        w.Int(0);

        // The library goes before the object because Parse looks the library id up while it reads
        // the object.
        w.Byte(BinaryLibrary);
        w.Int(LibraryId);
        w.String(Library);

        w.Byte(ClassWithMembersAndTypes);
        w.Int(RootId);
        w.String(ClassName);
        w.Int(Names.Length);
        foreach (string name in Names)
        {
            w.String(name);
        }

        // The stream wants the type bytes of all members first and their element types after them,
        // so these two loops cannot be merged.
        foreach (object v in Values)
        {
            w.Byte(v is int ? PrimitiveType : PrimitiveArrayType);
        }

        foreach (object _ in Values)
        {
            w.Byte(Int32Type);
        }

        w.Int(LibraryId);

        // Array ids start at 3, past the root's 1 and the library's 2. For the outfit record,
        // money is written in place and the five arrays get references 3 to 7 in field order.
        int nextId = RootId + LibraryId;
        foreach (object v in Values)
        {
            if (v is int i)
            {
                w.Int(i);
            }
            else
            {
                w.Byte(MemberReference);
                w.Int(nextId++);
            }
        }

        // Counting starts again from the same id and goes over the values in the same order, so
        // each array record gets the id its member referred to above.
        nextId = RootId + LibraryId;
        foreach (object v in Values)
        {
            if (v is int[] array)
            {
                w.Byte(ArraySinglePrimitive);
                w.Int(nextId++);
                w.Int(array.Length);
                w.Byte(Int32Type);
                foreach (int e in array)
                {
                    w.Int(e);
                }
            }
        }

        w.Byte(MessageEnd);
        return w.ToArray();
    }

    /// <summary>The graph in <paramref name="bytes"/>; a <see cref="SaveFormatException"/> for
    /// anything that is not exactly one such graph.</summary>
    public static SaveGraph Parse(ReadOnlySpan<byte> bytes)
    {
        var r = new Reader(bytes);
        if (r.Byte() != HeaderRecord)
        {
            throw new SaveFormatException("it does not start with a stream header");
        }

        int rootId = r.Int();
        // Read only to step past it; any value is accepted here.
        r.Int();
        if (r.Int() != 1 || r.Int() != 0)
        {
            throw new SaveFormatException("its stream version is not 1.0");
        }

        var libraries = new Dictionary<int, string>();
        var arrays = new Dictionary<int, int[]>();
        // Ids of the object and of all arrays, inline ones included; library ids are kept apart in
        // their own dictionary.
        var ids = new HashSet<int>();
        string? library = null;
        string? className = null;
        int classId = 0;
        string[] names = Array.Empty<string>();
        object?[] values = Array.Empty<object>();
        // Arrays may come after the object that refers to them, as ToBytes writes them, so
        // references wait here until the end record.
        var references = new List<(int Member, int Id)>();

        // Each pass takes at least one byte and reading past the end throws, so the loop ends on
        // any input.
        while (true)
        {
            byte record = r.Byte();
            switch (record)
            {
                case BinaryLibrary:
                {
                    int id = r.Int();
                    string name = r.String();
                    if (!libraries.TryAdd(id, name))
                    {
                        throw new SaveFormatException($"library id {id} is given twice");
                    }

                    break;
                }

                case ClassWithMembersAndTypes:
                {
                    // The class name doubles as the sign that an object was read; an empty name
                    // still counts, since only null means none.
                    if (className != null)
                    {
                        throw new SaveFormatException("it holds more than one object");
                    }

                    classId = r.Int();
                    Claim(ids, classId);
                    className = r.String();
                    int count = r.Int();

                    // Each member takes at least a name byte, a type byte and an info byte.
                    if (count < 0 || count > r.Remaining / 3)
                    {
                        throw new SaveFormatException($"its member count {count} does not fit in the file");
                    }

                    names = new string[count];
                    for (int m = 0; m < count; m++)
                    {
                        names[m] = r.String();
                    }

                    var types = new byte[count];
                    for (int m = 0; m < count; m++)
                    {
                        types[m] = r.Byte();
                        if (types[m] != PrimitiveType && types[m] != PrimitiveArrayType)
                        {
                            throw new SaveFormatException($"member '{names[m]}' is not an integer or an integer array");
                        }
                    }

                    for (int m = 0; m < count; m++)
                    {
                        if (r.Byte() != Int32Type)
                        {
                            throw new SaveFormatException($"member '{names[m]}' is not of 32-bit integers");
                        }
                    }

                    int libraryId = r.Int();
                    if (!libraries.TryGetValue(libraryId, out library))
                    {
                        throw new SaveFormatException($"its class names library {libraryId}, which is not given before it");
                    }

                    values = new object?[count];
                    for (int m = 0; m < count; m++)
                    {
                        if (types[m] == PrimitiveType)
                        {
                            values[m] = r.Int();
                        }
                        else if (r.Peek() == MemberReference)
                        {
                            // Peek left the marker byte unread, so it is taken here before the id.
                            r.Byte();
                            references.Add((m, r.Int()));
                        }
                        else if (r.Peek() == ArraySinglePrimitive)
                        {
                            r.Byte();
                            // An array written in place belongs to this member alone. Its id is
                            // claimed but not put in the arrays table, so a reference to it from
                            // another member is refused.
                            values[m] = ReadArray(ref r, ids, out _);
                        }
                        else
                        {
                            throw new SaveFormatException($"member '{names[m]}' holds no array");
                        }
                    }

                    break;
                }

                case ArraySinglePrimitive:
                {
                    int[] array = ReadArray(ref r, ids, out int id);
                    arrays[id] = array;
                    break;
                }

                case MessageEnd:
                    if (r.Remaining != 0)
                    {
                        throw new SaveFormatException($"{r.Remaining} bytes follow the end of the stream");
                    }

                    if (className == null)
                    {
                        throw new SaveFormatException("it holds no object");
                    }

                    // This can be checked only at the end, because the object may stand anywhere
                    // among the records.
                    if (rootId != classId)
                    {
                        throw new SaveFormatException($"its root {rootId} is not its object");
                    }

                    var used = new HashSet<int>();
                    foreach (var (member, id) in references)
                    {
                        if (!arrays.TryGetValue(id, out int[]? array))
                        {
                            throw new SaveFormatException($"member '{names[member]}' refers to {id}, which is not an array of the file");
                        }

                        // A shared array would share again once loaded; each member gets its own.
                        values[member] = used.Add(id) ? array : (int[])array.Clone();
                    }

                    // Each used id was found in the table, so equal counts mean that no array was
                    // left over.
                    if (used.Count != arrays.Count)
                    {
                        throw new SaveFormatException("it holds an array no member refers to");
                    }

                    // The library was found when the object was read, and each value was filled
                    // there or from a reference just above, so no null remains.
                    return new SaveGraph(library!, className, names, values!);
                default:
                    // The type byte has already been consumed, hence the step back by one to name
                    // its place.
                    throw new SaveFormatException($"record type {record} at byte {r.Position - 1} is not one a save holds");
            }
        }
    }

    /// <summary>
    /// Reads an array record after its marker byte. The reader is passed by reference because it is
    /// a struct: a copy would advance without moving the caller's position.
    /// </summary>
    private static int[] ReadArray(ref Reader r, HashSet<int> ids, out int id)
    {
        id = r.Int();
        Claim(ids, id);
        int length = r.Int();
        // One byte for the element type and four per entry must still follow, so 9 remaining bytes
        // allow 2 entries. Dividing avoids the overflow of multiplying a huge length by 4, and the
        // check comes before the array is allocated.
        if (length < 0 || length > (r.Remaining - 1) / 4)
        {
            throw new SaveFormatException($"array {id} claims {length} entries, more than the file holds");
        }

        if (r.Byte() != Int32Type)
        {
            throw new SaveFormatException($"array {id} is not of 32-bit integers");
        }

        var array = new int[length];
        for (int i = 0; i < length; i++)
        {
            array[i] = r.Int();
        }

        return array;
    }

    private static void Claim(HashSet<int> ids, int id)
    {
        if (!ids.Add(id))
        {
            throw new SaveFormatException($"object id {id} is given twice");
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> bytes;

        public Reader(ReadOnlySpan<byte> bytes) => this.bytes = bytes;

        public int Position { get; private set; }

        public readonly int Remaining => bytes.Length - Position;

        /// <summary>
        /// Looks at the next byte without moving on, and does the bounds check for Byte too.
        /// </summary>
        public readonly byte Peek() => Position < bytes.Length ? bytes[Position] : throw Truncated();

        public byte Byte()
        {
            byte b = Peek();
            Position++;
            return b;
        }

        public int Int()
        {
            if (Remaining < 4)
            {
                throw Truncated();
            }

            int v = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(Position, 4));
            Position += 4;
            return v;
        }

        /// <summary>
        /// The length comes first, seven bits per byte with the lowest group first; a set high bit
        /// means another byte follows. AC 02 gives 44 + 2 * 128 = 300.
        /// </summary>
        public string String()
        {
            int length = 0;
            for (int shift = 0; ; shift += 7)
            {
                // Shifts 0 to 28 allow five length bytes, enough for 32 bits; a sixth is refused.
                if (shift > 28)
                {
                    throw new SaveFormatException($"a text length at byte {Position} is malformed");
                }

                byte b = Byte();
                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }

            // The fifth length byte can reach the sign bit, so a negative length is possible and
            // is refused here.
            if (length < 0 || length > Remaining)
            {
                throw new SaveFormatException($"a text at byte {Position} runs past the end of the file");
            }

            try
            {
                string s = Strict.GetString(bytes.Slice(Position, length));
                // Moves on only after decoding succeeds, so the error below names where the text
                // starts.
                Position += length;
                return s;
            }
            catch (DecoderFallbackException)
            {
                throw new SaveFormatException($"a text at byte {Position} is not UTF-8");
            }
        }

        private readonly SaveFormatException Truncated() => new($"it ends early, at byte {bytes.Length}");
    }

    private sealed class Writer
    {
        private readonly MemoryStream stream = new();

        public void Byte(byte b) => stream.WriteByte(b);

        /// <summary>
        /// The byte order is fixed as little-endian, matching Reader, whatever the machine: 300
        /// becomes 2C 01 00 00.
        /// </summary>
        public void Int(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            stream.Write(b);
        }

        /// <summary>
        /// The length prefix counts UTF-8 bytes, not characters. For 300 the cast keeps the low
        /// byte AC, with its high bit set, and the shift leaves 2 as the last byte.
        /// </summary>
        public void String(string s)
        {
            byte[] text = Encoding.UTF8.GetBytes(s);
            uint n = (uint)text.Length;
            while (n >= 0x80)
            {
                stream.WriteByte((byte)(n | 0x80));
                n >>= 7;
            }

            stream.WriteByte((byte)n);
            stream.Write(text);
        }

        public byte[] ToArray() => stream.ToArray();
    }
}
