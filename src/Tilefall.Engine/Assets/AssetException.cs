namespace Tilefall.Engine.Assets;

/// <summary>An asset that is missing, badly named or unreadable; the message names the asset and the file.</summary>
public sealed class AssetException : Exception
{
    public AssetException(string message)
        : base(message)
    {
    }

    public AssetException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public AssetException()
    {
    }
}
