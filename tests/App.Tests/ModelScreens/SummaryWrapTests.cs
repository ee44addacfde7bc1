namespace AcuAtlas.App.Tests.ModelScreens;

/// <summary>The box-selection summary breaks its lines between names only, and keeps a count with its name.</summary>
public sealed class SummaryWrapTests
{
    /// <summary>Every character 14 units wide, as a Chinese text of size 14 roughly is.</summary>
    private static float Measure(string s) => s.Length * 14f;

    [Theory]
    [InlineData("手太阴肺经 6　手阳明大肠经 9　足阳明胃经 1　手少阴心经 5　手太阳小肠经 12　手少阳三焦经 8", 300f)]
    [InlineData("手太阴肺经 3：尺泽 孔最 列缺 经渠 太渊\n器官 2　骨骼 3", 160f)]
    [InlineData("手少阳三焦经 8", 60f)]
    public void Lines_break_between_names_and_keep_each_count_with_its_name(string text, float width)
    {
        var wrapped = Item_ModelInfo_SelectFunc.WrapWhole(text, Measure, width);
        var lines = wrapped.Split('\n');
        // The same words in the same order: only spaces became line breaks.
        Assert.Equal(text.Replace("\n", " ").Split([' ', '\u3000'], StringSplitOptions.RemoveEmptyEntries),
            wrapped.Replace("\n", " ").Split([' ', '\u3000'], StringSplitOptions.RemoveEmptyEntries));
        foreach (var line in lines)
        {
            // A line is too long only when it holds one name (with its count) that is longer than the width by itself.
            if (Measure(line) > width) Assert.DoesNotContain('\u3000', line);
            Assert.False(char.IsAsciiDigit(line.TrimStart()[0]), $"a count starts the line \"{line}\" in:\n{wrapped}");
        }
    }
}
