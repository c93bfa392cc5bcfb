namespace VTGameSettings;

/// <summary>Array setters of the adapter records accept only arrays whose elements are the concrete adapter.</summary>
internal static class AdapterCast
{
    /// <summary>
    /// The same array when it already is a <typeparamref name="TAdapter"/> array, else a copy with each element cast;
    /// an element of another implementation raises <see cref="InvalidCastException"/>, null stays null.
    /// </summary>
    public static TAdapter[]? Array<TAdapter>(object[]? values) where TAdapter : class
    {
        if (values == null) return null;
        if (values is TAdapter[] same) return same;
        var result = new TAdapter[values.Length];
        for (int i = 0; i < values.Length; i++) result[i] = (TAdapter)values[i]!;
        return result;
    }
}
