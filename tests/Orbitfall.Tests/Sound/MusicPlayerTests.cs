/*
 * Runs the music player and the sound switches inside a real GameHost, with a recording output in
 * place of an audio device, and asserts on what was started, stopped and at what volume. The
 * constructor builds a host over an in-memory preference store; a test then loads a scene, steps
 * frames with HeadlessRunner and reads RecordingAudio. Frames must run before the first look at
 * Now or NowVolume, because a scene's objects start only then. MusicPlayer.instance,
 * SoundScript.Sound and the SoundScript.eSoundSwitch listeners are static and outlive a host, so
 * Dispose resets the flag and the switch test removes its listener.
 */
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Menus;
using Orbitfall.Sound.Music;

namespace Orbitfall.Tests.Sound;

/// <summary>A short silent stream standing in for a track.</summary>
internal sealed class FakeTrack : AudioStream
{
    /// <summary>
    /// Seconds become a frame count at 44100 frames per second, so a 2 s track declares 88200
    /// frames.
    /// </summary>
    public FakeTrack(string name, float seconds) : base(name, (long)(seconds * 44100)) { }
    /// <summary>
    /// No samples are delivered; the tests depend on the declared length alone.
    /// </summary>
    public override int Read(long start, Span<short> destination) => 0;
}

/// <summary>An output that remembers every stream started and stopped, and the volumes it was given.</summary>
internal sealed class RecordingAudio : IAudioOutput
{
    /// <summary>
    /// The last handle given out, shared by clips and streams. It is raised before use, so the
    /// first handle is 1 and 0 is not handed out.
    /// </summary>
    private int _next;
    public readonly List<string> Started = new();
    public readonly Dictionary<int, string> Playing = new();
    /// <summary>
    /// Entries stay after Stop, so a volume is only current if its handle is also in Playing;
    /// NowVolume looks there first.
    /// </summary>
    public readonly Dictionary<int, float> Volumes = new();
    public float EffectsVolume { get; set; } = 1f;
    public bool PlaysStreams => false;

    /// <summary>
    /// A clip gets a handle but is not recorded, which keeps Started and Now about music only.
    /// </summary>
    public int Play(AudioClip clip, float volume, bool loop) => ++_next;
    public int PlayStream(AudioStream stream, float volume)
    {
        Started.Add(stream.Name);
        Playing[++_next] = stream.Name;
        Volumes[_next] = volume;
        return _next;
    }
    /// <summary>
    /// Nothing expires by itself here: a track counts as playing until this call, even when its
    /// length has passed.
    /// </summary>
    public void Stop(int handle) => Playing.Remove(handle);
    public bool IsPlaying(int handle) => Playing.ContainsKey(handle);
    /// <summary>
    /// A handle that is not playing is ignored, so a late call cannot alter the volume recorded for
    /// a stopped track.
    /// </summary>
    public void SetVolume(int handle, float volume) { if (Playing.ContainsKey(handle)) Volumes[handle] = volume; }

    /// <summary>
    /// Two tracks at once give "several", which starts with neither "m" nor "g", so an overlap
    /// fails the StartsWith checks.
    /// </summary>
    public string? Now => Playing.Count == 1 ? Playing.Values.Single() : Playing.Count == 0 ? null : "several";
    /// <summary>
    /// Throws unless exactly one stream is playing, so reading it also asserts that.
    /// </summary>
    public float NowVolume => Volumes[Playing.Keys.Single()];
}

/// <summary>
/// xUnit makes a new instance for each test, so output, preferences and host are fresh each time.
/// </summary>
public class MusicPlayerTests : IDisposable
{
    /// <summary>
    /// The letter tells the playlist and the digit the position in it. The lengths differ so that
    /// the timing test can tell whether each track got its own time.
    /// </summary>
    private static readonly AudioStream[] Menu = [new FakeTrack("m0", 2), new FakeTrack("m1", 3), new FakeTrack("m2", 4)];
    private static readonly AudioStream[] Match = [new FakeTrack("g0", 2), new FakeTrack("g1", 2), new FakeTrack("g2", 2)];

    private readonly RecordingAudio _audio = new();
    private readonly MemoryPreferenceStore _prefs;
    private readonly GameHost _host;
    private readonly HeadlessRunner _run;

    public MusicPlayerTests() : this(new MemoryPreferenceStore()) { }

    private MusicPlayerTests(MemoryPreferenceStore prefs, int seed = 1)
    {
        _prefs = prefs;
        _host = NewHost(_audio, prefs, seed);
        _run = new HeadlessRunner(_host);
    }

