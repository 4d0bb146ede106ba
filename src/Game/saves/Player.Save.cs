using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The lasting progress: the wallet, the outfits and the weapon skins, kept in two
/// local files and read back at the survivor's first frame.</summary>
public sealed partial class Player
{
    [DrivesAnimator(States = new[] { NoticeState })]
    public Animator? saveFailedText;
    [DrivesAnimator(States = new[] { NoticeState })]
    public Animator? saveDamagedText;

    /// <summary>The player hears of a failing save once, until a save works again.</summary>
    private bool saveFailureTold;

    /// <summary>A damaged file that could not be moved out of the way is never written over.</summary>
    private readonly HashSet<string> untouchable = new(StringComparer.Ordinal);

    public void Save()
    {
        var services = World.Services;
        if (WriteOutfit() && WriteWeapons())
        {
            services.Preferences.SetInt(SaveFiles.SaveGamePreference, 1);
            services.Preferences.Save();
            saveFailureTold = false;
        }
        else if (!saveFailureTold)
        {
            saveFailureTold = true;
            Refuse(saveFailedText);
        }
    }

    public void Load()
    {
        if (World.Services.Preferences.GetInt(SaveFiles.SaveGamePreference, 0) != 1)
        {
            ShowOutfits();
            ShowWeaponSkins();
            Save();
            return;
        }

        var files = World.Services.Files;
        bool toldDamage = false;
        var outfit = ReadSave<ImportantData>(SaveFiles.OutfitPath(files), missingIsDamage: true, CheckOutfit, ref toldDamage);
        if (outfit != null)
        {
            money = Masked.FromRaw(outfit.money);
            headCollection = outfit.headCollection;
            hairCollection = outfit.hairCollection;
            eyeCollection = outfit.eyeCollection;
            currentEquip = Array.ConvertAll(outfit.currentEquip, Masked.FromRaw);
            bodyCollection = outfit.bodyCollection;
        }

        SetMoney(GetMoney());
        ShowOutfits();

        var weapons = ReadSave<WeaponData>(SaveFiles.WeaponPath(files), missingIsDamage: false, CheckWeapons, ref toldDamage);
        if (weapons != null)
        {
            pistolCollection = weapons.pistolCollection;
            smgCollection = weapons.smgCollection;
            akCollection = weapons.akCollection;
            m16Collection = weapons.m16Collection;
            uziCollection = weapons.uziCollection;
            shotgunCollection = weapons.shotgunCollection;
            grenadeCollection = weapons.grenadeCollection;
            molotovCollection = weapons.molotovCollection;
            currentWeapon = Array.ConvertAll(weapons.currentWeapon, Masked.FromRaw);
        }
        else if (!WriteWeapons() && !saveFailureTold)
        {
            saveFailureTold = true;
            Refuse(saveFailedText);
        }

        ShowWeaponSkins();
    }

    /// <summary>Wears <see cref="currentEquip"/> and rebuilds the outfit menus' entries of every
    /// owned piece, hair, head, eye and body in that order.</summary>
    partial void ShowOutfits();

    /// <summary>Puts on the skins in use and rebuilds the weapon-skin menu's entries of every
    /// owned skin.</summary>
    partial void ShowWeaponSkins();

    private bool WriteOutfit()
    {
        var data = new ImportantData(money.Raw, headCollection, hairCollection, eyeCollection, Array.ConvertAll(currentEquip, m => m.Raw), bodyCollection);
        return Write(SaveFiles.OutfitPath(World.Services.Files), data);
    }

    private bool WriteWeapons()
    {
        var data = new WeaponData(
            pistolCollection, smgCollection, akCollection, m16Collection, uziCollection,
            shotgunCollection, grenadeCollection, molotovCollection, Array.ConvertAll(currentWeapon, m => m.Raw));
        return Write(SaveFiles.WeaponPath(World.Services.Files), data);
    }

    private bool Write<T>(string path, T data)
        where T : class
    {
        var services = World.Services;
        if (untouchable.Contains(path))
        {
            return false;
        }

        var written = DataManager.BinarySerialize(data, path, services.Files, SaveFiles.Identity(services.Settings));
        if (!written.Ok && !saveFailureTold)
        {
            services.Log.Warn($"progress could not be saved: {written.Error}");
        }

        return written.Ok;
    }

    /// <summary>The record of a usable file, else of its backup. A file that cannot be used is
    /// first moved aside under a fresh name, so nothing ever writes over it; null leaves the
    /// survivor's own values in place.</summary>
    private T? ReadSave<T>(string path, bool missingIsDamage, Func<T, string?> check, ref bool told)
        where T : class
    {
        var services = World.Services;
        var files = services.Files;
        if (!missingIsDamage && !files.Exists(path))
        {
            return null;
        }

        string? problem = TryRead(path, check, out T? record);
        if (problem == null)
        {
            return record;
        }

        string what = Path.GetFileName(path);
        string kept = string.Empty;
        if (files.Exists(path))
        {
            var aside = RecordFile.KeepAside(files, path, null, out string? keptAs);
            if (aside.Ok)
            {
                kept = $"; kept as {Path.GetFileName(keptAs)}";
            }
            else
            {
                untouchable.Add(path);
                kept = $"; it could not be moved aside ({aside.Error}) and is left alone";
            }
        }

        services.Log.Warn($"save file {what} is not usable: {problem}{kept}");
        if (!told)
        {
            told = true;
            Refuse(saveDamagedText);
        }

        string backup = AtomicFile.BackupPath(path);
        string? backupProblem = TryRead(backup, check, out record);
        if (backupProblem == null)
        {
            services.Log.Warn($"save file {what}: its backup is read instead");
            return record;
        }

        services.Log.Warn($"save file {what}: its backup is not usable either ({backupProblem}); starting from the defaults");
        return null;
    }

    private string? TryRead<T>(string path, Func<T, string?> check, out T? record)
        where T : class
    {
        try
        {
            record = DataManager.BinaryDeserialize<T>(path, World.Services.Files);
            string? problem = check(record);
            if (problem != null)
            {
                record = null;
            }

            return problem;
        }
        catch (SaveFormatException e)
        {
            record = null;
            return e.Message;
        }
    }

    /// <summary>The worn slots are read by index everywhere, so a shorter list cannot be worn.</summary>
    private string? CheckOutfit(ImportantData d) =>
        d.currentEquip.Length < currentEquip.Length ? $"it wears {d.currentEquip.Length} pieces, fewer than {currentEquip.Length}" : null;

    private string? CheckWeapons(WeaponData d) =>
        d.currentWeapon.Length < currentWeapon.Length ? $"it names {d.currentWeapon.Length} skins in use, fewer than {currentWeapon.Length}" : null;
}
