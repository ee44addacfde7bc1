using AcuAtlas.AssetBuilder.Ear;

namespace AcuAtlas.AssetBuilder.Tests;

public class EarPointListTests
{
    [Theory]
    [InlineData("[]", "no points")]
    [InlineData("{", "not a valid point list")]
    [InlineData("[{\"code\":\"HX1\",\"name\":\"耳中\",\"zone\":\"erlun\",\"face\":\"front\",\"x\":0,\"y\":0},{\"code\":\"HX1\",\"name\":\"耳中\",\"zone\":\"erlun\",\"face\":\"front\",\"x\":0,\"y\":0}]", "listed twice")]
    [InlineData("[{\"code\":\"HX1\",\"name\":\"耳中\",\"zone\":\"helix\",\"face\":\"front\",\"x\":0,\"y\":0}]", "unknown zone")]
    [InlineData("[{\"code\":\"P1\",\"name\":\"耳背心\",\"zone\":\"erbei\",\"face\":\"front\",\"x\":0,\"y\":0}]", "must be on the back face")]
    [InlineData("[{\"code\":\"\",\"name\":\"耳中\",\"zone\":\"erlun\",\"face\":\"front\",\"x\":0,\"y\":0}]", "without code or name")]
    public void BadPointListsAreRejectedWithTheReason(string json, string reason)
    {
        string path = Path.Combine(Path.GetTempPath(), "ear-points-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<InvalidDataException>(() => EarPoints.Load(path));
            Assert.Contains(reason, e.Message);
            Assert.Contains(path, e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
