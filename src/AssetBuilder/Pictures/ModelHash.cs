/*
 * Turns a model hierarchy, or a few texts, into a lowercase SHA-256 hex string that changes when
 * the input does. The hierarchy is fed node by node into one running hash, so the order of the
 * walk and of the appends is part of the result. The text digest works on its own;
 * NodeInfoPictures builds job keys with it, which PictureSet compares with the key stored in each
 * PNG.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>A digest of everything of a model hierarchy that a picture can show: names, transforms, meshes and materials.</summary>
public static class ModelHash
{
    public static string Of(SceneNode root)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Keyed by object identity, so two separate meshes with equal content are both hashed in
        // full.
        var seen = new Dictionary<MeshData, int>(ReferenceEqualityComparer.Instance);
        foreach (var n in root.Walk())
        {
            // The child count puts the shape of the tree into the otherwise flat stream.
            h.AppendData(Encoding.UTF8.GetBytes(n.Name + "\0" + n.Extras.ToJsonString() + "\0" + n.Children.Count + "\0"));
            Append(h, [n.Translation.X, n.Translation.Y, n.Translation.Z, n.Rotation.X, n.Rotation.Y, n.Rotation.Z, n.Rotation.W, n.Scale.X, n.Scale.Y, n.Scale.Z]);
            if (n.Material != null)
            {
                var c = n.Material.BaseColor;
                h.AppendData(Encoding.UTF8.GetBytes(n.Material.Name + "\0" + n.Material.Shader + "\0"));
                Append(h, [c.X, c.Y, c.Z, c.W]);
            }
            if (n.Mesh == null) continue;
            // A shared mesh is hashed once; later uses name its first use.
            if (seen.TryGetValue(n.Mesh, out int first))
            {
                h.AppendData(BitConverter.GetBytes(first));
                continue;
            }
            // The count is read before the entry is added, so the first mesh gets 0, the second 1.
            seen[n.Mesh] = seen.Count;
            h.AppendData(Encoding.UTF8.GetBytes(n.Mesh.Name + "\0" + n.Mesh.Mode + "\0"));
            h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(n.Mesh.Positions)));
            h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(n.Mesh.Normals)));
            h.AppendData(MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(n.Mesh.Indices)));
        }
        return Convert.ToHexString(h.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>
    /// Hashes the raw bits without rounding, so even 0 and -0 give different digests.
    /// </summary>
    private static void Append(IncrementalHash h, ReadOnlySpan<float> values) => h.AppendData(MemoryMarshal.AsBytes(values));

    /// <summary>A short digest of texts, for the key of a picture.</summary>
    public static string OfText(params string[] parts)
    {
        // The separator keeps the boundaries between texts: "ab", "c" and "a", "bc" differ.
        var bytes = SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\u001f", parts)));
        return Convert.ToHexString(bytes).ToLowerInvariant();
    }
}
