namespace AcuAtlas.App.Tests.Needle;

public sealed class NeedleCautionTests
{
    [Theory]
    [InlineData("向外斜刺或平刺0.5～0.8寸。不可向内侧深刺，以免刺入胸腔伤及肺脏引起气胸。", NeedleCautionKind.Lung)]
    [InlineData("以押手拇指将眼球轻轻向上推固定，针尖紧靠眶下缘缓慢直刺。不宜提插，以防刺破血管引起血肿。", NeedleCautionKind.Eye | NeedleCautionKind.Vessel)]
    [InlineData("避开桡动脉，直刺0.3～0.5寸。", NeedleCautionKind.Vessel)]
    [InlineData("向下颌方向缓慢刺入0.5～1寸。严禁向上斜刺或深刺，以免刺入枕骨大孔伤及延髓。", NeedleCautionKind.Cord)]
    [InlineData("直刺1～2寸。", NeedleCautionKind.None)]
    [InlineData("", NeedleCautionKind.None)]
    [InlineData(null, NeedleCautionKind.None)]
    public void Operation_texts_name_their_cautions(string? text, NeedleCautionKind want)
    {
        Assert.Equal(want, NeedleCaution.Of(text));
    }
}
