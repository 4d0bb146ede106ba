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

    /// <summary>The lists' tags in the order they are written. The weapon lists run pistol,
    /// submachine gun, Uzi, AK, M16, shotgun, grenade, fire bottle.</summary>
    public static readonly IReadOnlyList<string> Tags = new[]
    {
        "장착", "머리", "투구", "얼굴", "의상",
        "권총", "기단", "우지", "에케", "엠십", "샷건", "술탄", "화염",
        "무장",
    };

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

    public static CloudRecord Of(Player p)
    {
        var lists = new int[Tags.Count][];
        for (int k = 0; k < lists.Length; k++)
        {
            lists[k] = IsHeld(k) ? Array.ConvertAll(Held(p, k), m => m.Raw) : (int[])Plain(p, k).Clone();
        }

        return new CloudRecord(p.GetMoney(), lists);
    }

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

    /// <summary>True when no list is longer than the survivor's array it goes into.</summary>
    public bool FitsIn(Player p)
    {
        for (int k = 0; k < lists.Length; k++)
        {
            int room = IsHeld(k) ? Held(p, k).Length : Plain(p, k).Length;
            if (lists[k].Length > room)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Puts the record into the survivor: the money through its setter (the label rolls
    /// up again), each list over the first entries of its array as stored, masked ones
    /// unmasked by nobody. Entries past a shorter list keep their values.</summary>
    public void ApplyTo(Player p)
    {
        p.SetMoney(Money);
        for (int k = 0; k < lists.Length; k++)
        {
            if (IsHeld(k))
            {
                var held = Held(p, k);
                for (int i = 0; i < lists[k].Length; i++)
                {
                    held[i] = Masked.FromRaw(lists[k][i]);
                }
            }
            else
            {
                lists[k].CopyTo(Plain(p, k), 0);
            }
        }
    }

    private static bool IsHeld(int k) => k == 0 || k == Tags.Count - 1;

    private static Masked[] Held(Player p, int k) => k == 0 ? p.currentEquip : p.currentWeapon;

    private static int[] Plain(Player p, int k) => k switch
    {
        1 => p.hairCollection,
        2 => p.headCollection,
        3 => p.eyeCollection,
        4 => p.bodyCollection,
        5 => p.pistolCollection,
        6 => p.smgCollection,
        7 => p.uziCollection,
        8 => p.akCollection,
        9 => p.m16Collection,
        10 => p.shotgunCollection,
        11 => p.grenadeCollection,
        12 => p.molotovCollection,
        _ => throw new ArgumentOutOfRangeException(nameof(k), k, "not a plain list"),
    };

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
