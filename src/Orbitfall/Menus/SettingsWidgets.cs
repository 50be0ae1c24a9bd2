using System.Globalization;
using Orbitfall.Engine;
using Orbitfall.Localization;

namespace Orbitfall.Menus;

/// <summary>The drop-down's animation: "Closed" hides the panel, "Open" pops it in; the trigger "Tap" goes from one to the other.</summary>
public static class DropdownAnimation
{
    public static AnimatorController For(SceneObject panel)
    {
        var c = new AnimatorController();
        c.AddState("Closed", 1f, loop: true, apply: (_, _) => { if (panel.ActiveSelf) panel.SetActive(false); });
        c.AddState("Open", 0.16f, loop: false, apply: (_, t) =>
        {
            if (!panel.ActiveSelf) panel.SetActive(true);
            float e = 1f - (1f - t) * (1f - t);
            panel.Transform.LocalScale = new System.Numerics.Vector3(0.92f + 0.08f * e, 0.92f + 0.08f * e, 1f);
            var g = panel.GetComponent<CanvasGroup>();
            if (g != null) g.Alpha = e;
        });
        c.DefaultState = "Closed";
        c.AddTrigger("Closed", "Tap", "Open");
        c.AddTrigger("Open", "Tap", "Closed");
        return c;
    }
}

/// <summary>The words "On" and "Off" beside a switch, following what the switch says now.</summary>
public sealed class SwitchLabel : Component
{
    public LocalizationClient? Label;
    public Func<bool>? IsOn;
    [NotCopied] private int _shown = -1;

    protected override void LateTick()
    {
        if (Label == null || IsOn == null) return;
        int on = IsOn() ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        Label.Set(on == 1 ? TextIds.MenuOn : TextIds.MenuOff);
    }
}

/// <summary>A volume slider of the settings (music or effects), 0–100 %, stored as it moves.</summary>
public sealed class VolumeSlider : Component
{
    public Slider? Slider;
    public bool Music;
    public TextWidget? Percent;
    [NotCopied] private Action<int>? _changed;

    protected override void Start()
    {
        if (Slider == null) return;
        Slider.SetWithoutNotify(Music ? AudioVolumes.Music(Host.Preferences) : AudioVolumes.Effects(Host.Preferences));
        Show(Slider.Value);
        _changed = Changed;
        Slider.ValueChanged.AddListener(_changed);
    }

    private void Changed(int value)
    {
        if (Music) AudioVolumes.SetMusic(Host, value);
        else AudioVolumes.SetEffects(Host, value);
        Show(value);
    }

    private void Show(int value)
    {
        if (Percent != null) Percent.Text = value.ToString(CultureInfo.InvariantCulture) + " %";
    }
}
