using System.Globalization;
using System.Text;

namespace OutpostZ.Game;

/// <summary>A save file as one JSON object: money and the worn pieces and skins in plain
/// numbers, every collection as stored.</summary>
public static class SaveDump
{
    /// <summary>The JSON text, or a <see cref="SaveFormatException"/> saying why there is none.</summary>
    public static string ToJson(ReadOnlySpan<byte> bytes)
    {
        var s = new StringBuilder("{");
        switch (DataManager.DeserializeAny(bytes))
        {
            case ImportantData d:
                s.Append("\"record\":\"ImportantData\",\"money\":").Append(Masked.FromRaw(d.money).Plain.ToString(CultureInfo.InvariantCulture));
                Array(s, "headCollection", d.headCollection);
                Array(s, "hairCollection", d.hairCollection);
                Array(s, "eyeCollection", d.eyeCollection);
                Array(s, "currentEquip", Plain(d.currentEquip));
                Array(s, "bodyCollection", d.bodyCollection);
                break;
            case WeaponData w:
                s.Append("\"record\":\"WeaponData\"");
                Array(s, "pistolCollection", w.pistolCollection);
                Array(s, "smgCollection", w.smgCollection);
                Array(s, "akCollection", w.akCollection);
                Array(s, "m16Collection", w.m16Collection);
                Array(s, "uziCollection", w.uziCollection);
                Array(s, "shotgunCollection", w.shotgunCollection);
                Array(s, "grenadeCollection", w.grenadeCollection);
                Array(s, "molotovCollection", w.molotovCollection);
                Array(s, "currentWeapon", Plain(w.currentWeapon));
                break;
        }

        return s.Append('}').ToString();
    }

    private static int[] Plain(int[] raw) => System.Array.ConvertAll(raw, r => Masked.FromRaw(r).Plain);

    private static void Array(StringBuilder s, string name, int[] values)
    {
        s.Append(",\"").Append(name).Append("\":[");
        for (int i = 0; i < values.Length; i++)
        {
            s.Append(i > 0 ? "," : string.Empty).Append(values[i].ToString(CultureInfo.InvariantCulture));
        }

        s.Append(']');
    }
}
