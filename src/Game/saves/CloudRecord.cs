using System.Globalization;
using System.Text;

namespace OutpostZ.Game;

/// <summary>
/// The survivor's progress as the cloud slot holds it: one text of UTF-16 units, stored
/// little-endian without a byte-order mark. The plain money comes first; then each of the
/// fourteen lists behind its two-unit tag, every entry in decimal followed by one space; then
/// the end tag. The worn outfit and the skins in use travel in their masked form, exactly as
/// held, so both devices must share <see cref="StaticVariable.KeyValue"/>.
/// </summary>
public sealed class CloudRecord
{
    public const string EndTag = "끝";

    /// <summary>The lists in the order they are written, each with its tag and its place in the
    /// progress record. The weapon lists run pistol, submachine gun, Uzi, AK, M16, shotgun,
    /// grenade, fire bottle.</summary>
    private static readonly (string Tag, Func<Progress, int[]> Get, Action<Progress, int[]> Set)[] Lists =
    {
        ("장착", p => p.Outfit.currentEquip, (p, v) => p.Outfit.currentEquip = v),
        ("머리", p => p.Outfit.hairCollection, (p, v) => p.Outfit.hairCollection = v),
        ("투구", p => p.Outfit.headCollection, (p, v) => p.Outfit.headCollection = v),
        ("얼굴", p => p.Outfit.eyeCollection, (p, v) => p.Outfit.eyeCollection = v),
        ("의상", p => p.Outfit.bodyCollection, (p, v) => p.Outfit.bodyCollection = v),
        ("권총", p => p.Weapons.pistolCollection, (p, v) => p.Weapons.pistolCollection = v),
        ("기단", p => p.Weapons.smgCollection, (p, v) => p.Weapons.smgCollection = v),
        ("우지", p => p.Weapons.uziCollection, (p, v) => p.Weapons.uziCollection = v),
        ("에케", p => p.Weapons.akCollection, (p, v) => p.Weapons.akCollection = v),
        ("엠십", p => p.Weapons.m16Collection, (p, v) => p.Weapons.m16Collection = v),
        ("샷건", p => p.Weapons.shotgunCollection, (p, v) => p.Weapons.shotgunCollection = v),
        ("술탄", p => p.Weapons.grenadeCollection, (p, v) => p.Weapons.grenadeCollection = v),
        ("화염", p => p.Weapons.molotovCollection, (p, v) => p.Weapons.molotovCollection = v),
        ("무장", p => p.Weapons.currentWeapon, (p, v) => p.Weapons.currentWeapon = v),
    };

    public static readonly IReadOnlyList<string> Tags = Lists.Select(l => l.Tag).ToArray();

    private static readonly UnicodeEncoding Utf16 = new(bigEndian: false, byteOrderMark: false, throwOnInvalidBytes: true);

    private readonly int[][] lists;

    private CloudRecord(int money, int[][] lists)
    {
        Money = money;
        this.lists = lists;
    }

    /// <summary>The plain amount.</summary>
    public int Money { get; }

    /// <summary>List <paramref name="k"/> in the record's order, as it is stored: the first and last masked.</summary>
    public IReadOnlyList<int> List(int k) => lists[k];

    public static CloudRecord Of(Player p) => Of(Progress.Of(p));

    public static CloudRecord Of(Progress progress) =>
        new(Masked.FromRaw(progress.Outfit.money).Plain, Lists.Select(l => (int[])l.Get(progress).Clone()).ToArray());

    public string ToText()
    {
        var text = new StringBuilder();
        text.Append(Money.ToString(CultureInfo.InvariantCulture));
        for (int k = 0; k < lists.Length; k++)
        {
            text.Append(Tags[k]);
            foreach (int entry in lists[k])
            {
                text.Append(entry.ToString(CultureInfo.InvariantCulture)).Append(' ');
            }
        }

        return text.Append(EndTag).ToString();
    }

    public byte[] ToBytes() => Utf16.GetBytes(ToText());

    /// <summary>The record the bytes hold, or null when they do not follow the form to the
    /// letter: an odd byte, a tag missing or out of place, a list that does not end in its space
    /// or has an empty token, a token that is not a decimal integer of the counter's range, or
    /// anything after the end tag. Nothing half-read ever comes back.</summary>
    public static CloudRecord? Read(byte[] bytes)
    {
        if (bytes.Length % 2 != 0)
        {
            return null;
        }

        string text;
        try
        {
            text = Utf16.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        var rest = text.AsSpan();
        if (!Cut(ref rest, Tags[0], out var moneyText) || !Number(moneyText, out int money))
        {
            return null;
        }

        var lists = new int[Tags.Count][];
        for (int k = 0; k < lists.Length; k++)
        {
            string next = k + 1 < Tags.Count ? Tags[k + 1] : EndTag;
            if (!Cut(ref rest, next, out var listText) || !Entries(listText, out lists[k]))
            {
                return null;
            }
        }

        return rest.IsEmpty ? new CloudRecord(money, lists) : null;
    }

    /// <summary>The progress the record holds, fitted to the catalogue as a save file's is: a
    /// list shorter than its collection leaves the rest not owned (a worn list, the starting
    /// pieces), a longer one loses its extra entries.</summary>
    public Progress ToProgress()
    {
        var progress = new Progress(
            new ImportantData(Masked.Of(Money).Raw, Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>()),
            new WeaponData(Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>()));
        for (int k = 0; k < Lists.Length; k++)
        {
            Lists[k].Set(progress, (int[])lists[k].Clone());
        }

        return progress.FitToCatalogue();
    }

    /// <summary>Splits <paramref name="rest"/> at the first <paramref name="tag"/>.</summary>
    private static bool Cut(ref ReadOnlySpan<char> rest, string tag, out ReadOnlySpan<char> before)
    {
        int at = rest.IndexOf(tag, StringComparison.Ordinal);
        if (at < 0)
        {
            before = default;
            return false;
        }

        before = rest[..at];
        rest = rest[(at + tag.Length)..];
        return true;
    }

    /// <summary>Every entry followed by exactly one space; an empty text is an empty list.</summary>
    private static bool Entries(ReadOnlySpan<char> text, out int[] entries)
    {
        var read = new List<int>();
        entries = Array.Empty<int>();
        while (!text.IsEmpty)
        {
            int space = text.IndexOf(' ');
            if (space < 0 || !Number(text[..space], out int entry))
            {
                return false;
            }

            read.Add(entry);
            text = text[(space + 1)..];
        }

        entries = read.ToArray();
        return true;
    }

    /// <summary>An optional "-" and one or more ASCII digits, within the int range.</summary>
    private static bool Number(ReadOnlySpan<char> token, out int value)
    {
        value = 0;
        var digits = token.StartsWith("-") ? token[1..] : token;
        if (digits.IsEmpty)
        {
            return false;
        }

        foreach (char c in digits)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }

        return int.TryParse(token, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }
}
