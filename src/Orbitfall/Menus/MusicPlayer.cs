using System.Collections;
using Orbitfall.Analytics;
using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;
using Orbitfall.Sound.Music;

namespace Orbitfall.Menus;

/// <summary>
/// The background music: one player for the whole run, with a menu playlist and a match playlist. The
/// scene named "Menu" plays the menu playlist, every other scene the match playlist. A playlist starts
/// at a random track (never its last one) and then plays its tracks in order, wrapping around; a scene
/// load that keeps the playlist leaves the music running. Every scene that wants music adds a player
/// (<see cref="AddTo"/>); the first one of the run stays and later ones remove themselves.
/// </summary>
public sealed class MusicPlayer : Component
{
    /// <summary>The preference that switches the music: 1 on (also when absent), 0 off.</summary>
    public const string MusicKey = "Music";
    public const string MenuScene = "Menu";

    /// <summary>The menu and match playlists this scene's player brings (the first player of the run keeps them).</summary>
    public AudioStream[] MenuMusicsPref = [];
    public AudioStream[] GameMusicsPref = [];

    [Inject] public IEngineAnalytics? engineAnalytics;

    // ---- state of the whole run ----
    public static AudioStream[] MenuMusics = [];
    public static AudioStream[] GameMusics = [];
    /// <summary>The playlist in use: <see cref="MenuMusics"/> or <see cref="GameMusics"/>.</summary>
    public static AudioStream[] CurrentMusics = [];
    public static Transform? MusObj;
    /// <summary>The track now playing, an index into <see cref="CurrentMusics"/>.</summary>
    public static int indexClip;
    /// <summary>The live player of the run.</summary>
    public static MusicPlayer? instance;
    private static IAudioOutput? _output;
    private static int _playing;
    private static Routine? _nextClip;

    /// <summary>The music's own random source: seeded from the game's seed and the session, so the first track
    /// varies from one launch to the next yet never takes a number from the match's source.</summary>
    [NotCopied] private GameRandom? _random;
    [NotCopied] private Action<Scene>? _onSceneLoaded;
    [NotCopied] private Action<bool>? _onSoundSwitch;

    /// <summary>Adds a player with the game's two playlists to a scene.</summary>
    public static MusicPlayer AddTo(Scene scene) =>
        scene.CreateObject("MusicPlayer").AddComponent(new MusicPlayer
        {
            MenuMusicsPref = GameMusic.Menu.ToArray<AudioStream>(),
            GameMusicsPref = GameMusic.Match.ToArray<AudioStream>(),
        });

    /// <summary>Whether the player of this run belongs to <paramref name="host"/> and still exists.</summary>
    private static bool IsLive(MusicPlayer? p, GameHost host) => p != null && p.Object.Exists() && p.Object.Scene?.Host == host;

    protected override void Start()
    {
        if (IsLive(instance, Host) && instance != this)
        {
            Destroy(Object);
            return;
        }
        // A player of another (finished) host is forgotten with its music.
        if (instance != null && instance != this) instance.Forget();
        instance = this;
        Object.KeepAcrossScenes = true;
        MenuMusics = MenuMusicsPref;
        GameMusics = GameMusicsPref;
        // The playlist of the scene the player starts in: a match started directly plays match music.
        CurrentMusics = PlaylistFor(Scene.Name);
        MusObj = Transform;
        _output = Host.Audio;
        _playing = 0;
        _nextClip = null;
        _random = new GameRandom(unchecked(Random.Seed * 7919 + Host.Preferences.GetInt("SessionNumber", 0) * 104729 + 17));
        _onSceneLoaded = SceneSwitch;
        Host.SceneLoaded += _onSceneLoaded;
        _onSoundSwitch = _ => AudioVolumes.Apply(Host);
        SoundScript.eSoundSwitch.AddListener(_onSoundSwitch);
        AudioVolumes.Apply(Host);
        Play();
    }

    private void Forget()
    {
        if (_onSceneLoaded != null && Object.Scene != null) Object.Scene.Host.SceneLoaded -= _onSceneLoaded;
        if (_onSoundSwitch != null) SoundScript.eSoundSwitch.RemoveListener(_onSoundSwitch);
        if (_playing != 0) _output?.Stop(_playing);
        _playing = 0;
        _nextClip = null;
    }

    protected override void OnDestroyed()
    {
        if (instance != this) return;
        Forget();
        instance = null;
    }

