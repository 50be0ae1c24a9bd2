using System.Collections;
using System.Globalization;
using Orbitfall.Engine;

namespace Orbitfall.Platforms;

/// <summary>The small text on a platform that shows an ability's countdown or counter.</summary>
public sealed class PlatTimer : Component
{
    [NotCopied] public TextWidget? TimerBox;

    protected override void OnCreated() => TimerBox = GetComponent<TextWidget>() ?? GetComponentInChildren<TextWidget>();

    private static readonly WaitSeconds OneSecond = new(1f);

    /// <summary>Counts down from <paramref name="colldown"/> seconds of game time, showing "05", "04", … "00".</summary>
    public IEnumerator TimeCount(int colldown)
    {
        Show(colldown);
        while (colldown > 0)
        {
            yield return OneSecond;
            colldown -= 1;
            Show(colldown);
        }
    }

    /// <summary>
    /// What an ability waits on before it acts again: its countdown of <paramref name="seconds"/> on the platform's
    /// timer text, or <paramref name="plain"/> (a wait of the same length, made once) on a platform without one.
    /// </summary>
    public static object Cooldown(PlatTimer? timer, int seconds, WaitSeconds plain) => timer != null ? timer.TimeCount(seconds) : plain;

    /// <summary>Shows a text unchanged.</summary>
    public void SetText(string text) { if (TimerBox != null) TimerBox.Text = text; }

    private void Show(int n) => SetText(n.ToString("d2", CultureInfo.InvariantCulture));
}