    /// <summary>A host with light scenes that each bring a player: "Menu", "Game" and "Game2" (match playlist), "Switches".</summary>
    private static GameHost NewHost(IAudioOutput audio, IPreferenceStore prefs, int seed = 1)
    {
        // The seed settles which track a playlist starts on, so a run repeats exactly.
        // ProjectInstaller also registers the analytics service that the switch tests look up.
        var host = new GameHost(new HostOptions { Audio = audio, Preferences = prefs, Seed = seed, ConfigureServices = ProjectInstaller.Install });
        void Scene(Scene s)
        {
            // Each scene load adds another player, which is what lets the reload test check that
            // just one remains.
            s.CreateObject("MusicPlayer").AddComponent(new MusicPlayer { MenuMusicsPref = Menu, GameMusicsPref = Match });
            // An object within each scene, not a scene of its own. The image goes on first,
            // because the button's initializer fetches it from the same object.
            var sw = s.CreateObject("Switches");
            sw.AddComponent(new ImageWidget());
            sw.AddComponent(new MusicButton { ImgMusic = sw.GetComponent<ImageWidget>() });
        }
        foreach (var name in new[] { "Menu", "Game", "Game2" }) host.RegisterScene(name, Scene);
        return host;
    }

    /// <summary>Loads a scene and runs until its objects have started.</summary>
    private void Load(string scene)
    {
        _host.LoadScene(scene);
        _run.Frames(2);
    }

    /// <summary>
    /// Turns the digit of a name into a number: "m2" gives '2' - '0' = 2.
    /// </summary>
    private static int Index(string name) => name[1] - '0';