    private static AudioStream[] PlaylistFor(string sceneName) => sceneName == MenuScene ? MenuMusics : GameMusics;

    /// <summary>Whether the music switch is on.</summary>
    public static bool MusicOn(IPreferenceStore prefs) => prefs.GetInt(MusicKey, 1) == 1;

    /// <summary>The name of the playlist in use, as the trace writes it: "menu" or "match".</summary>
    public static string PlaylistName => ReferenceEquals(CurrentMusics, MenuMusics) ? "menu" : "match";

    /// <summary>Starts the current playlist at a random track other than its last; does nothing while the music is off.</summary>
    public void Play()
    {
        if (!MusicOn(Host.Preferences)) return;
        if (CurrentMusics.Length == 0) return;
        indexClip = _random!.Range(0, Math.Max(1, CurrentMusics.Length - 1));
        PutOn(CurrentMusics[indexClip]);
        if (_nextClip != null) StopRoutine(_nextClip);
        _nextClip = StartRoutine(NextClip());
    }

    /// <summary>Waits (in real time, so a pause keeps the music going) for the track to end, then plays the next,
    /// for as long as the playlist has tracks: one routine and one kept wait, so a new track allocates nothing.</summary>
    public IEnumerator NextClip()
    {
        while (CurrentMusics.Length > 0)
        {
            _trackEnd.Duration = CurrentMusics[indexClip].Length;
            yield return _trackEnd;
            if (CurrentMusics.Length == 0) yield break;
            indexClip = (indexClip + 1) % CurrentMusics.Length;
            PutOn(CurrentMusics[indexClip]);
        }
    }

    [NotCopied] private readonly WaitRealSeconds _trackEnd = new(0f);

    /// <summary>Puts a track on the output (the one before fades out) and starts making the one after it.</summary>
    private void PutOn(AudioStream track)
    {
        var output = Host.Audio;
        if (_playing != 0) output.Stop(_playing);
        // Tracks are made only for an output that is heard.
        if (output.PlaysStreams) GameMusic.Use(track);
        _playing = output.PlayStream(track, AudioVolumes.Gain(AudioVolumes.Music(Host.Preferences)));
        _output = output;
        if (output.PlaysStreams && CurrentMusics.Length > 1) GameMusic.Use(CurrentMusics[(indexClip + 1) % CurrentMusics.Length]);
        if (MatchTrace.Enabled) MatchTrace.Write("music", ("playlist", PlaylistName), ("track", track.Name));
    }

    /// <summary>Listener of scene loads: switches playlist when the new scene needs the other one.</summary>
    public void SceneSwitch(Scene scene)
    {
        if (instance != this) return;
        var playlist = PlaylistFor(scene.Name);
        if (ReferenceEquals(playlist, CurrentMusics)) return;
        CurrentMusics = playlist;
        Play();
    }

    /// <summary>Stops the music and its next-track routine (the music switch turned off).</summary>
    public void StopMusic()
    {
        if (_nextClip != null) StopRoutine(_nextClip);
        _nextClip = null;
        if (_playing != 0) Host.Audio.Stop(_playing);
        _playing = 0;
    }

    /// <summary>Sets the playing track's volume from the stored music volume.</summary>
    public void RefreshVolume()
    {
        if (_playing != 0) Host.Audio.SetVolume(_playing, AudioVolumes.Gain(AudioVolumes.Music(Host.Preferences)));
    }

    internal void SendAnalytics(string name) => engineAnalytics?.CustomEvent(name, Array.Empty<KeyValuePair<string, object>>());
}

/// <summary>
/// The music switch of the settings. Its picture shows whether the music is on.
/// The analytics event names the state the player chose: "MusicOff" when switching off, "MusicOn" when switching on.
/// </summary>
public sealed class MusicButton : Component
{
    public Sprite? OnMusSpr, OffMusSpr;
    public ImageWidget? ImgMusic;
    [Inject] public IEngineAnalytics? engineAnalytics;

    protected override void Start() => Show(MusicPlayer.MusicOn(Host.Preferences));

    private void Show(bool on)
    {
        if (ImgMusic != null) ImgMusic.Sprite = on ? OnMusSpr : OffMusSpr;
    }

