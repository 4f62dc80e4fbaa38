namespace Spinora.Engine;

/// <summary>Loads the settings of the host's data folder, hands them to the writer at the end of a changed frame, and waits for the last write on quit.</summary>
internal sealed class PrefsSystem
{
    readonly PrefsStore _store;

    public PrefsSystem()
    {
        _store = PrefsStore.Load(Path.Combine(Application.persistentDataPath, PrefsStore.FileName));
        Prefs.Store = _store;
    }

    // At the end of the frame, after every other part, so this frame's writes go out together.
    public void EndFrame() => _store.SaveInBackground();
    public void Quit() => _store.Close();
    public void Dispose() => _store.Close();
}
