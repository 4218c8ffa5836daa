namespace Terminus.Game.content;

/// <summary>
/// Words the HUD shows again and again, built once each: a label that changes many times a second (a distance,
/// a clock) would otherwise leave a new string behind every time. Keys are small values (tenths of a metre,
/// whole seconds), so the cache stays small; past <see cref="Limit"/> entries new words are built but not kept.
/// </summary>
public sealed class TextCache<TKey>(Func<TKey, string> build)
    where TKey : notnull
{
    public const int Limit = 8192;

    private readonly Dictionary<TKey, string> built = new();

    public string this[TKey key]
    {
        get
        {
            if (built.TryGetValue(key, out var words)) return words;
            words = build(key);
            if (built.Count < Limit) built.Add(key, words);
            return words;
        }
    }
}
