using System.Security.Cryptography;
using System.Text;

namespace Velmor.Engine.Content.Bundles;

/// <summary>
/// The hash of a bundle folder: SHA-256 over every file's relative path and bytes, in ordinal path
/// order, written as lowercase hex. Any change to a file, a file name or the file set changes it.
/// </summary>
public static class BundleHash
{
    public static string Compute(string folder)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> len = stackalloc byte[8];
        foreach (var rel in BundleFiles.List(folder))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(rel));
            hash.AppendData([0]);
            var bytes = File.ReadAllBytes(Path.Combine(folder, rel));
            System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(len, bytes.LongLength);
            hash.AppendData(len);
            hash.AppendData(bytes);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }
}
