using System.Collections;
using System.Globalization;
using Orbitfall.Core;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>
/// The emerald: every bonus meteorite the platform catches raises a counter (up to 24); every five on the
/// counter are one step of a multiplier that adds that many points to each catch, on top of the meteorite's
/// own. The counter wears off by one every half second, so the multiplier lasts only while the catches keep
/// coming. The platform shows the multiplier as "x1", "x2" …
/// </summary>
public sealed class Emerald : Component
{
    public const string PlatName = "Emerald";

    /// <summary>Catches per multiplier step.</summary>
    public int countForMultiply = 5;
    /// <summary>Seconds between decay steps.</summary>
    public float debuffDelay = 0.5f;
    [NotCopied] public GameController? gameController;
    [NotCopied] public TextWidget? modifyText;
    public int beatCount;
    public int multiply;
    public string multiplyPrefix = "x";
    public int maxBeatCount = 24;

    protected override void Start()
    {
        gameController = Scene.FindObjectOfType<GameController>();
        modifyText = GetComponentInChildren<PlatTimer>()?.TimerBox ?? GetComponentInChildren<TextWidget>();
        Show();
        StartRoutine(Decay());
    }

    protected override void OnContact(Contact contact)
    {
        if (contact.Other.Tag == "MeteoriteBonus") Catch();
    }

    /// <summary>One bonus meteorite caught: the counter goes up, the multiplier's points are awarded and shown.</summary>
    public void Catch()
    {
        if (beatCount < maxBeatCount) beatCount += 1;
        Recount();
        gameController?.Adder(multiply);
        Show();
        if (MatchTrace.Enabled) MatchTrace.Write("ability", ("plat", PlatName), ("did", "catch"), ("count", beatCount), ("extra", multiply));
    }

    private IEnumerator Decay()
    {
        var wait = new WaitSeconds(debuffDelay);
        while (true)
        {
            yield return wait;
            if (beatCount <= 0) continue;
            beatCount -= 1;
            Recount();
            Show();
        }
    }

    private void Recount() => multiply = countForMultiply == 0 ? 0 : beatCount / countForMultiply;

    private void Show()
    {
        if (modifyText == null) return;
        Span<char> text = stackalloc char[16];
        int n = 0;
        foreach (char c in multiplyPrefix) { if (n < 8) text[n++] = c; }
        (multiply + 1).TryFormat(text[n..], out int digits, default, CultureInfo.InvariantCulture);
        modifyText.SetText(text[..(n + digits)]);
    }
}
