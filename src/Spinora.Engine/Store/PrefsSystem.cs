namespace Spinora.Engine;

/// <summary>Loads the settings of the host's data folder, hands them to the writer at the end of a changed frame, and waits for the last write on quit.</summary>
internal sealed class PrefsSystem : IEngineSystem
{
#pragma warning disable CA2255 // the engine's own parts register themselves when the assembly loads
    [System.Runtime.CompilerServices.ModuleInitializer]
    internal static void Init() => Host.RegisterSystem(h => new PrefsSystem());
#pragma warning restore CA2255

    readonly PrefsStore _store;

    public PrefsSystem()
    {
        _store = PrefsStore.Load(Path.Combine(Application.persistentDataPath, PrefsStore.FileName));
        Prefs.Store = _store;
    }

    // After every other part of the frame, so this frame's writes go out together.
    public int Order => 10_000;

    public void EndFrame() => _store.SaveInBackground();
    public void Quit() => _store.Close();
    public void Dispose() => _store.Close();
}
