using System.Globalization;
using OutpostZ.Engine;

namespace OutpostZ.Game;

/// <summary>
/// The data desk's transfer of progress through the cloud slot, which is a box rather than a
/// backup: an upload fills it and resets this device to fresh progress, a download empties it
/// onto this device. Each step runs on the answer of the one before and only when that answer
/// is a success; either path ends by reloading the in-game scene, which rebuilds everything from
/// the local save.
/// </summary>
public sealed partial class Player
{
    public const string CloudSlot = "data";
    public const string SavedGameDescription = "Saved game at ";

    /// <summary>The slot an upload found full, held while the player is asked whether to
    /// replace what it holds.</summary>
    private SavedGameSlot? slotAwaitingConfirm;

    /// <summary>True uploads, false downloads.</summary>
    public void SaveAndLoad(bool order)
    {
        saveState = order;
        OpenSavedGame(CloudSlot);
    }

    public void OpenSavedGame(string filename) =>
        World.Services.GameServices.OpenSavedGame(filename, SavedGameSource.NetworkOnly, SavedGameConflict.LongestPlayedTime, OnSavedGameOpened);

    public void OnSavedGameOpened(SavedGameStatus status, SavedGameSlot? slot)
    {
        if (status != SavedGameStatus.Success || slot == null)
        {
            return;
        }

        if (saveState)
        {
            // A second upload from fresh progress would throw away what the first one stored.
            World.Services.GameServices.ReadSavedGame(slot, (read, data) => OnUploadSlotRead(read, slot, data));
        }
        else
        {
            LoadGameData(slot);
        }
    }

    /// <summary>The confirm dialog's yes: the slot found full is written over.</summary>
    public void ConfirmCloudSave()
    {
        var slot = slotAwaitingConfirm;
        slotAwaitingConfirm = null;
        if (slot != null)
        {
            SaveGame(slot, CloudRecord.Of(this).ToBytes(), slot.PlayedTime);
        }
    }

    /// <summary>Commits the record with the played time as given and the moment it was saved.</summary>
    public void SaveGame(SavedGameSlot slot, byte[] savedData, TimeSpan playedTime)
    {
        var services = World.Services;
        string description = SavedGameDescription + services.App.Now.ToString(CultureInfo.CurrentCulture);
        services.GameServices.CommitSavedGame(slot, savedData, playedTime, description, OnSavedGameWritten);
    }

    public void OnSavedGameWritten(SavedGameStatus status, SavedGameSlot? slot)
    {
        if (status != SavedGameStatus.Success)
        {
            return;
        }

        ResetProgress();
        Save();
        World.Scenes.Load(SceneNames.IngameInfinite);
    }

    public void LoadGameData(SavedGameSlot slot) =>
        World.Services.GameServices.ReadSavedGame(slot, OnSavedGameDataRead);

    /// <summary>An empty slot, or a record that is not whole and in form, is refused with the
    /// fail sound: nothing on the device changes and the slot keeps what it holds.</summary>
    public void OnSavedGameDataRead(SavedGameStatus status, byte[] data)
    {
        if (status != SavedGameStatus.Success)
        {
            return;
        }

        var record = data.Length == 0 ? null : CloudRecord.Read(data);
        if (record == null)
        {
            ingameManager?.failSound?.Play();
            Notices.Say(this, Notices.CloudEmpty);
            return;
        }

        // The slot is emptied only once both files hold what it held: a download that cannot be
        // kept on this device leaves the progress in the slot and the device as it was.
        var progress = record.ToProgress();
        bool toldBefore = saveFailureTold;
        if (!WriteProgress(progress))
        {
            // The first failure is told by the save itself; every later download still answers.
            if (toldBefore)
            {
                Refuse(saveFailedText);
            }

            return;
        }

        progress.ApplyTo(this);
        SetMoney(GetMoney());
        DeleteGameData(CloudSlot);

        // The deletion's answer comes after the reload and needs nothing of this scene.
        World.Scenes.Load(SceneNames.IngameInfinite);
    }

    public void DeleteGameData(string filename) =>
        World.Services.GameServices.OpenSavedGame(filename, SavedGameSource.NetworkOnly, SavedGameConflict.LongestPlayedTime, DeleteSavedGame);

    public void DeleteSavedGame(SavedGameStatus status, SavedGameSlot? slot)
    {
        if (status == SavedGameStatus.Success && slot != null)
        {
            World.Services.GameServices.DeleteSavedGame(slot);
        }
    }

    private void OnUploadSlotRead(SavedGameStatus status, SavedGameSlot slot, byte[] held)
    {
        if (status != SavedGameStatus.Success)
        {
            return;
        }

        if (held.Length == 0)
        {
            SaveGame(slot, CloudRecord.Of(this).ToBytes(), slot.PlayedTime);
            return;
        }

        slotAwaitingConfirm = slot;
        controller?.AskCloudOverwrite();
    }

    /// <summary>Fresh progress, as a first run starts with.</summary>
    private void ResetProgress()
    {
        Progress.Fresh(World.Random).ApplyTo(this);
        SetMoney(0);
    }
}
