namespace AcuAtlas.App;

/// <summary>One entry of a version list: a content file, its digest and size, and in which lists it differed.</summary>
public class VersionFile
{
    public string FilePath = "";
    public string md5 = "";
    public int Size;

    /// <summary>Bit 0: found in the local list; bit 1: found in the downloaded list (with a differing digest).</summary>
    public int flag;

    public bool InNetList => (flag & 2) != 0;
}
