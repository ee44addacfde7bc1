using System.Text;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// The results log of finished tests: records appended one after another to "data.bytes" in the
/// app data folder (the working directory may be read-only or shared), newest first when read. A
/// record is written in one piece, and a record cut short by a crash is dropped before the next
/// append, so a crash loses at most the record being written.
/// </summary>
public static class DataManager
{
    public const string FileName = "data.bytes";

    /// <summary>The results file of this run.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>Appends a finished test; a failure is logged and nothing is appended.</summary>
    public static void AddData(DataItem item)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true)) Write(item, w);
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.Read };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using var fs = new FileStream(FilePath, options);
            // Readable by the user only, like the other data files (a file made by an older version included).
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fs.SafeFileHandle, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            long good = CompleteLength(fs);
            if (good < fs.Length)
            {
                LogMgr.LogWarning($"成绩记录文件末尾有 {fs.Length - good} 字节不完整（上次写入中断），已去掉");
                fs.SetLength(good);
            }
            fs.Seek(0, SeekOrigin.End);
            fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            fs.Flush(flushToDisk: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.LogError("成绩记录无法保存: " + e.Message);
        }
    }

    /// <summary>Writes one record: time, kind, the body length, then score, total, errors and their description.</summary>
    public static void Write(DataItem item, BinaryWriter writer)
    {
        writer.Write(item.time);
        writer.Write(item.is_lianxi);
        long lenAt = writer.BaseStream.Position;
        writer.Write(0);
        long bodyStart = writer.BaseStream.Position;
        writer.Write(item.score);
        writer.Write(item.total);
        writer.Write(item.error);
        writer.Write(item.errorinfo ?? "");
        long end = writer.BaseStream.Position;
        writer.BaseStream.Position = lenAt;
        writer.Write((int)(end - bodyStart));
        writer.BaseStream.Position = end;
    }

    /// <summary>
    /// Reads one record, or returns null and steps over it when it is outside [start, end) or of the
    /// other kind (mode 1: practice runs only; any other non-zero mode: exams only).
    /// </summary>
    public static DataItem? Read(BinaryReader reader, long start, long end, int mode)
    {
        long time = reader.ReadInt64();
        bool lianxi = reader.ReadBoolean();
        int len = reader.ReadInt32();
        var s = reader.BaseStream;
        if (len < 13 || s.Position + len > s.Length) throw new EndOfStreamException($"a record at byte {s.Position - 13} is cut short or damaged");
        bool skip = time < start || time >= end || (mode == 1 && !lianxi) || (mode != 0 && mode != 1 && lianxi);
        if (skip)
        {
            s.Seek(len, SeekOrigin.Current);
            return null;
        }
        long bodyEnd = s.Position + len;
        var item = new DataItem
        {
            time = time,
            is_lianxi = lianxi,
            score = reader.ReadInt32(),
            total = reader.ReadInt32(),
            error = reader.ReadInt32(),
            errorinfo = reader.ReadString(),
        };
        if (s.Position != bodyEnd) throw new InvalidDataException($"a record at byte {bodyEnd - len - 13} does not match its length");
        return item;
    }

    /// <summary>The finished tests taken in [start, end) of the kind asked, newest first; without the file none.</summary>
    public static List<DataItem> GetData(long start, long end, int mode)
    {
        var result = new List<DataItem>();
        if (!File.Exists(FilePath)) return result;
        try
        {
            using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            using var r = new BinaryReader(fs, Encoding.UTF8);
            while (fs.Position < fs.Length)
            {
                var item = Read(r, start, end, mode);
                if (item != null) result.Insert(0, item);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or DecoderFallbackException or FormatException)
        {
            LogMgr.LogError("成绩记录读取中断，之前的记录保留: " + e.Message);
        }
        return result;
    }

    public static void RemoveAll()
    {
        try
        {
            if (File.Exists(FilePath)) File.Delete(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogMgr.LogError("成绩记录无法删除: " + e.Message);
        }
    }

    /// <summary>The length of the file up to the end of its last complete record.</summary>
    private static long CompleteLength(FileStream fs)
    {
        long pos = 0;
        var head = new byte[13];
        fs.Seek(0, SeekOrigin.Begin);
        while (pos + 13 <= fs.Length)
        {
            fs.ReadExactly(head);
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(9));
            if (len < 13 || pos + 13 + len > fs.Length) break;
            pos += 13 + len;
            fs.Seek(pos, SeekOrigin.Begin);
        }
        return pos;
    }
}
