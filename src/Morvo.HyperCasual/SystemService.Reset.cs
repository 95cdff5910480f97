namespace Morvo.HyperCasual;

public sealed partial class SystemService
{
    private bool onceSaveDataReseted;

    /// <summary>
    /// Debug: replaces the record by a new one with newly drawn A/B groups (saved), then refuses
    /// every further <see cref="Save"/> until the application restarts, so the running game, still
    /// on its old switches, cannot write its state into the fresh record. Refused before
    /// <see cref="ManualStart"/> has given the entries.
    /// </summary>
    public void ResetSaveData()
    {
        if (lastSetAbTestEntries is null)
        {
            Engine.Log.Error("No AB TestEntries Set. ResetSaveData() is ignored.", this);
            return;
        }

        onceSaveDataReseted = false;
        saveData = new SaveData(FallbackPipelineDpi, shadowCascadeEnabled: false);
        lastSendTotalPlayTime = 0d;
        InitializeAbTests(lastSetAbTestEntries);
        Engine.Log.Warning("SaveData has been reseted. REBOOT APPLICATION.", this);
        onceSaveDataReseted = true;
    }
}
