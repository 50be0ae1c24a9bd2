using Orbitfall.Engine;

namespace Orbitfall.Sound.Music;

/// <summary>
/// One track of the game's music, played streamed. It is made on a background thread the first time it
/// is asked for (<see cref="Prepare"/> or a read), a few seconds' work for a couple of minutes of stereo,
/// and playing can begin as soon as the first frames are ready. The made frames are kept until
/// <see cref="Release"/>.
/// </summary>
public sealed class MusicTrack : AudioStream
{
    /// <summary>Frames made per step of the background work (about 0.19 s).</summary>
    private const int Chunk = 8192;

    private readonly Func<Song> _song;
    private readonly object _gate = new();
    private short[]? _pcm;
    private long _ready;
    private int _generation;
    private volatile bool _started;

    internal MusicTrack(string name, Func<Song> song, long frameCount) : base(name, frameCount, Dsp.Rate, 2)
    {
        _song = song;
    }

    internal static MusicTrack Of(Func<Song> make)
    {
        var song = make();
        return new MusicTrack(song.Name, make, Arranger.FrameCount(song));
    }

    public override long FramesReady => Volatile.Read(ref _pcm) == null ? 0 : Volatile.Read(ref _ready);

    /// <summary>Whether the frames are being made or have been made.</summary>
    public bool IsPrepared => _started;

    public override void Prepare()
    {
        int generation;
        lock (_gate)
        {
            if (_started) return;
            _started = true;
            Volatile.Write(ref _ready, 0);
            generation = ++_generation;
        }
        // The frames (about 25 MB) are allocated on the worker too, so asking costs the caller nothing.
        var worker = new Thread(() => Make(generation)) { IsBackground = true, Name = "music: " + Name, Priority = ThreadPriority.BelowNormal };
        worker.Start();
    }

    /// <summary>Lets go of the made frames (they are made again when next asked for).</summary>
    public void Release()
    {
        lock (_gate)
        {
            _started = false;
            _pcm = null;
            _generation++;
            Volatile.Write(ref _ready, 0);
        }
    }

    public override int Read(long start, Span<short> destination)
    {
        if (!_started) Prepare();
        long frames = Math.Min(destination.Length / 2, FrameCount - start);
        if (frames <= 0) return 0;
        var pcm = Volatile.Read(ref _pcm);
        long ready = pcm == null ? 0 : Math.Clamp(Volatile.Read(ref _ready) - start, 0, frames);
        if (ready > 0) pcm.AsSpan((int)(start * 2), (int)(ready * 2)).CopyTo(destination);
        destination.Slice((int)(ready * 2), (int)((frames - ready) * 2)).Clear();
        return (int)frames;
    }

    private void Make(int generation)
    {
        try
        {
            var pcm = new short[FrameCount * 2];
            lock (_gate)
            {
                if (_generation != generation) return;
                Volatile.Write(ref _pcm, pcm);
            }
            var renderer = new SongRenderer(_song());
            var block = new float[Chunk * 2];
            long at = 0;
            while (at < FrameCount)
            {
                if (Volatile.Read(ref _generation) != generation) return;
                int n = renderer.Render(block);
                if (n == 0) break;
                for (int i = 0; i < n * 2; i++) pcm[at * 2 + i] = (short)MathF.Round(block[i] * 32767f);
                at += n;
                lock (_gate) if (_generation == generation) Volatile.Write(ref _ready, at);
            }
        }
        catch (Exception e) { EngineLog.Error($"making the music '{Name}'", e); }
    }

    /// <summary>The whole track as interleaved stereo floats, made on the calling thread (tests, measuring).</summary>
    internal float[] RenderAll(out float peak, out float leastGain)
    {
        var renderer = new SongRenderer(_song());
        var all = new float[FrameCount * 2];
        renderer.Render(all);
        peak = renderer.Peak;
        leastGain = renderer.LeastGain;
        return all;
    }
}

/// <summary>
/// The game's playlists, made on first use and shared by the whole run. Only the tracks a player hears
/// are ever made, and only the most recently played few are kept in memory.
/// </summary>
public static class GameMusic
{
    /// <summary>Tracks kept made in memory at most (about 25 MB each).</summary>
    public const int KeptTracks = 3;

    private static readonly Lazy<MusicTrack[]> LazyMenu = new(() => Songs.MenuSongs.Select(MusicTrack.Of).ToArray());
    private static readonly Lazy<MusicTrack[]> LazyMatch = new(() => Songs.MatchSongs.Select(MusicTrack.Of).ToArray());
    private static readonly List<MusicTrack> Recent = new();

    /// <summary>The calm tracks of the menu.</summary>
    public static IReadOnlyList<MusicTrack> Menu => LazyMenu.Value;
    /// <summary>The driving tracks of matches.</summary>
    public static IReadOnlyList<MusicTrack> Match => LazyMatch.Value;

    /// <summary>
    /// Marks a track as about to play: it starts being made now, and the least recently used track beyond
    /// <see cref="KeptTracks"/> is let go. Main thread only.
    /// </summary>
    public static void Use(AudioStream stream)
    {
        stream.Prepare();
        if (stream is not MusicTrack track) return;
        Recent.Remove(track);
        Recent.Add(track);
        while (Recent.Count > KeptTracks)
        {
            Recent[0].Release();
            Recent.RemoveAt(0);
        }
    }
}
