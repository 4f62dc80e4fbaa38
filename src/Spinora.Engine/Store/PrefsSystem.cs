namespace Spinora.Engine;

/// <summary>Loads the settings of the host's data folder and writes them at the end of a changed frame and on quit.</summary>
internal sealed class PrefsSystem
{
    readonly PrefsStore _store;

    public PrefsSystem()
    {
        _store = PrefsStore.Load(Path.Combine(Application.persistentDataPath, PrefsStore.FileName));
        Prefs.Store = _store;
    }

    // At the end of the frame, after every other part, so this frame's writes go out together.
    public void EndFrame() { if (_store.IsDirty) _store.Save(); }
    public void Quit() => _store.Save();
    public void Dispose() => _store.Save();
}
