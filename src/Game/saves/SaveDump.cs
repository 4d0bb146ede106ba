using System.Globalization;
using System.Text;

namespace OutpostZ.Game;

/// <summary>A save file as one JSON object: money and the worn pieces and skins in plain
/// numbers, every collection as stored, each member under its own name in file order.</summary>
public static class SaveDump
{
    /// <summary>The members the game holds masked; the dump shows them plain.</summary>
    private static readonly HashSet<string> Masked = new(StringComparer.Ordinal)
    {
        nameof(ImportantData.money), nameof(ImportantData.currentEquip), nameof(WeaponData.currentWeapon),
    };

    /// <summary>The JSON text, or a <see cref="SaveFormatException"/> saying why there is none.</summary>
    public static string ToJson(ReadOnlySpan<byte> bytes)
    {
        object record = DataManager.DeserializeAny(bytes);
        var s = new StringBuilder("{\"record\":\"").Append(record.GetType().Name).Append('"');
        foreach (var (name, value) in DataManager.Members(record))
        {
            s.Append(",\"").Append(name).Append("\":");
            if (value is int single)
            {
                s.Append(Shown(name, single));
                continue;
            }

            s.Append('[');
            var values = (int[])value;
            for (int i = 0; i < values.Length; i++)
            {
                s.Append(i > 0 ? "," : string.Empty).Append(Shown(name, values[i]));
            }

            s.Append(']');
        }

        return s.Append('}').ToString();
    }

    private static string Shown(string member, int raw) =>
        (Masked.Contains(member) ? Game.Masked.FromRaw(raw).Plain : raw).ToString(CultureInfo.InvariantCulture);
}
