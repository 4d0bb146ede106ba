/*
 * Pins down the byte layout that DataManager.Serialize writes and DataManager.Deserialize reads
 * for ImportantData and WeaponData. Expected files are spelled out by hand with the nested Bytes
 * builder, so the writer and the reader are each held to a fixed layout and not just to each
 * other. The refusal and mutation tests start from a good serialized file, damage it, and accept
 * only a normal load or a SaveFormatException. The damaging helpers change the array they are
 * given, so each case must start from a newly serialized or cloned file.
 */
using System.Buffers.Binary;
using System.Text;
using OutpostZ.Game;
using Xunit;

namespace OutpostZ.Game.Tests;

public sealed class SaveFormatTests
{
    private const string Library = "OutpostZ.Save, Version=1.0.0.0";

    /// <summary>
    /// Each array gets its own seed, so an array that lands in the wrong member shows up as wrong
    /// values. Only the hair collection's length can vary, which lets one test leave the usual 100
    /// entries.
    /// </summary>
    private static ImportantData Outfit(int hairLength = 100) => new(
        Masked.Of(4321).Raw,
        Fill(100, 1), Fill(hairLength, 2), Fill(100, 3), new[] { 9, 2, -1, -1, 0 }, Fill(100, 4));

    private static WeaponData Weapons() => new(
        Fill(10, 1), Fill(10, 2), Fill(10, 3), Fill(10, 4), Fill(10, 5), Fill(10, 6), Fill(10, 7), Fill(10, 8), Fill(8, 9));

    /// <summary>
    /// Fill(3, 2) gives 2000, 2001, 2002. Seeds are 1000 apart, so arrays with different seeds
    /// share no value up to a length of 1000.
    /// </summary>
    private static int[] Fill(int length, int seed) => Enumerable.Range(0, length).Select(i => seed * 1000 + i).ToArray();

    [Fact]
    public void Files_are_laid_out_record_by_record()
    {
        var outfit = Outfit();
        // The object has id 1 and the library id 2, so the arrays take ids 3 to 7 in member order.
        // Money sits inside the object, while each array member is only a reference there; the
        // arrays themselves follow the object in the same order.
        var expected = new Bytes()
            .B(0).I(1).I(-1).I(1).I(0)
            .B(12).I(2).S(Library)
            .B(5).I(1).S("ImportantData").I(6)
            .S("money").S("headCollection").S("hairCollection").S("eyeCollection").S("currentEquip").S("bodyCollection")
            .B(0).B(7).B(7).B(7).B(7).B(7)
            .B(8).B(8).B(8).B(8).B(8).B(8)
            .I(2)
            .I(outfit.money).B(9).I(3).B(9).I(4).B(9).I(5).B(9).I(6).B(9).I(7)
            .Array(3, outfit.headCollection).Array(4, outfit.hairCollection).Array(5, outfit.eyeCollection)
            .Array(6, outfit.currentEquip).Array(7, outfit.bodyCollection)
            .B(11).ToArray();
        byte[] written = DataManager.Serialize(outfit, Library);
        Assert.Equal(expected, written);
        // An array costs 10 bytes plus 4 per entry, so the four of 100 take 1640 and currentEquip
        // takes 30, together 1670. The other 170 bytes are headers, names and references; the
        // library name is added apart, at one byte per ASCII letter.
        Assert.Equal(1840 + Library.Length, written.Length);

        var w = Weapons();
        string[] names = { "pistolCollection", "smgCollection", "akCollection", "m16Collection", "uziCollection", "shotgunCollection", "grenadeCollection", "molotovCollection", "currentWeapon" };
        int[][] arrays = { w.pistolCollection, w.smgCollection, w.akCollection, w.m16Collection, w.uziCollection, w.shotgunCollection, w.grenadeCollection, w.molotovCollection, w.currentWeapon };
        var weapons = new Bytes().B(0).I(1).I(-1).I(1).I(0).B(12).I(2).S(Library).B(5).I(1).S("WeaponData").I(9);
        foreach (string n in names)
        {
            weapons.S(n);
        }

        // The two bytes that describe a member are not side by side: all nine first bytes come
        // before all nine second ones.
        for (int k = 0; k < 18; k++)
        {
            weapons.B(k < 9 ? (byte)7 : (byte)8);
        }

        weapons.I(2);
        // All references are written before any array, so a reader meets ids 3 to 11 before the
        // arrays they name.
        for (int k = 0; k < 9; k++)
        {
            weapons.B(9).I(3 + k);
        }

        for (int k = 0; k < 9; k++)
        {
            weapons.Array(3 + k, arrays[k]);
        }

        byte[] weaponFile = DataManager.Serialize(w, Library);
        Assert.Equal(weapons.B(11).ToArray(), weaponFile);
        // Eight arrays of 10 take 50 bytes each and currentWeapon takes 42, making 442. The names
        // with their length bytes take 140, and the fixed parts the last 111.
        Assert.Equal(693 + Library.Length, weaponFile.Length);
    }

