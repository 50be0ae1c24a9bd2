using Orbitfall.Core;
using Orbitfall.Engine;
using Orbitfall.Engine.Storage;

namespace Orbitfall.Progress;

/// <summary>An event with listeners that carries the new credits balance.</summary>
public sealed class EUpgradeCredits : GameEvent<int> { }

/// <summary>
/// The credits balance, the game's only currency. The balance is program-wide: every change goes through
/// <see cref="CreditsCount"/>, which stores it under the preference "Credits" at once and announces it.
/// A CreditsManager object loads the stored balance when it is created.
/// </summary>
public sealed class CreditsManager : Component
{
    /// <summary>Raised with the new balance after every change.</summary>
    public static readonly EUpgradeCredits UpgradeCredits = new();
    /// <summary>The balance.</summary>
    public static int creditsCount;
    private static IPreferenceStore? _store;

    /// <summary>
    /// The balance. Writing it sets the balance, stores it under "Credits" and raises <see cref="UpgradeCredits"/>, in that order.
    /// </summary>
    public static int CreditsCount
    {
        get => creditsCount;
        set
        {
            creditsCount = value;
            _store?.SetInt("Credits", value);
            if (MatchTrace.Enabled) MatchTrace.Write("credits", ("balance", value));
            UpgradeCredits.Raise(value);
        }
    }

    /// <summary>
    /// Loads the balance from a preference store ("Credits", 0 when absent) and keeps writing changes to it.
    /// Loading writes nothing: an absent balance stays absent until it changes.
    /// </summary>
    public static void Load(IPreferenceStore store)
    {
        _store = store;
        creditsCount = store.GetInt("Credits", 0);
        if (MatchTrace.Enabled) MatchTrace.Write("credits", ("balance", creditsCount));
        UpgradeCredits.Raise(creditsCount);
    }

    /// <summary>Makes changes of the balance go to <paramref name="store"/> from now on, without reading it.</summary>
    public static void UseStore(IPreferenceStore store) => _store = store;

    /// <summary>
    /// Starts a payout: every change of the balance and every write to <paramref name="records"/> (the
    /// records kept with it) until the scope is disposed reach the disk as one transaction, so a crash
    /// half-way through a payout leaves the balance and records as they were before it, never half paid.
    /// </summary>
    public static IDisposable BeginPayout(IPreferenceStore records)
    {
        var batch = records.BeginBatch();
        if (_store == null || ReferenceEquals(_store, records)) return batch;
        return new Scopes(_store.BeginBatch(), batch);
    }

    /// <summary>Two batches ended together, the inner one first.</summary>
    private sealed class Scopes(IDisposable inner, IDisposable outer) : IDisposable
    {
        public void Dispose()
        {
            inner.Dispose();
            outer.Dispose();
        }
    }

    /// <summary>Adds credits (a negative amount takes them off); the balance stops at the largest whole number instead of wrapping round.</summary>
    public static void Add(int amount) => CreditsCount = (int)Math.Clamp((long)creditsCount + amount, int.MinValue, int.MaxValue);

    protected override void OnCreated() => Load(Host.Preferences);
}

/// <summary>A text widget that shows the credits balance and follows its changes.</summary>
public sealed class CreditsText : Component
{
    /// <summary>The text widget on the same object.</summary>
    [NotCopied] public TextWidget? CreditsBox;
    [NotCopied] private Action<int>? _listener;

    protected override void Start()
    {
        CreditsBox ??= GetComponent<TextWidget>();
        _listener = SetCount;
        CreditsManager.UpgradeCredits.AddListener(_listener);
        SetCount(CreditsManager.creditsCount);
    }

    /// <summary>Shows a balance in plain decimal digits.</summary>
    public void SetCount(int count)
    {
        if (CreditsBox != null) CreditsBox.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void OnDestroyed()
    {
        if (_listener != null) CreditsManager.UpgradeCredits.RemoveListener(_listener);
    }
}
