using AcuAtlas.Engine;
using AcuAtlas.TestSupport;

namespace AcuAtlas.App.Tests.Practice;

[Collection("app")]
public sealed class LocateRoundTests
{
    [Fact]
    public void A_point_finding_round_on_the_body_scores_taps_by_distance_and_keeps_the_round()
    {
        using var app = new AppTestHost(copyPackagedAssets: true);
        AppScene.Build();
        UI_Logo.SkipAtStart = true;
        app.Step(2);
        UI_PracticeLocate.Open();
        UI_PracticeLocate? ui = null;
        Stepping.StepUntil("the locating round's first question", () => (ui = UI.GetUI<UI_PracticeLocate>()) is { CurQuest: not null }, () => app.Step(), 60);
        Assert.NotNull(ui?.CurQuest);
        Assert.DoesNotContain(app.Lines, l => l.Contains("找不到节点:"));
        Assert.Equal(UI_PracticeLocate.QuestCount, ui.mQuests.Count);
        // Points on open skin from the view the search turns to, so a tap on the point meets its skin.
        ui.Begin(new[] { "ST36", "LI4", "CV12", "BL23", "GV20" }.Select(id => new TestXueWeiInfo { mKey = Data.FindData<DB_Node>(id)! }).ToList());

        Assert.Null(PracticeScriptSteps.TapNearPoint(0, 0));
        Assert.Equal(100, ui.mAnswers[^1].score);
        Assert.Equal(ui.mQuests[0].mKey, ui.mAnswers[^1].db_node);
        // A second tap before the next question changes nothing.
        Assert.False(ui.Answer(new System.Numerics.Vector2(640, 360)));
        ui.Next();
        for (int i = 1; i < ui.mQuests.Count; i++)
        {
            Assert.Null(PracticeScriptSteps.TapNearPoint(0, 0));
            Assert.Equal(100, ui.mAnswers[^1].score);
            ui.Next();
        }
        Assert.True(ui.mSummaryPanel!.ActiveSelf);
        var rec = Assert.Single(DataManager.GetData(long.MinValue, long.MaxValue, 0));
        Assert.Equal(ui.mAnswers.Count, rec.total);
        Assert.StartsWith("找穴练习", rec.errorinfo);
        Assert.Equal((int)Math.Round(ui.mAnswers.Average(a => a.score)), rec.score);
    }

    [Fact]
    public void A_tap_is_scored_by_quarter_ranges_out_to_twice_the_range()
    {
        using var app = new AppTestHost(copyPackagedAssets: true);
        AppScene.Build();
        app.Step(2);
        bool shown = false;
        MainManager.ShowMode<UI_ModelPreview>(ModelType.RoleMan, _ => shown = true);
        Stepping.StepUntil("the body in the preview", () => shown, () => app.Step(), 60);
        var db = Data.FindData<DB_Node>("ST36")!;
        var role = MainManager.mModeRole!;
        var at = role.Transform.InverseTransformPoint(NodeManager.FindNode("ST36")[0].Transform.Position);
        var dir = System.Numerics.Vector3.UnitX;
        foreach (var (k, score) in new[] { (0.0f, 100), (0.99f, 100), (1.24f, 90), (1.49f, 80), (1.74f, 70), (1.99f, 60), (2.05f, 0) })
        {
            var a = new AnswerInfo { db_node = db, pos = at + dir * (db.Range * k / role.Transform.LossyScale.X) };
            a.CheckScore();
            Assert.Equal(score, a.score);
        }
    }
}
