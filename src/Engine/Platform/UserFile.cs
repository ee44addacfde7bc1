namespace AcuAtlas.Engine;

/// <summary>
/// Reads a file whose name the user gave (a setting, a font): only a regular file of at most a given size,
/// never a folder, a device or a pipe, whose reading could hang the app or never end.
/// </summary>
public static class UserFile
{
    /// <summary>The file's bytes.</summary>
    /// <exception cref="IOException">The file is missing, not a regular file, empty, larger than <paramref name="maxBytes"/>, or cannot be read; the message says which.</exception>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        if (Directory.Exists(path)) throw new IOException("it is a folder, not a file");
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("the file does not exist", path);
        // Devices, pipes and sockets have no size: opening a pipe would wait for a writer, a device may never end.
        if (info.Length == 0) throw new IOException("it is empty or not a regular file");
        if (info.Length > maxBytes) throw new IOException($"it is larger than {maxBytes / (1024 * 1024.0):0.#} MB");
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            // Read at most one byte past the limit: the size said by the folder need not be the size read.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, info.Length + 1)];
            int n = 0;
            while (n < buffer.Length)
            {
                int r = fs.Read(buffer, n, buffer.Length - n);
                if (r == 0) break;
                n += r;
            }
            if (n > info.Length || n > maxBytes) throw new IOException("it changed while it was read, or is not a regular file");
            return n == buffer.Length ? buffer : buffer[..n];
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }
}