    [Fact]
    public void Reading_gives_back_what_was_written_whatever_the_lengths()
    {
        // A length of 137 proves that array sizes are taken from the file, not from an expected
        // 100.
        var read = DataManager.Deserialize<ImportantData>(DataManager.Serialize(Outfit(hairLength: 137), Library));
        Assert.Equal(Masked.Of(4321).Raw, read.money);
        Assert.Equal(Fill(137, 2), read.hairCollection);
        Assert.Equal(new[] { 9, 2, -1, -1, 0 }, read.currentEquip);
        Assert.Equal(Weapons().currentWeapon, DataManager.Deserialize<WeaponData>(DataManager.Serialize(Weapons(), Library)).currentWeapon);
    }

    [Fact]
    public void Other_ids_and_arrays_written_in_place_are_read_too()
    {
        // Object 40 is the root; its first array sits inline, the rest come after, out of order.
        var b = new Bytes().B(0).I(40).I(-1).I(1).I(0).B(12).I(7).S("Other, Version=2").B(5).I(40).S("ImportantData").I(6)
            .S("bodyCollection").S("money").S("headCollection").S("hairCollection").S("eyeCollection").S("currentEquip")
            .B(7).B(0).B(7).B(7).B(7).B(7).B(8).B(8).B(8).B(8).B(8).B(8).I(7)
            .Array(50, new[] { 5 }).I(77).B(9).I(60).B(9).I(61).B(9).I(62).B(9).I(63)
            .Array(63, new[] { 1, 2, 3, 4, 5 }).Array(62, new[] { 3 }).Array(61, new[] { 2 }).Array(60, new[] { 1 })
            .B(11).ToArray();
        // The reader must match members by name and arrays by id. Here bodyCollection comes first
        // and holds array 50 in place, while headCollection refers to 60, which is the last array
        // in the file, and still has to receive 1.
        var read = DataManager.Deserialize<ImportantData>(b);
        Assert.Equal((77, 5, 1, 2, 3), (read.money, read.bodyCollection[0], read.headCollection[0], read.hairCollection[0], read.eyeCollection[0]));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, read.currentEquip);
    }

    /// <summary>
    /// Each row holds a label, a way to spoil a good outfit file, and a piece of the expected
    /// message. Offsets follow the layout: the root id starts at byte 1, the member count right
    /// after the 13 letters of the record name, and within an array the length is at +5 and the
    /// element type at +9.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Refusals() => new()
    {
        { "cut short", f => f[..^1], "ends early" },
        { "empty", _ => Array.Empty<byte>(), "ends early" },
        { "a byte after the end", f => f.Append((byte)0).ToArray(), "follow the end" },
        { "an array longer than the file", f => Patch(f, IndexOfArray(f, 3) + 5, int.MaxValue), "more than the file holds" },
        { "a member count beyond the file", f => Patch(f, f.AsSpan().IndexOf("ImportantData"u8) + 13, 1_000_000), "does not fit" },
        { "no object at all", _ => new Bytes().B(0).I(1).I(-1).I(1).I(0).B(11).ToArray(), "holds no object" },
        { "a root that is not the object", f => Patch(f, 1, 9), "its root 9" },
        { "the other record", _ => DataManager.Serialize(Weapons(), Library), "not a 'ImportantData'" },
        { "a reference to nothing", f => Patch(f, IndexOfReference(f, 3) + 1, 99), "is not an array" },
        { "an unknown record", f => Patch(f, f.Length - 1, 0x7f, width: 1), "record type" },
        { "an array of bytes", f => Patch(f, IndexOfArray(f, 3) + 9, 2, width: 1), "not of 32-bit integers" },
        { "a misnamed member", f => Rename(f, "money", "mOney"), "'money' is missing" },
        { "text that is not UTF-8", f => Rename(f, "Save", "S\xff\xfee"), "not UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Anything_else_is_refused_with_a_reason(string what, Func<byte[], byte[]> spoil, string reason)
    {
        // Assert.Throws wants exactly SaveFormatException, so an index or overflow error escaping
        // from the reader fails the case.
        var e = Assert.Throws<SaveFormatException>(() => DataManager.Deserialize<ImportantData>(spoil(DataManager.Serialize(Outfit(), Library))));
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public void Mutated_files_load_cleanly_or_are_refused_and_stay_within_their_size()
    {
        // The fixed seed makes the run repeatable, so the case number in a failure message leads
        // back to the same bytes.
        var random = new Random(20260101);
        var files = new[] { DataManager.Serialize(Outfit(), Library), DataManager.Serialize(Weapons(), Library) };
        int loaded = 0;
        int refused = 0;
        for (int n = 0; n < 4000; n++)
        {
            byte[] f = (byte[])files[n % 2].Clone();
            // Dividing by 2 first keeps the kind of damage independent of the file: cases 0 and 1
            // flip bits in the outfit and the weapons, cases 2 and 3 cut them short, and the
            // pattern repeats every 8 cases.
            f = (n / 2 % 4) switch
            {
                0 => Flip(f, random),
                1 => f[..random.Next(f.Length)],
                2 => f.Concat(Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256))).ToArray(),
                _ => Swap(f, random),
            };
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                _ = n % 2 == 0 ? DataManager.Deserialize<ImportantData>(f) : (object)DataManager.Deserialize<WeaponData>(f);
                loaded++;
            }
            catch (SaveFormatException)
            {
                refused++;
            }

            // The allowance grows with the file: 1870 bytes may cost about 185,000 bytes of
            // allocation. A reader that trusted a damaged length and allocated the array before
            // checking it would go far beyond that.
            long spent = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(spent < 64L * f.Length + 65536, $"case {n}: {spent} bytes allocated for a file of {f.Length}");
        }

        // Without both outcomes the loop would prove little, for example if every file were
        // refused at its first byte.
        Assert.True(loaded > 0 && refused > 0, $"{loaded} loaded, {refused} refused");
    }

    private static byte[] Flip(byte[] f, Random r)
    {
        int at = r.Next(f.Length);
        // XOR with a single set bit always changes the byte. The second edit, made half the time,
        // may hit the same place or write the value already there.
        f[at] ^= (byte)(1 << r.Next(8));
        if (r.Next(2) == 0)
        {
            f[r.Next(f.Length)] = (byte)r.Next(256);
        }

        return f;
    }

    private static byte[] Swap(byte[] f, Random r)
    {
        // Both positions may be equal or hold equal bytes, which leaves a good file that should
        // load.
        int a = r.Next(f.Length);
        int b = r.Next(f.Length);
        (f[a], f[b]) = (f[b], f[a]);
        return f;
    }

    /// <summary>
    /// Finds the array's own record by its leading 15 and id, not the reference to it, which starts
    /// with 9.
    /// </summary>
    private static int IndexOfArray(byte[] f, int id) => f.AsSpan().IndexOf(new Bytes().B(15).I(id).ToArray());

    private static int IndexOfReference(byte[] f, int id) => f.AsSpan().IndexOf(new Bytes().B(9).I(id).ToArray());

    /// <summary>
    /// Writes into the given array and returns it, so it can stand as an expression in the table.
    /// Any width but 1 writes four little-endian bytes.
    /// </summary>
    private static byte[] Patch(byte[] f, int at, int value, int width = 4)
    {
        if (width == 1)
        {
            f[at] = (byte)value;
        }
        else
        {
            BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(at, 4), value);
        }

        return f;
    }

    /// <summary>
    /// Overwrites the first match without touching the length byte before it, so a replacement
    /// should be as long as the text it covers. Latin-1 turns each character below 256 into one
    /// byte, which allows 0xFF, a byte that UTF-8 never contains.
    /// </summary>
    private static byte[] Rename(byte[] f, string from, string to)
    {
        byte[] a = Encoding.Latin1.GetBytes(from);
        byte[] b = Encoding.Latin1.GetBytes(to);
        int at = f.AsSpan().IndexOf(a);
        b.CopyTo(f, at);
        return f;
    }

    /// <summary>A stream laid out by hand, field by field.</summary>
    private sealed class Bytes
    {
        private readonly List<byte> bytes = new();

        public Bytes B(byte b)
        {
            bytes.Add(b);
            return this;
        }

        public Bytes I(int v)
        {
            var b = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            bytes.AddRange(b);
            return this;
        }

        /// <summary>
        /// The length is a single byte counting UTF-8 bytes, not characters; "money" becomes 5 and
        /// its five letters. The assertion stops longer names, which this builder does not encode.
        /// </summary>
        public Bytes S(string s)
        {
            byte[] text = Encoding.UTF8.GetBytes(s);
            Assert.True(text.Length < 128);
            bytes.Add((byte)text.Length);
            bytes.AddRange(text);
            return this;
        }

        /// <summary>
        /// The header is 1 + 4 + 4 + 1 = 10 bytes, so five values take 30 in all.
        /// </summary>
        public Bytes Array(int id, int[] values)
        {
            B(15).I(id).I(values.Length).B(8);
            foreach (int v in values)
            {
                I(v);
            }

            return this;
        }

        public byte[] ToArray() => bytes.ToArray();
    }
}
