using System.Security.Cryptography;
using System.Text;

namespace Tilefall.Game.Replay;

/// <summary>
/// A content folder's fingerprint: a SHA-256 over its scene and settings files (every <c>.yaml</c> under it, by path
/// and bytes, in path order). Pictures, sounds and fonts change how a match looks, never how it plays, and are left
/// out; a replay recorded with other scenes or settings is refused rather than played wrong.
/// </summary>
public static class ContentFingerprint
{
    public static string Of(string contentDirectory)
    {
        var root = Path.GetFullPath(contentDirectory);
        var files = Directory.EnumerateFiles(root, "*.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(Path.Combine(root, file));
            hash.AppendData(Encoding.UTF8.GetBytes($"{file}\n{bytes.Length}\n"));
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
