using AcuAtlas.App;

namespace AcuAtlas.App.Tests.Content;

public sealed class NodeRecordTests
{
    [Theory]
    [InlineData(NodeType.ShenJing, NodeType.LinBa, false)]
    [InlineData(NodeType.XueWei, NodeType.LinBa, false)]
    [InlineData(NodeType.RenDu, NodeType.QiJing, false)]
    [InlineData(NodeType.RenDu, NodeType.RenDu, true)]
    public void Has_compares_codes_not_bits(NodeType own, NodeType asked, bool expected)
        => Assert.Equal(expected, new DB_Node { Type = (int)own }.Has(asked));

    [Fact]
    public void Search_text_is_lower_case_and_cached()
    {
        var n = new DB_Node { Name = "Abc", PinYin = "Def", No = "G1", Search = "Hi" };
        Assert.Equal("abc|def|g1|hi", n.SearchText);
        n.Name = "Other";
        Assert.Equal("abc|def|g1|hi", n.SearchText);
        Assert.Equal("|||", new DB_Node { Name = null!, PinYin = null!, No = null!, Search = null! }.SearchText);
    }
}
