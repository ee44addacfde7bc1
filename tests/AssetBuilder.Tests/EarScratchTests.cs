using System.Numerics;
using AcuAtlas.AssetBuilder.Ear;

namespace AcuAtlas.AssetBuilder.Tests;

public class EarScratchTests
{
    [Fact]
    public void Scratch()
    {
        var grid = EarGeometry.PlanGrid();
        var skin = EarGeometry.Skin(grid);
        var r = new EarPreviewRenderer(700, 900, 2.0f, 12f, 0);
        var zc = new Dictionary<EarZone, Vector3>
        {
            [EarZone.Helix] = new(0.95f, 0.75f, 0.65f), [EarZone.Scapha] = new(0.75f, 0.85f, 0.95f),
            [EarZone.Antihelix] = new(0.95f, 0.90f, 0.60f), [EarZone.TriangularFossa] = new(0.70f, 0.95f, 0.70f),
            [EarZone.Tragus] = new(0.95f, 0.65f, 0.90f), [EarZone.Antitragus] = new(0.70f, 0.70f, 0.95f),
            [EarZone.Concha] = new(0.85f, 0.70f, 0.60f), [EarZone.Lobule] = new(0.95f, 0.80f, 0.80f),
            [EarZone.None] = new(0.3f, 0.3f, 0.3f),
        };
        bool zones = Environment.GetEnvironmentVariable("EAR_ZONES") == "1";
        r.Triangles(skin.Positions, skin.Normals, skin.Indices, new Vector3(0.93f, 0.76f, 0.66f), Matrix4x4.Identity,
            zones ? i => { var p = skin.Positions[i]; return zc[EarRelief.Instance.ZoneAt(EarGeometry.ToPlan(p))]; } : null);
        r.SavePng("/tmp/ear_scratch.png");
    }
}
