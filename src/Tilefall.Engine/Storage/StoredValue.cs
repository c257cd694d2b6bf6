namespace Tilefall.Engine.Storage;

/// <summary>The type a value was written as; kept on disk beside the value.</summary>
internal enum StoredKind : byte
{
    Int = 1,
    Float = 2,
    Text = 3,
}

/// <summary>
/// One typed value as the store keeps it in memory. Floats are held (and stored) as their 32-bit pattern,
/// so NaN, infinities and negative zero come back exactly and "unchanged" means the same bits.
/// </summary>
internal readonly record struct StoredValue(StoredKind Kind, int Bits, string? Text)
{
    public static StoredValue OfInt(int value) => new(StoredKind.Int, value, null);

    public static StoredValue OfFloat(float value) => new(StoredKind.Float, BitConverter.SingleToInt32Bits(value), null);

    public static StoredValue OfText(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new(StoredKind.Text, 0, value);
    }

    public float Float => BitConverter.Int32BitsToSingle(Bits);

    /// <summary>What goes into the value column: an integer for ints and float bits, text for strings.</summary>
    public object DatabaseValue => Kind == StoredKind.Text ? Text! : (long)Bits;
}
