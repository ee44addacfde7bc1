using System.Reflection;

namespace AcuAtlas.App.Tests.Ui;

/// <summary>Every packaged screen template belongs to a screen class and opens without a missing element.</summary>
[Collection("app")]
public sealed class TemplateCoverageTests
{
    [Fact]
    public void Every_packaged_template_opens_as_its_screen_with_all_elements()
    {
        var templates = Directory.GetFiles(Path.Combine(AppTestHost.PackagedAssets, "UIPrefabs"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).OfType<string>().OrderBy(n => n, StringComparer.Ordinal).ToList();
        Assert.NotEmpty(templates);
        var enter = typeof(UI).GetMethod(nameof(UI.EnterUI))!;
        foreach (var name in templates)
        {
            var type = typeof(UILayer).Assembly.GetType("AcuAtlas.App." + name);
            Assert.True(type != null && typeof(UILayer).IsAssignableFrom(type), $"template {name} has no screen class");
            using var h = new UiHost();
            var screen = enter.MakeGenericMethod(type!).Invoke(null, new object[] { false });
            Assert.NotNull(screen);
            h.App.Step(3);
            Assert.True(!h.NotFoundLines.Any(), $"{name}: {string.Join("; ", h.NotFoundLines)}");
        }
    }
}
