using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Menus;

namespace Orbitfall.Sound;

/// <summary>
/// The match's sound effects, played from one audio source of the match scene where the match raises them:
/// the end of a match ("gameover", "win"), a lost planet ("lose"), the reward ("coin"), the supernova's blast,
/// the saucer's visit and the panels' buttons ("click"). Every effect honours the sound switch and is written
/// to the match trace as an "sfx" event with its name.
/// </summary>
public sealed class MatchSounds : Component
{
    /// <summary>The source the effects are played through; this object's own when not set.</summary>
    [NotCopied] public AudioSource? Source;

    // Clips are made once and kept; looking one up again costs no allocation.
    private static readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);

    /// <summary>How loud each effect is against the others.</summary>
    public static float VolumeOf(string name) => name switch
    {
        "gameover" or "win" => 0.8f,
        "supernova" => 0.9f,
        "lose" => 0.45f,
        "click" or "coin" or "saucer" => 0.6f,
        _ => 0.7f,
    };

    protected override void OnCreated() => Source ??= GetComponent<AudioSource>();

    /// <summary>Plays an effect by name through the sounds of the scene <paramref name="from"/> is in.</summary>
    public static void Play(Component from, string name)
    {
        // Looked up at each effect (they are few), so no reference to a finished match's scene is kept.
        if (!SoundScript.Sound || from.Object.Scene == null) return;
        from.Scene.FindObjectOfType<MatchSounds>()?.PlayHere(name);
    }

    /// <summary>Plays an effect by name.</summary>
    public void PlayHere(string name)
    {
        var source = Source ??= GetComponent<AudioSource>();
        if (source == null) return;
        if (!Clips.TryGetValue(name, out var clip))
        {
            clip = GameSounds.Shared.Get(name);
            Clips[name] = clip;
        }
        source.PlayOneShot(clip, VolumeOf(name));
        if (MatchTrace.Enabled) MatchTrace.Write("sfx", ("name", name));
    }
}
