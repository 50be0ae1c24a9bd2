namespace Orbitfall.Engine.Storage;

/// <summary>
/// A persistent map from text keys to values of one of three kinds: 32-bit integer, float or text.
/// Each key holds at most one value; storing under a key replaces whatever it held, of any kind.
/// Reading a key whose value is of another kind gives the default and a warning line on the
/// store's warning writer; it never throws and never changes what is stored.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>Returns the integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>Returns the text stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Returns the float stored under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    float GetFloat(string key, float defaultValue = 0);

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any earlier value of the key.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores text under <paramref name="key"/>, replacing any earlier value of the key.</summary>
    void SetString(string key, string value);

    /// <summary>Stores a float under <paramref name="key"/>, replacing any earlier value of the key.</summary>
    void SetFloat(string key, float value);

    /// <summary>Tells whether <paramref name="key"/> holds a value of any kind.</summary>
    bool HasKey(string key);

    /// <summary>Removes <paramref name="key"/> and its value; does nothing when the key is absent.</summary>
    void DeleteKey(string key);

    /// <summary>
    /// Starts a batch: the writes and deletions made until the returned scope is disposed are kept
    /// together and reach the disk as one transaction, all or none of them, even if the program is
    /// killed half-way. Reads see each change at once. Batches nest; only the outermost one commits.
    /// A store that keeps nothing on disk has nothing to group and returns a scope that does nothing.
    /// </summary>
    IDisposable BeginBatch() => PreferenceBatch.None;
}

/// <summary>Scopes handed out by <see cref="IPreferenceStore.BeginBatch"/>.</summary>
public static class PreferenceBatch
{
    /// <summary>The scope of a store without transactions: disposing it does nothing.</summary>
    public static readonly IDisposable None = new NoBatch();

    private sealed class NoBatch : IDisposable
    {
        public void Dispose() { }
    }
}