    /// <summary>Flips the music switch: off stops the music at once, on starts a random track of the current playlist.</summary>
    public void MusicTurn()
    {
        var prefs = Host.Preferences;
        var player = MusicPlayer.instance != null && MusicPlayer.instance.Object.Exists() ? MusicPlayer.instance : null;
        if (prefs.GetInt(MusicPlayer.MusicKey, 1) != 0)
        {
            player?.StopMusic();
            Show(false);
            prefs.SetInt(MusicPlayer.MusicKey, 0);
            Send("MusicOff");
        }
        else
        {
            Show(true);
            prefs.SetInt(MusicPlayer.MusicKey, 1);
            Send("MusicOn");
            player?.Play();
        }
    }

    private void Send(string name) => engineAnalytics?.CustomEvent(name, Array.Empty<KeyValuePair<string, object>>());
}

/// <summary>The event the sound switch raises with the new state of <see cref="SoundScript.Sound"/>.</summary>
public sealed class ESoundSwitch : GameEvent<bool> { }

/// <summary>
/// The sound-effects switch of the settings, and the program-wide flag every planet and meteorite
/// tests before it plays a sound.
/// </summary>
public sealed class SoundScript : Component
{
    /// <summary>The preference that switches the effects: 1 on, 0 off (written as 1 when absent).</summary>
    public const string SoundKey = "Sound";

    /// <summary>Sound effects on; read from the "Sound" preference at start-up and by every sound switch.</summary>
    public static bool Sound = true;
    /// <summary>Raised with <see cref="Sound"/> whenever a switch sets it.</summary>
    public static readonly ESoundSwitch eSoundSwitch = new();

    public Sprite? OffSound, OnSound;
    public ImageWidget? Img;
    [Inject] public IEngineAnalytics? engineAnalytics;

    protected override void OnCreated()
    {
        Img ??= GetComponent<ImageWidget>();
        var prefs = Host.Preferences;
        if (!prefs.HasKey(SoundKey)) prefs.SetInt(SoundKey, 1);
        Sound = prefs.GetInt(SoundKey, 1) == 1;
        eSoundSwitch.Raise(Sound);
        Show();
    }

    private void Show()
    {
        if (Img != null) Img.Sprite = Sound ? OnSound : OffSound;
    }

    /// <summary>Flips the sound switch.</summary>
    public void SoundTurn()
    {
        Sound = !Sound;
        eSoundSwitch.Raise(Sound);
        Show();
        Host.Preferences.SetInt(SoundKey, Sound ? 1 : 0);
        engineAnalytics?.CustomEvent(Sound ? "SoundOn" : "SoundOff", Array.Empty<KeyValuePair<string, object>>());
    }
}

/// <summary>
/// The music and effects volumes of the settings, 0–100 %, kept in the preference store. A volume
/// is heard as <see cref="Gain"/> (a square law, so the slider's middle sounds like half as loud).
/// Effects are silent while the sound switch is off, whatever their volume.
/// </summary>
public static class AudioVolumes
{
    public const string MusicKey = "MusicVolume", EffectsKey = "EffectsVolume";
    public const int DefaultMusic = 70, DefaultEffects = 100;

    public static int Music(IPreferenceStore prefs) => Math.Clamp(prefs.GetInt(MusicKey, DefaultMusic), 0, 100);
    public static int Effects(IPreferenceStore prefs) => Math.Clamp(prefs.GetInt(EffectsKey, DefaultEffects), 0, 100);

    /// <summary>The gain of a volume in percent: 0 → 0, 50 → 0.25, 100 → 1.</summary>
    public static float Gain(int percent)
    {
        float x = Math.Clamp(percent, 0, 100) / 100f;
        return x * x;
    }

    /// <summary>Stores the music volume (clamped to 0–100) and applies it to the playing track.</summary>
    public static void SetMusic(GameHost host, int percent)
    {
        host.Preferences.SetInt(MusicKey, Math.Clamp(percent, 0, 100));
        var player = MusicPlayer.instance;
        if (player != null && player.Object.Exists() && player.Object.Scene?.Host == host) player.RefreshVolume();
    }

    /// <summary>Stores the effects volume (clamped to 0–100) and applies it to every effect, playing or to come.</summary>
    public static void SetEffects(GameHost host, int percent)
    {
        host.Preferences.SetInt(EffectsKey, Math.Clamp(percent, 0, 100));
        Apply(host);
    }

    /// <summary>Gives the output the effects gain of the stored volume and the sound switch.</summary>
    public static void Apply(GameHost host) =>
        host.Audio.EffectsVolume = SoundScript.Sound ? Gain(Effects(host.Preferences)) : 0f;
}
