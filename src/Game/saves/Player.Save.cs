using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>The lasting progress: the wallet, the outfits and the weapon skins, kept in two
/// local files and read back at the survivor's first frame. The two files are one save: they
/// are written together, so a game stopped at any moment leaves both of one save.</summary>
public sealed partial class Player
{
    [DrivesAnimator(States = new[] { NoticeState })]
    public Animator? saveFailedText;
    [DrivesAnimator(States = new[] { NoticeState })]
    public Animator? saveDamagedText;

    /// <summary>The player hears of a failing save once, until a save works again.</summary>
    private bool saveFailureTold;

    /// <summary>A damaged file that could not be moved out of the way is never written over,
    /// and so neither is the other file of its save.</summary>
    private readonly HashSet<string> untouchable = new(StringComparer.Ordinal);

    public void Save() => WriteProgress(SavedProgress());

    public void Load()
    {
        var services = World.Services;
        var files = services.Files;
        string outfitPath = SaveFiles.OutfitPath(files);
        string weaponPath = SaveFiles.WeaponPath(files);

        var recovered = files.Recover(SaveFiles.JournalPath(files), new[] { outfitPath, weaponPath }, out bool completed);
        if (!recovered.Ok)
        {
            services.Log.Warn($"a save cut short could not be finished: {recovered.Error}");
        }
        else if (completed)
        {
            services.Log.Info("a save cut short by the last run has been finished");
        }

        bool flagged = services.Preferences.GetInt(SaveFiles.SaveGamePreference, 0) == 1;
        if (!flagged && !new[] { outfitPath, weaponPath, AtomicFile.BackupPath(outfitPath), AtomicFile.BackupPath(weaponPath) }.Any(files.Exists))
        {
            ShowOutfits();
            ShowWeaponSkins();
            Save();
            return;
        }

        // Files that exist are a save whatever the preferences say: a lost flag must never make
        // a first run that writes fresh progress over them.
        if (!flagged)
        {
            services.Log.Warn("the preferences do not say a save exists, but its files are there; they are read");
        }

        bool told = false;
        bool mend = false;
        var outfit = ReadSave<ImportantData>(outfitPath, missingIsDamage: true, ref told, ref mend);
        var weapons = ReadSave<WeaponData>(weaponPath, missingIsDamage: false, ref told, ref mend);
        var defaults = Progress.Of(this);
        new Progress(outfit ?? defaults.Outfit, weapons ?? defaults.Weapons).FitToCatalogue().ApplyTo(this);

        SetMoney(GetMoney());
        ShowOutfits();
        ShowWeaponSkins();

        // What was read from a backup or put back to the defaults becomes the save at once, so
        // the next start finds whole files again.
        if (mend)
        {
            Save();
        }
        else if (!flagged)
        {
            services.Preferences.SetInt(SaveFiles.SaveGamePreference, 1);
            services.Preferences.Save();
        }
    }

    /// <summary>Wears <see cref="currentEquip"/> and rebuilds the outfit menus' entries of every
    /// owned piece, hair, head, eye and body in that order.</summary>
    partial void ShowOutfits();

    /// <summary>Puts on the skins in use and rebuilds the weapon-skin menu's entries of every
    /// owned skin.</summary>
    partial void ShowWeaponSkins();

    /// <summary>The progress a save stores now. A spin still running has taken its cost but not
    /// yet given its prize, so the save holds the money as it was before the spin: a game that
    /// ends mid-spin loses neither.</summary>
    private Progress SavedProgress()
    {
        var progress = Progress.Of(this);
        if (spinsRunning > 0)
        {
            progress.Outfit.money = money.Add(SpinCost * spinsRunning).Raw;
        }

        return progress;
    }

    /// <summary>Both files and the flag; false (and the player told once) when they could not be
    /// written, in which case the files on disk are still the last whole save.</summary>
    private bool WriteProgress(Progress progress)
    {
        var services = World.Services;
        var files = services.Files;
        StorageResult written;
        if (untouchable.Count > 0)
        {
            written = new StorageResult($"{Path.GetFileName(untouchable.First())} is damaged and could not be moved aside");
        }
        else
        {
            string library = SaveFiles.Identity(services.Settings);
            written = files.WriteTogether(
                SaveFiles.JournalPath(files),
                new[]
                {
                    (SaveFiles.OutfitPath(files), DataManager.Serialize(progress.Outfit, library)),
                    (SaveFiles.WeaponPath(files), DataManager.Serialize(progress.Weapons, library)),
                },
                keepBackup: true);
        }

        if (written.Ok)
        {
            services.Preferences.SetInt(SaveFiles.SaveGamePreference, 1);
            services.Preferences.Save();
            saveFailureTold = false;
            return true;
        }

        if (!saveFailureTold)
        {
            saveFailureTold = true;
            services.Log.Warn($"progress could not be saved: {written.Error}");
            Refuse(saveFailedText);
        }

        return false;
    }

    /// <summary>The record of a usable file, else of its backup. A file that cannot be used is
    /// first moved aside under a fresh name, so nothing ever writes over it; null leaves the
    /// survivor's own values in place. <paramref name="mend"/> is set whenever the file on disk
    /// is not the record returned.</summary>
    private T? ReadSave<T>(string path, bool missingIsDamage, ref bool told, ref bool mend)
        where T : class
    {
        var services = World.Services;
        var files = services.Files;
        string what = Path.GetFileName(path);
        bool exists = files.Exists(path);
        if (exists || missingIsDamage)
        {
            string? problem = TryRead(path, out T? record);
            if (problem == null)
            {
                return record;
            }

            string kept = string.Empty;
            if (exists)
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
        }

        mend = true;
        string? backupProblem = TryRead(AtomicFile.BackupPath(path), out T? backup);
        if (backupProblem == null)
        {
            services.Log.Warn($"save file {what}: its backup is read instead");
            return backup;
        }

        if (exists || missingIsDamage)
        {
            services.Log.Warn($"save file {what}: its backup is not usable either ({backupProblem}); starting from the defaults");
        }

        return null;
    }

    private string? TryRead<T>(string path, out T? record)
        where T : class
    {
        try
        {
            record = DataManager.BinaryDeserialize<T>(path, World.Services.Files);
            return null;
        }
        catch (SaveFormatException e)
        {
            record = null;
            return e.Message;
        }
    }
}
