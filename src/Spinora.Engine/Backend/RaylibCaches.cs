using Raylib_cs;

namespace Spinora.Engine;

/// <summary>What the window backend holds on the GPU (and in the sound device) at one moment.</summary>
public readonly record struct RenderCacheStats(int meshes, long meshBytes, int textures, long textureBytes, int sounds, long soundBytes, int fontAtlases, long fontBytes)
{
    public long totalBytes => meshBytes + textureBytes + soundBytes + fontBytes;
}

// Uploads are kept per mesh, picture and sound clip while something uses them. A scene load is where a game lets
// go of most of its things, so the first frame after one releases every upload that no live object refers to;
// what comes back later is uploaded again.
public sealed partial class RaylibBackend
{
    Scene? _sweptScene;
    readonly HashSet<object> _inUse = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many scene loads released at least one upload; tests read it.</summary>
    public int CacheSweeps { get; private set; }

    // The start (the runtime's own, an embedded server's, a sign-in's) leaves garbage and freed native pages that a
    // scene load gives back, but no load comes before the first scene, and it may be the one that stays (a room opened
    // from the command line held 22 MB more than the same room reached through a load). Once the first scene has stood
    // a few seconds the same release runs once, off the frame thread: only the collection's pause reaches the frames.
    const double StartReleaseSeconds = 3;
    long _firstFrameAt;
    bool _startReleased;

    void ReleaseAfterStart()
    {
        if (_startReleased) return;
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_firstFrameAt == 0) { _firstFrameAt = now; return; }
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_firstFrameAt, now).TotalSeconds < StartReleaseSeconds) return;
        _startReleased = true;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try { MemoryRelease.AfterSceneLoad(); }
            catch (Exception e) { Log.Exception(e, "releasing the start's memory"); }
        }, null);
    }

    void ReleaseUnusedAfterSceneLoad()
    {
        var active = SceneManager.GetActiveScene();
        if (ReferenceEquals(active, _sweptScene)) return;
        _sweptScene = active;
        if (_meshes.Count == 0 && _textures.Count == 0 && _clips.Count == 0) return;

        // Merged groups hold the last scene's copies and poses: they would keep its objects alive until their own
        // sweep. What still stands after the load is merged again once it stands still; their merged meshes go below.
        _groups.Clear();
        Array.Clear(_groupOf);
        _inUse.Clear();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var go in scene.AllObjects())
                foreach (var c in go._components)
                {
                    object? used = c switch
                    {
                        MeshRenderer m => m.mesh,
                        SpriteRenderer sr => sr.sprite,
                        Image img => img.sprite,
                        AudioSource a => a.clip,
                        _ => null,
                    };
                    if (used != null) _inUse.Add(used);
                }

        var released = 0;
        foreach (var (mesh, e) in _meshes.ToArray())
        {
            if (_inUse.Contains(mesh)) continue;
            if (e.uploaded) Raylib.UnloadMesh(e.mesh);
            _meshes.Remove(mesh);
            released++;
        }
        foreach (var (sprite, e) in _textures.ToArray())
        {
            if (_inUse.Contains(sprite)) continue;
            Raylib.UnloadTexture(e.texture);
            _textures.Remove(sprite);
            released++;
        }
        foreach (var (clip, sound) in _clips.ToArray())
        {
            // A voice is an alias of its clip's sound: the sound stays while any voice of it lives.
            if (_inUse.Contains(clip) || _voices.Exists(v => ReferenceEquals(v.clip, clip))) continue;
            Raylib.UnloadSound(sound);
            _clips.Remove(clip);
            released++;
        }
        _inUse.Clear();
        if (released > 0) CacheSweeps++;
        MemoryRelease.AfterSceneLoad();
    }

    /// <summary>Counts and sizes of what is uploaded now (vertex data as sent, pictures as RGBA, sounds as 16-bit samples,
    /// font atlases in their own format).</summary>
    public unsafe RenderCacheStats CacheStats
    {
        get
        {
            long meshBytes = 0;
            foreach (var e in _meshes.Values)
                if (e.uploaded) meshBytes += (long)e.mesh.VertexCount * (3 + 3 + 2) * sizeof(float)
                    + (e.mesh.Colors != null ? e.mesh.VertexCount * 4L : 0) + (e.mesh.Indices != null ? e.mesh.TriangleCount * 3L * sizeof(ushort) : 0);
            long texBytes = 0;
            foreach (var e in _textures.Values) texBytes += (long)e.texture.Width * e.texture.Height * 4;
            long soundBytes = 0;
            foreach (var s in _clips.Values) soundBytes += s.FrameCount * 2L * Math.Max(1u, s.Stream.Channels);
            var (atlases, fontBytes) = _text?.AtlasStats ?? (0, 0);
            return new RenderCacheStats(_meshes.Count, meshBytes, _textures.Count, texBytes, _clips.Count, soundBytes, atlases, fontBytes);
        }
    }
}