    /// <summary>
    /// xUnit calls this after a failed test too, so a test that stopped with the sound switched off
    /// does not pass that state on to the next.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        SoundScript.Sound = true;
    }

    [Fact]
    public void EachSceneGetsItsPlaylistAndAReloadKeepsTheMusicGoing()
    {
        Load("Menu");
        Assert.Single(_audio.Started);
        Assert.StartsWith("m", _audio.Now);
        Assert.Equal("menu", MusicPlayer.PlaylistName);
        // Kept to show further down that this first player, made in the Menu scene, survives the
        // later loads.
        var player = MusicPlayer.instance;

        Load("Game");
        Assert.Equal(2, _audio.Started.Count);
        Assert.StartsWith("g", _audio.Now);
        // "g2" is the last of the match playlist, and a playlist does not open on its last track.
        Assert.NotEqual("g2", _audio.Now);

        // Another match scene: the same playlist, so the track goes on uninterrupted and the new scene's player leaves.
        string playing = _audio.Now!;
        Load("Game2");
        Load("Game");
        Assert.Equal(2, _audio.Started.Count);
        Assert.Equal(playing, _audio.Now);
        Assert.Same(player, MusicPlayer.instance);
        // The surviving player is found through the scene now loaded, and the one that scene
        // brought along is gone.
        Assert.Single(_host.CurrentScene!.FindObjectsOfType<MusicPlayer>());

        Load("Menu");
        Assert.Equal(3, _audio.Started.Count);
        Assert.StartsWith("m", _audio.Now);
        Assert.NotEqual("m2", _audio.Now);
    }

    /// <summary>
    /// Steps frame by frame and notes the real time of each change until six tracks are heard.
    /// Starting on m1, for instance, the list must read 1, 2, 0, 1, 2, 0.
    /// </summary>
    [Fact]
    public void TracksFollowInOrderAndWrapAroundInRealTimeEvenWhilePaused()
    {
        Load("Menu");
        // Stops game time but not real time, so a player that counted game time would not reach
        // its next track.
        _host.Clock.TimeScale = 0f;
        var lengths = new[] { 2.0, 3.0, 4.0 };
        var heard = new List<(double at, int track)> { (_host.Clock.RealTime, Index(_audio.Now!)) };
        while (heard.Count < 6)
        {
            _run.Frame();
            // A change is seen by comparing numbers, which works because neighbours in a
            // three-track playlist always differ.
            if (Index(_audio.Now!) != heard[^1].track) heard.Add((_host.Clock.RealTime, Index(_audio.Now!)));
        }
        for (int k = 1; k < heard.Count; k++)
        {
            // After track 2 comes (2 + 1) % 3 = 0. In the length check below, a 3 s track must be
            // heard for 3 s to about 3.017 s, as a change can only fall on a frame of 1/60 s.
            Assert.Equal((heard[k - 1].track + 1) % 3, heard[k].track);
            // Each track is heard for its whole length, to the frame (the first began before the clock was read).
            if (k > 1) Assert.InRange(heard[k].at - heard[k - 1].at, lengths[heard[k - 1].track] - 0.001, lengths[heard[k - 1].track] + 1 / 60.0 + 0.001);
        }
        Assert.Equal(6, _audio.Started.Count);
        // Game time stood still all along (the two frames of loading ran before the pause).
        Assert.InRange(_host.Clock.Time, 0, 0.034);
    }

    [Fact]
    public void APlaylistNeverStartsOnItsLastTrack()
    {
        var firsts = new HashSet<string>();
        for (int seed = 1; seed <= 30; seed++)
        {
            var audio = new RecordingAudio();
            // Disposed at the end of each turn of the loop, before the next host is built.
            using var host = NewHost(audio, new MemoryPreferenceStore(), seed);
            host.LoadScene("Menu");
            new HeadlessRunner(host).Frame();
            firsts.Add(audio.Now!);
        }
        // Set equality checks both sides: m2 must not turn up in the 30 seeds, and m0 and m1 must
        // each turn up at least once.
        Assert.Equal(new HashSet<string> { "m0", "m1" }, firsts);

        // With a single track, that track.
        var one = new RecordingAudio();
        using var h = new GameHost(new HostOptions { Audio = one, ConfigureServices = ProjectInstaller.Install });
        // m2 is the very track ruled out above, so the rule about the last track must give way
        // when there is no other.
        h.RegisterScene("Menu", s => s.CreateObject("MusicPlayer").AddComponent(new MusicPlayer { MenuMusicsPref = [Menu[2]], GameMusicsPref = Match }));
        h.LoadScene("Menu");
        new HeadlessRunner(h).Frame();
        Assert.Equal("m2", one.Now);
    }

    [Fact]
    public void TheMusicSwitchStopsAndStartsTheMusicAndIsRemembered()
    {
        // The key does not exist yet, and music plays all the same after Load, so a missing value
        // counts as on.
        Assert.False(_prefs.HasKey("Music"));
        Load("Menu");
        var button = _host.CurrentScene!.FindObjectOfType<MusicButton>()!;
        var analytics = _host.Services.GetService(typeof(TraceEngineAnalytics)) as TraceEngineAnalytics;

        button.MusicTurn();
        Assert.Null(_audio.Now);
        // The default passed is the opposite of the expected value, so a key that was not written
        // fails here; the later check for 1 does the same with 0.
        Assert.Equal(0, _prefs.GetInt("Music", 1));
        Assert.Equal("MusicOff", analytics!.Sent[^1].name);
        // The baseline for the silent stretch. The 10 s run that follows is longer than any one
        // track, so a player still counting would have moved on.
        int started = _audio.Started.Count;

        // Off: nothing starts at the end of a track, nor on a scene change.
        _run.RunFor(10);
        Load("Game");
        Load("Menu");
        Assert.Equal(started, _audio.Started.Count);
        Assert.Null(_audio.Now);

        // Looked up again because the scene was reloaded since. No frame runs before the checks,
        // so the switch itself must start the track.
        _host.CurrentScene!.FindObjectOfType<MusicButton>()!.MusicTurn();
        Assert.Equal(1, _prefs.GetInt("Music", 0));
        Assert.Equal("MusicOn", analytics.Sent[^1].name);
        Assert.Equal(started + 1, _audio.Started.Count);
        Assert.StartsWith("m", _audio.Now);

        // A new run with music off stays silent.
        _prefs.SetInt("Music", 0);
        var quiet = new RecordingAudio();
        using var host = NewHost(quiet, _prefs);
        host.LoadScene("Menu");
        new HeadlessRunner(host).Frames(3);
        Assert.Empty(quiet.Started);
    }

    [Fact]
    public void TheSoundSwitchSetsTheFlagTellsItsListenersAndSilencesEffects()
    {
        Load("Menu");
        var seen = new List<bool>();
        // The finally block passes seen.Add again; delegates with the same target and method are
        // equal, so that removes this listener.
        SoundScript.eSoundSwitch.AddListener(seen.Add);
        try
        {
            Assert.False(_prefs.HasKey("Sound"));
            var obj = _host.CurrentScene!.CreateObject("SoundSwitch");
            var image = obj.AddComponent(new ImageWidget());
            var on = new Sprite(new PixelTexture(1, 1, "on"));
            var off = new Sprite(new PixelTexture(1, 1, "off"));
            // No frame runs before the checks below, so AddComponent alone must write the missing
            // key as 1, set the sprite and tell the listeners once.
            var sound = obj.AddComponent(new SoundScript { OnSound = on, OffSound = off });
            Assert.Equal(1, _prefs.GetInt("Sound", 0));
            Assert.True(SoundScript.Sound);
            Assert.Same(on, image.Sprite);
            Assert.Equal([true], seen);

            sound.SoundTurn();
            Assert.False(SoundScript.Sound);
            Assert.Equal(0, _prefs.GetInt("Sound", 1));
            Assert.Same(off, image.Sprite);
            Assert.Equal(0f, _audio.EffectsVolume);

            sound.SoundTurn();
            Assert.True(SoundScript.Sound);
            Assert.Equal([true, false, true], seen);
            Assert.Equal(1f, _audio.EffectsVolume);
            var analytics = (TraceEngineAnalytics)_host.Services.GetService(typeof(TraceEngineAnalytics))!;
            // This is the whole list, so the setup of the switch, unlike its two turns, sends no
            // event.
            Assert.Equal(["SoundOff", "SoundOn"], analytics.Sent.Select(s => s.name).ToArray());
        }
        finally { SoundScript.eSoundSwitch.RemoveListener(seen.Add); }
    }

    /// <summary>
    /// The expected numbers fit the square of level / 100: 50 gives 0.25 and 30 gives 0.09.
    /// </summary>
    [Fact]
    public void VolumesAreAppliedStoredAndReadBackByTheNextRun()
    {
        Load("Menu");
        Assert.Equal(AudioVolumes.Gain(AudioVolumes.DefaultMusic), _audio.NowVolume, 5);
        Assert.Equal(AudioVolumes.Gain(AudioVolumes.DefaultEffects), _audio.EffectsVolume, 5);

        // Takes effect on the track already playing, since no frame runs before the check.
        AudioVolumes.SetMusic(_host, 50);
        AudioVolumes.SetEffects(_host, 30);
        Assert.Equal(0.25f, _audio.NowVolume, 5);
        Assert.Equal(0.09f, _audio.EffectsVolume, 5);
        Assert.Equal(50, _prefs.GetInt(AudioVolumes.MusicKey));
        Assert.Equal(30, _prefs.GetInt(AudioVolumes.EffectsKey));

        // The next track keeps the volume.
        _run.RunFor(4.5);
        // 4.5 s outlasts the longest menu track (4 s), so at least one change of track lies behind
        // this volume.
        Assert.Equal(0.25f, _audio.NowVolume, 5);

        var next = new RecordingAudio();
        using (var host = NewHost(next, _prefs))
        {
            host.LoadScene("Game");
            new HeadlessRunner(host).Frame();
            Assert.Equal(0.25f, next.NowVolume, 5);
            Assert.Equal(0.09f, next.EffectsVolume, 5);

            // Out of range is held to 0..100; a damaged value reads as the default.
            AudioVolumes.SetMusic(host, 250);
            AudioVolumes.SetEffects(host, -4);
            Assert.Equal(100, AudioVolumes.Music(_prefs));
            Assert.Equal(0, AudioVolumes.Effects(_prefs));
            Assert.Equal(1f, next.NowVolume, 5);
            Assert.Equal(0f, next.EffectsVolume);
        }
        _prefs.SetString(AudioVolumes.MusicKey, "loud");
        Assert.Equal(AudioVolumes.DefaultMusic, AudioVolumes.Music(_prefs));
        // Compared without tolerance, which works because 0, 0.25 and 1 are exact in binary
        // floating point.
        Assert.Equal([0f, 0.25f, 1f], new[] { AudioVolumes.Gain(0), AudioVolumes.Gain(50), AudioVolumes.Gain(100) });
    }

    /// <summary>
    /// Uses the game's own host, "Level" scene and playlists instead of the light scenes and fake
    /// tracks.
    /// </summary>
    [Fact]
    public void TheMatchScenePlaysTheMatchPlaylistAndTracesIt()
    {
        var audio = new RecordingAudio();
        var trace = new StringWriter();
        using var host = OrbitfallGame.CreateHost(new GameOptions { Preferences = new MemoryPreferenceStore(), Audio = audio });
        // Opened before the scene starts, or the event for the first track would be missed. The
        // trace is static, hence the close in finally.
        MatchTrace.Open(trace, host.Clock);
        try
        {
            OrbitfallGame.Start(host, "Level");
            new HeadlessRunner(host).Frames(2);
        }
        finally { MatchTrace.Close(); }
        var names = GameMusic.Match.Select(t => t.Name).ToList();
        Assert.Single(audio.Started);
        Assert.Contains(audio.Now, names);
        Assert.NotEqual(names[^1], audio.Now);
        // Single also demands that exactly one music event was written.
        var line = trace.ToString().Split('\n').Single(l => l.Contains("\"event\":\"music\""));
        Assert.Contains("\"playlist\":\"match\"", line);
        Assert.Contains($"\"track\":\"{audio.Now}\"", line);
        // A silent output never has a track made for it.
        Assert.All(GameMusic.Match, t => Assert.False(t.IsPrepared));
    }
}
