namespace Merivane.Game.Cake.Icing;

/// <summary>
/// The glaze or icing step's table of surfaces for undo: per decoration name, the surface made for it and whether its
/// undo record has been pushed. Entries leave the table with the record that undo pops, so the table always follows
/// the undo stack (newest record first), whatever order the surfaces were made in.
/// </summary>
public sealed class TerrainUndoTable<TSurface> where TSurface : class
{
    public readonly record struct Entry(TSurface Surface, bool Pushed);

    readonly Dictionary<string, Entry> m_entries = new(StringComparer.Ordinal);

    public int Count => m_entries.Count;

    public IReadOnlyDictionary<string, Entry> Entries => m_entries;

    public void Clear() => m_entries.Clear();

    /// <summary>
    /// A surface was made for <paramref name="name"/>. A name already in the table (its earlier surface was removed
    /// by a restart, or a new surface replaced it) takes the new surface, not pushed yet.
    /// </summary>
    public void Add(string name, TSurface surface)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(surface);
        m_entries[name] = new Entry(surface, false);
    }

    /// <summary>
    /// The first stroke on <paramref name="name"/>'s surface: when it has an entry whose surface still exists and whose
    /// record is not pushed yet, marks it pushed and returns the surface to push a record for.
    /// </summary>
    public bool TryMarkPushed(string? name, Func<TSurface, bool> exists, out TSurface? surface)
    {
        ArgumentNullException.ThrowIfNull(exists);
        surface = null;
        if (name == null || !m_entries.TryGetValue(name, out var entry) || entry.Pushed || !exists(entry.Surface)) return false;
        m_entries[name] = entry with { Pushed = true };
        surface = entry.Surface;
        return true;
    }

    /// <summary>Undo popped the record of <paramref name="surface"/>: its entry leaves the table. False when it had none.</summary>
    public bool RemoveSurface(TSurface? surface)
    {
        if (surface == null) return false;
        foreach (var (name, entry) in m_entries)
        {
            if (!ReferenceEquals(entry.Surface, surface)) continue;
            m_entries.Remove(name);
            return true;
        }
        return false;
    }

    public bool TryGet(string name, out Entry entry) => m_entries.TryGetValue(name, out entry);
}
