using System.Globalization;

namespace VTFirebase;

/// <summary>
/// A version of two to four dot-separated non-negative decimal numbers (major, minor, build, revision). Versions
/// compare number by number from the left; a missing number ranks below any present one, so 2.0.1 is lower than
/// 2.0.1.0 and 2.0.2 is higher than 2.0.1.5289.
/// </summary>
public readonly struct DottedVersion : IComparable<DottedVersion>, IEquatable<DottedVersion>
{
    readonly int[]? m_parts;

    DottedVersion(int[] parts) => m_parts = parts;

    public IReadOnlyList<int> Parts => m_parts ?? Array.Empty<int>();

    /// <summary>False for anything but 2 to 4 numbers of ASCII digits that fit in 32 bits (no signs, spaces or empty parts).</summary>
    public static bool TryParse(string? text, out DottedVersion version)
    {
        version = default;
        if (string.IsNullOrEmpty(text)) return false;
        string[] pieces = text.Split('.');
        if (pieces.Length is < 2 or > 4) return false;
        var parts = new int[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            string piece = pieces[i];
            if (piece.Length == 0 || !piece.All(char.IsAsciiDigit)) return false;
            if (!int.TryParse(piece, NumberStyles.None, CultureInfo.InvariantCulture, out parts[i])) return false;
        }
        version = new DottedVersion(parts);
        return true;
    }

    public int CompareTo(DottedVersion other)
    {
        var a = Parts;
        var b = other.Parts;
        for (int i = 0; i < Math.Max(a.Count, b.Count); i++)
        {
            // A missing number is -1, below every present one.
            int x = i < a.Count ? a[i] : -1;
            int y = i < b.Count ? b[i] : -1;
            if (x != y) return x.CompareTo(y);
        }
        return 0;
    }

    public bool Equals(DottedVersion other) => CompareTo(other) == 0;
    public override bool Equals(object? obj) => obj is DottedVersion other && Equals(other);
    public override int GetHashCode() => Parts.Aggregate(17, (hash, part) => hash * 31 + part);
    public override string ToString() => string.Join('.', Parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));

    public static bool operator <(DottedVersion a, DottedVersion b) => a.CompareTo(b) < 0;
    public static bool operator >(DottedVersion a, DottedVersion b) => a.CompareTo(b) > 0;
    public static bool operator <=(DottedVersion a, DottedVersion b) => a.CompareTo(b) <= 0;
    public static bool operator >=(DottedVersion a, DottedVersion b) => a.CompareTo(b) >= 0;
    public static bool operator ==(DottedVersion a, DottedVersion b) => a.Equals(b);
    public static bool operator !=(DottedVersion a, DottedVersion b) => !a.Equals(b);
}
